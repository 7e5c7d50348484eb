/*
 * Checks that combat power and its inputs survive both a normal quit and a crash. The test writes
 * pets, skills, research and camp rooms straight into the backend's account, enters the fight and
 * takes a text snapshot with Read; a new snapshot after each restart must equal that first one.
 * Read waits for the server's data before it formats anything, and ends with the separate bonuses
 * from Sources.
 */
namespace Emberway.Game.Tests.Battle;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Collections.Skills;
using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Lobby;
using Emberway.Backend.Progression.Camp;
using Emberway.Game.Battle;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Forge;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Camp;
using Emberway.Game.Progression.LevelUp;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Lobby;

public sealed class CombatPowerRestartScenarios : BattleScenario
{
    /// <summary>
    /// Every source of the power comes back after a restart, closed or killed: the gear, the attributes, the hero's levels,
    /// the camp, the skills, the pets put out and the research. The fight takes the same stats as the label.
    /// </summary>
    [Fact]
    public void ThePowerAndTheFightsStatsAreTheSameAfterARestartOrACrash()
    {
        Game.Arrange(call =>
        {
            Assert.Null(StageChore.PutAt(call, new MainlineNode(5, 18)));
            var pets = new PetCollectionState();
            // Skills are changed in the account's own state, created if absent, whereas the pets
            // are built apart and replace the account's state below.
            var skills = call.Section<SkillAccount>().state ??= new SkillCollectionState();
            // Slots count from 0 but skill IDs from 1: slot 2 holds pet 22 under the key "pet_2"
            // and skill 3.
            foreach (var (slot, petID) in new[] { (0, 1), (1, 12), (2, 22) })
            {
                (pets.pets[$"pet_{slot}"], pets.equipped[slot]) = (new PetRecord { petID = petID, level = 5 }, $"pet_{slot}");
                (skills.skills[slot + 1], skills.equipped[slot]) = (new SkillRecord { level = 4 }, slot + 1);
            }
            call.Section<PetAccount>().state = pets;
            var tech = TechResearch.CatalogOf(call);
            foreach (string branch in new[] { "Forge", "Power", "SkillsPetTech" })
                foreach (var node in tech.GetBranchNodes(branch).Where(node => node.layer <= 2))
                    call.Section<TechResearch>().levels[TechCatalog.NodeKey(branch, node.nodeID)] = 1;
            foreach (string room in new[] { "operations", "clinic", "warehouse", "workshop", "laboratory" })
                call.Section<CampRecord>().levels[room] = 10;
        });
        EnterFight();
        string before = Read();
        // A bonus of zero would compare equal after a restart even if its data were lost, so each
        // must count from the start. The setup writes no hero levels or attribute upgrades itself,
        // so this also confirms that the account has them.
        Assert.All(Sources(), source => Assert.True(source > 0, $"a source counts nothing: {before}"));

        Game.Quit();
        EnterFight();
        Assert.Equal(before, Read());
        // Compared with the first snapshot again, not with the one after the quit, so a drift over
        // both restarts would show.
        Game.Crash();
        EnterFight();
        Assert.Equal(before, Read());
    }

    /// <summary>The label, the power, the stats that it comes from, those that the fight took, and their sources.</summary>
    private string Read()
    {
        // The five collections load from the server separately; a snapshot taken before the last
        // arrives could miss its bonus and differ for no other reason.
        Game.WaitUntil(() => PetCollectionProgress.HasServerData && SkillCollectionProgress.HasServerData
            && TechTreeProgress.HasServerData && DiaAttUpProgress.HasServerData && CampProgress.HasServerData, seconds: 60);
        Game.Run(2);
        var stats = ForgeLoopController.me!.GetPlayerCombatStats();
        var fight = Hero.mainRoleDataGet;
        // The rounded text makes one string comparison cover everything and shows both sides on
        // failure. The label's stats and the fight's are each held against their own earlier
        // values, not against each other.
        return $"{Game.TextOf("text_combat")} {CombatPowerManager.me!.GetCombatPower()} "
            + $"{stats.Attack:F3}/{stats.MaxHp:F3}/{stats.CriticalChance:F5}/{stats.CriticalMultiplier:F5}/{stats.DodgeChance:F5} "
            + $"{fight.damagePS:F0}/{fight._hp:F0}/{fight._crit:F3}/{fight._critDamage:F3} {string.Join('/', Sources())}";
    }

    /// <summary>
    /// Gear has no entry of its own here: the last value is only the research bonus on the weapon
    /// slot.
    /// </summary>
    private static double[] Sources() =>
    [
        SkillCollectionProgress.GetTotalPassive(SkillCollectionPassiveType.Attack), PetCollectionProgress.GetTotalEquippedAttack(),
        DiaAttUpProgress.GetValuePercent(DiaAttUpAttributeType.Attack), HeroLevelBonus.Attack, CampProgress.AttackFlat,
        CampProgress.CritDamagePercent, ForgeLoopController.GetEquipmentTechBonus(EquipmentSlot.Weapon),
    ];
}
