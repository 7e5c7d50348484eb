namespace Emberway.Backend.Tests.Bounds;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Collections.Skills;
using Emberway.Backend.Forge;
using Emberway.Backend.Lobby;
using Emberway.Core.Assets;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Lobby;
using Xunit.Abstractions;

/// <summary>
/// How far the server believes a saved mainline, hero by hero. The fair heroes here are those whom the fight sees clear the
/// next level, carried by their skills and pets where their set lags (<c>BelievedClearScenarios</c>): each is believed. A
/// bare hero's claim of the last stage stays held in the first chapters, with the best skills and pets or without, and so
/// does a late hero's claim of stages far past her own.
/// </summary>
public sealed class HeroStrengthTests : BackendTest
{
    private readonly ITestOutputHelper output;

    public HeroStrengthTests(ITestOutputHelper output)
    {
        this.output = output;
        Options.Tables = GameTables.FromDirectory(ContentPaths.Backend);
    }

    /// <param name="at">The stage that she has cleared; null for a new account.</param>
    /// <param name="gearOf">The stage whose fitted set she wears, rolled for <paramref name="affixes"/> at their best.</param>
    /// <param name="kit">"skills", "pets" or both: the three best of each at the cap, worn.</param>
    /// <param name="claim">The stage that her game saves as cleared.</param>
    /// <param name="reach">The furthest stage that may be believed, or, with "=", the one that must be.</param>
    /// <remarks>A hero at 9-5 in a set two chapters old falls in the fight before 9-6, and is held at 9-5.</remarks>
    [Theory]
    [InlineData(null, null, new int[0], "", "10-20", "1-10")]
    [InlineData(null, null, new int[0], "skills pets", "10-20", "2-5")]
    [InlineData("9-5", "9-5", new[] { 5, 4 }, "skills pets", "10-20", "10-10")]
    [InlineData("2-5", "1-1", new int[0], "skills pets", "2-6", "=2-6")]
    [InlineData("4-5", "2-10", new int[0], "skills pets", "4-6", "=4-6")]
    [InlineData("9-5", "9-5", new int[0], "skills pets", "9-6", "=9-6")]
    [InlineData("9-5", "8-10", new int[0], "skills pets", "9-6", "=9-6")]
    [InlineData("9-5", "7-5", new int[0], "", "9-6", "9-5")]
    public void AHeroIsBelievedAsFarAsHerStrengthTakesHer(string? at, string? gearOf, int[] affixes, string kit, string claim,
        string reach)
    {
        Arrange(call =>
        {
            if (at is null) return;
            Assert.Null(StageChore.PutAt(call, Node(gearOf!)));
            var worn = new Smithy(call).State.equipped.ConvertAll(item => item.Clone());
            Assert.Null(StageChore.PutAt(call, Node(at)));
            var forge = new Smithy(call);
            foreach (var (item, i) in worn.Select((item, i) => (item, i)))
            {
                item.forgeIndex = forge.State.forgeIndex;
                if (affixes.Length > 0)
                    item.SetAffixes([.. Enumerable.Range(0, ForgeRollConfig.GetAffixCount(item.rarity))
                        .Select(k => affixes[(i + k) % affixes.Length])
                        .Select(id => new ForgeEquipmentAffix { affixId = id, preciseValue = forge.Tables.TryGetAffix(id, out var row) ? row.maxValue : 0 })]);
            }
            forge.State.equipped.Clear();
            forge.State.equipped.AddRange(worn);
        });
        if (kit.Contains("skills", StringComparison.Ordinal)) Arrange(WearBestSkills);
        if (kit.Contains("pets", StringComparison.Ordinal)) Arrange(WearBestPets);

        Invoke("SaveLobbyMainlineProgress", new
        {
            rc_chapter = "1", rc_stage = "1", rc_subStage = "1", rc_currentLevelID = "0",
            rc_highestCompletedChapter = claim.Split('-')[0], rc_highestCompletedStage = claim.Split('-')[1],
            rc_highestCompletedLevelID = "-1", rc_revision = "9", rc_operationId = Guid.NewGuid().ToString("N"),
        });
        var believed = Server.WithAccount(Player.PlayFabId, MainlinePosition.Completed);
        output.WriteLine($"believed {believed.Chapter}-{believed.Stage} of {claim}");
        if (reach.StartsWith('=')) Assert.Equal(Node(reach[1..]), believed);
        else Assert.True(Node(reach).HasReached(believed), $"believed {believed.Chapter}-{believed.Stage}, beyond {reach}");
    }

    private static MainlineNode Node(string stage) => MainlineNode.TryParse(stage, out var node) ? node : throw new ArgumentException(stage);

    private static void WearBestSkills(Emberway.Backend.Frame.Call call)
    {
        var best = SkillKeeper.CatalogOf(call).Skills.OrderByDescending(skill => skill.recommendationPriority).Take(3).ToList();
        call.Section<SkillAccount>().state = new SkillCollectionState
        {
            skills = new(best.ToDictionary(skill => skill.skillID, skill => new SkillRecord { level = skill.maximumLevel })),
            equipped = [.. best.Select(skill => skill.skillID)],
        };
    }

    private static void WearBestPets(Emberway.Backend.Frame.Call call)
    {
        var catalog = PetKeeper.CatalogOf(call);
        var best = catalog.Pets.OrderByDescending(pet => catalog.GetPetAttack(pet.petID, PetCatalog.MaxPetLevel)).Take(3).ToList();
        var state = new PetCollectionState { equipped = [.. best.Select((_, i) => $"pet_{i}")] };
        foreach (var (pet, i) in best.Select((pet, i) => (pet, i)))
            state.pets[$"pet_{i}"] = new PetRecord { petID = pet.petID, level = PetCatalog.MaxPetLevel };
        call.Section<PetAccount>().state = state;
    }
}
