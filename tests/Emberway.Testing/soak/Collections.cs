namespace Emberway.Testing.Soak;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Collections.Skills;
using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Frame;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Session.Client;
using Emberway.Testing.Player;
using Emberway.Testing.Scenario;

/// <summary>
/// The skills, pets and research, used through the actions that their pages' buttons take, now and then during a storm:
/// each is journaled at once and synced under the same faults as the rest.
/// </summary>
public sealed class Collections(Scenario game, Random dice)
{
    private const double MeanSecondsApart = 6;

    /// <summary>How many actions of each kind the game took.</summary>
    public SortedDictionary<string, int> Counts { get; } = [];

    /// <summary>Call it after every frame of a storm.</summary>
    public void Act()
    {
        if (!game.IsInLobby || dice.NextDouble() >= game.FrameTime / MeanSecondsApart) return;
        var (name, done) = dice.Next(3) switch
        {
            0 => ("skill", ActOnSkills()),
            1 => ("pet", ActOnPets()),
            _ => ("research", Research()),
        };
        if (done) Count(name);
    }

    /// <summary>What is still to be sent, or still held back from the player.</summary>
    public static IEnumerable<string> Leftovers()
    {
        if (SkillCollectionProgress.HasPendingOperations || !SkillCollectionProgress.HasServerData)
            yield return $"Not drained: skills ({SkillCollectionProgress.LastError})";
        if (PetCollectionProgress.HasPendingOperations || !PetCollectionProgress.HasServerData)
            yield return $"Not drained: pets and research ({PetCollectionProgress.LastError})";
    }

    /// <summary>The collections as the game shows them, beside what the server keeps.</summary>
    public static IEnumerable<(string What, object Game, object Server)> Facts(Call call)
    {
        var skills = call.Section<SkillAccount>().state ?? new();
        var pets = call.Section<PetAccount>().state ?? new();
        var tech = call.Section<TechResearch>();
        yield return ("skills", Json.Write(SkillCollectionProgress.OwnedSkills), Json.Write(skills.skills));
        yield return ("skills worn", Json.Write(SkillCollectionProgress.EquippedSkillIDs), Json.Write(skills.equipped));
        yield return ("pets", Json.Write(PetCollectionProgress.OwnedPets), Json.Write(pets.pets));
        yield return ("eggs", Json.Write(PetCollectionProgress.OwnedCans), Json.Write(pets.cans));
        yield return ("pets worn", Json.Write(PetCollectionProgress.EquippedPetInstanceIDs), Json.Write(pets.equipped));
        yield return ("nests", Json.Write(PetCollectionProgress.HatchSlotCanInstanceIDs), Json.Write(pets.hatchSlots));
        yield return ("research", Json.Write(new SortedDictionary<string, int>(TechTreeProgress.State.levels)),
            Json.Write(new SortedDictionary<string, int>(tech.levels)));
        yield return ("running research", Json.Write(TechTreeProgress.ResearchTask), Json.Write(tech.research));
    }

    private bool ActOnSkills()
    {
        if (!SkillCollectionProgress.HasServerData) return false;
        return dice.Next(3) switch
        {
            0 => SkillCollectionProgress.TrySummonLocal(1, out _, out _),
            1 => SkillCollectionProgress.UpgradeAll() > 0,
            _ => SkillCollectionProgress.OwnedSkills.Keys.FirstOrDefault(id => !SkillCollectionProgress.IsEquipped(id)) is > 0
                and var skill && SkillCollectionProgress.TryEquipToFirstEmpty(skill),
        };
    }

    private bool ActOnPets()
    {
        if (!PetCollectionProgress.HasServerData || !PetCollectionCatalog.IsUnlocked) return false;
        var cans = PetCollectionProgress.OwnedCans;
        string? Can(PetCanStatus status) =>
            cans.FirstOrDefault(can => PetCollectionProgress.GetCanStatus(can.Value) == status).Key;
        int freeNest = PetCollectionProgress.FirstEmptyHatchSlot();

        if (Can(PetCanStatus.Ready) is { } ready) return Reveal(ready);
        if (freeNest >= 0 && Can(PetCanStatus.Inventory) is { } egg)
            return PetCollectionProgress.TryStartHatch(egg, freeNest, out _);
        if (freeNest < 0 && Can(PetCanStatus.Inventory) is not null && BuyNest()) return true;
        if (PetCollectionProgress.OwnedPets.Keys.FirstOrDefault(pet => !PetCollectionProgress.IsEquipped(pet)) is { } idle
            && dice.Next(2) == 0)
            return PetCollectionProgress.TryEquipToFirstEmpty(idle);
        return PetCollectionProgress.TryCraftLocal(1, out _, out _);
    }

    /// <summary>
    /// A ready egg is opened as its cell's button opens it: on the device when the device may roll it, and otherwise (a hatch
    /// whose start the server has not taken yet) by the server, once the journal has gone out.
    /// </summary>
    private bool Reveal(string egg)
    {
        if (PetCollectionProgress.CanRevealImmediately(egg)) return PetCollectionProgress.TryRevealLocal(egg, out _, out _);
        if (PlayFabManager.me.OrNull() is not { IsPetBarrierInFlight: false } client) return false;
        // Counted as asked, and as opened only once the server says so: most are refused before the call, while the
        // server still holds the egg as hatching.
        client.Server_RevealPet(egg, (ok, _, _) =>
        {
            if (ok) Count("pet opened by the server");
        });
        Count("pet opening asked of the server");
        return true;
    }

    /// <summary>
    /// An egg that waits for a nest while every open one hatches: the next nest is bought with diamonds, as its cell on the
    /// page offers it, by the server alone.
    /// </summary>
    private bool BuyNest()
    {
        int slot = PetCollectionProgress.OpenHatchSlotCount;
        var settings = PetCollectionCatalog.Current.Settings;
        int price = slot == 2 ? settings.thirdHatchSlotDiamondCost : settings.fourthHatchSlotDiamondCost;
        if (slot is not (2 or 3) || PetCollectionProgress.GetItemCount(PetCollectionProgress.GetDiamondItemID()) < price
            || PlayFabManager.me.OrNull() is not { IsPetBarrierInFlight: false } client)
            return false;
        client.Server_UnlockPetHatchSlot(slot, (_, _) => { });
        Count("pet nest");
        return true;
    }

    private static bool Research() =>
        TechTreeProgress.HasServerData && TechTreeCatalog.IsReady && FeaturePlayer.TakeResearchStep();

    private void Count(string what) => Counts[what] = Counts.GetValueOrDefault(what) + 1;
}
