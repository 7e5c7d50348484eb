namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Collections.Skills;
using Emberway.Core.Json;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Pages;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Presentation.Language;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Skills;
using Emberway.Testing.Scenario;

// The pets and the skills, whose actions wait in a journal and reach the server in one sync.
public sealed partial class TwoDeviceScenarios
{
    private const string Pets = "btn_out_skills";

    private static readonly Both[] CollectionRows =
    [
        new("pet_hatch", "SyncPetCollection", [Pets, "tab_pets", DoubleTapScenarios.Egg], ["MP_PetEggDetail/btn_action"],
            game => DoubleTapScenarios.ArrangeEgg(game, nest: -1, secondsLeft: 0), State: PetState),
        // One egg to feed with: the other device's feed takes it.
        new("pet_feed", "SyncPetCollection",
            [Pets, "tab_pets", DoubleTapScenarios.Pet, "MP_CollectionDetail/btn_upgrade", "MP_PetUpgrade/" + DoubleTapScenarios.Egg],
            ["MP_PetUpgrade/btn_upgrade"], DoubleTapScenarios.ArrangePetAndEgg, State: PetState),
        // The other device feeds the one egg to the pet, under the same operation's number, just before this one nests it.
        new("pet_hatch_fed_there", "SyncPetCollection", [Pets, "tab_pets", DoubleTapScenarios.Egg], ["MP_PetEggDetail/btn_action"],
            game =>
            {
                DoubleTapScenarios.ArrangePetAndEgg(game);
                // The nest that the server can no longer make is set aside, and said in the log.
                game.AllowError("[PetCollection]");
            }, State: PetState, Instead: (null, [("rc_operations", FeedTheEggInstead)]),
            Stale: _ => Engine.Scenes.Scenes.Find<UI_PetPage>()?.StatusText is { } said && said == LG.St("L_loc_pet_hatch_started") ? $"\"{said}\"" : null),
        new("pet_equip", "SyncPetCollection", [Pets, "tab_pets", DoubleTapScenarios.Pet], ["MP_CollectionDetail/btn_equip"],
            DoubleTapScenarios.ArrangePetAndEgg, State: PetState),
        new("skill_summon", "SyncSkillCollection", [Pets], ["btn_summonOne"], State: SkillState),
        new("skill_upgrade", "SyncSkillCollection", [Pets], ["btn_oneKeyUpgrade"], game => DoubleTapScenarios.ArrangeSkills(game, shards: 14),
            State: SkillState),
        new("skill_equip", "SyncSkillCollection", [Pets], ["btn_oneKeyEquip"], game => DoubleTapScenarios.ArrangeSkills(game, shards: 0),
            State: SkillState),
    ];

    /// <summary>The journal's first operation made a feed of the egg that it names to the pet, as the other device's game makes it.</summary>
    private static string FeedTheEggInstead(string operations)
    {
        var list = Json.Read<PetCollectionOperationList>(operations)!;
        var nest = list.operations[0];
        list.operations[0] = new PetCollectionPendingOperation
        {
            opSeq = nest.opSeq, operationType = PetCollectionOperationType.Feed, targetPetInstanceID = DoubleTapScenarios.Pet,
            expectedLevel = 1, materialCanInstanceIDs = [nest.canInstanceID], resultLevel = 1, resultExperience = FedExperience,
            trainingCycle = nest.trainingCycle,
        };
        return Json.Write(list);
    }

    /// <summary>What an egg of the lowest quality feeds a pet at its first level.</summary>
    private const int FedExperience = 10;

    private static (string, string) PetState(Scenario game) =>
        (Describe(game.OnServer(call => call.Section<PetAccount>().state ?? new PetCollectionState())),
            Describe(PetCollectionProgress.OwnedPets, PetCollectionProgress.OwnedCans, PetCollectionProgress.EquippedPetInstanceIDs,
                PetCollectionProgress.HatchSlotCanInstanceIDs));

    private static string Describe(PetCollectionState pets) => Describe(pets.pets, pets.cans, pets.equipped, pets.hatchSlots);

    private static string Describe(IReadOnlyDictionary<string, PetRecord> pets, IReadOnlyDictionary<string, CanRecord> cans,
        IReadOnlyList<string> equipped, IReadOnlyList<string> nests) =>
        $"pets [{string.Join(" ", pets.OrderBy(pet => pet.Key, StringComparer.Ordinal).Select(pet => $"{pet.Key}:{pet.Value.petID}/{pet.Value.level}/{pet.Value.experience}"))}] "
        + $"eggs [{string.Join(" ", cans.OrderBy(can => can.Key, StringComparer.Ordinal).Select(can => $"{can.Key}:{can.Value.hatchSlotIndex}"))}] "
        + $"worn [{string.Join(",", equipped)}] nests [{string.Join(",", nests)}]";

    private static (string, string) SkillState(Scenario game) =>
        (Describe(game.OnServer(call => call.Section<SkillAccount>().state ?? new SkillCollectionState())),
            Describe(SkillCollectionProgress.OwnedSkills, SkillCollectionProgress.EquippedSkillIDs));

    private static string Describe(SkillCollectionState skills) => Describe(skills.skills, skills.equipped);

    private static string Describe(IReadOnlyDictionary<int, SkillRecord> skills, IReadOnlyList<int> equipped) =>
        $"skills [{string.Join(" ", skills.OrderBy(skill => skill.Key).Select(skill => $"{skill.Key}:{skill.Value.level}/{skill.Value.shards}"))}] "
        + $"worn [{string.Join(",", equipped)}]";
}
