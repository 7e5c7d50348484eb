namespace Emberway.Game.Tests.Bounds;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Collections.Skills;
using Emberway.Backend.Forge;
using Emberway.Backend.Lobby;
using Emberway.Backend.Progression;
using Emberway.Game.Forge;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Bounds;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Lobby;
using Xunit.Abstractions;

/// <summary>What a hero clears in the fight, the server keeps: its check of her strength counts what the fight counts.</summary>
public sealed class BelievedClearScenarios(ITestOutputHelper output) : BattleScenario
{
    // The affix ids of critical chance and damage, second shots and attack speed, each at its best roll.
    private static readonly (int Id, double Value)[] CriticalBuild = [(1, 0.08), (2, 0.5), (6, 0.15), (10, 0.15)];

    /// <summary>
    /// A hero who wears the set of an earlier stage and, with <paramref name="kit"/>, the best skills and pets at their caps,
    /// clears the next level in the fight, and the server keeps it: the check of her strength never holds back a level that
    /// her skills and pets won. Early on they carry a set a chapter old; late, the set must nearly keep up.
    /// </summary>
    [Theory]
    [InlineData("2-5", "1-1", true)]
    [InlineData("4-5", "2-10", true)]
    [InlineData("9-5", "9-5", true)]
    [InlineData("9-5", "8-10", true)]
    public void AHeroCarriedByHerSkillsAndPetsKeepsTheLevelThatSheClears(string at, string gearOf, bool kit)
    {
        Game.FrameTime = 0.1;
        Assert.True(MainlineNode.TryParse(at, out var cleared));
        var next = new MainlineNode(cleared.Chapter, cleared.Stage + 1);
        Game.Arrange(call =>
        {
            Assert.True(MainlineNode.TryParse(gearOf, out var gearStage));
            Assert.Null(StageChore.PutAt(call, gearStage));
            var earlier = new Smithy(call).State.equipped.ConvertAll(item => item.Clone());
            Assert.Null(StageChore.PutAt(call, cleared));
            var state = new Smithy(call).State;
            foreach (var item in earlier) item.forgeIndex = state.forgeIndex;
            state.equipped.Clear();
            state.equipped.AddRange(earlier);
            state.serverRevision++;
            if (!kit) return;

            var skills = SkillKeeper.CatalogOf(call).Skills.OrderByDescending(skill => skill.recommendationPriority).Take(3).ToList();
            call.Section<SkillAccount>().state = new SkillCollectionState
            {
                skills = new(skills.ToDictionary(skill => skill.skillID, skill => new SkillRecord { level = skill.maximumLevel })),
                equipped = [.. skills.Select(skill => skill.skillID)],
            };
            var pets = PetKeeper.CatalogOf(call);
            var best = pets.Pets.OrderByDescending(pet => pets.GetPetAttack(pet.petID, PetCatalog.MaxPetLevel)).Take(3).ToList();
            var worn = new PetCollectionState { equipped = [.. best.Select((_, i) => $"pet_{i}")] };
            foreach (var (pet, i) in best.Select((pet, i) => (pet, i)))
                worn.pets[$"pet_{i}"] = new PetRecord { petID = pet.petID, level = PetCatalog.MaxPetLevel };
            call.Section<PetAccount>().state = worn;
        });
        EnterFight();

        Game.WaitUntil(() => LiveForge.CompletedNode.HasReached(next) || Battle.CurrentStage < cleared.Stage, seconds: 300);
        Assert.True(LiveForge.CompletedNode.HasReached(next), $"fell back to {Position} having cleared {LiveForge.CompletedNode}");
        Game.WaitUntil(() => Game.OnServer(MainlinePosition.Completed).HasReached(next), seconds: 30);
        Assert.Empty(Game.BoundsMet);
    }

    /// <summary>
    /// A hero at 10-10 who wears the items of 9-9, rolled for criticals, second shots and speed, with the attributes of 9-9,
    /// has less attack and health than the set of her stage, yet clears the next level; after a restart she stands past it.
    /// </summary>
    [Fact]
    public void AHeroBuiltOnCriticalsKeepsTheLevelThatSheClears()
    {
        Game.FrameTime = 0.1;
        var (cleared, next) = (new MainlineNode(10, 10), new MainlineNode(10, 11));
        Game.Arrange(call =>
        {
            Assert.Null(StageChore.PutAt(call, new MainlineNode(9, 8)));
            var earlier = new Smithy(call).State.equipped.ConvertAll(item => item.Clone());
            var attributes = new Dictionary<int, int>(call.Section<AttributeLevels>().levels);
            Assert.Null(StageChore.PutAt(call, cleared));
            // The attack and health attributes' last stages, open at her stage, would carry her alone.
            foreach (var (attribute, level) in attributes) call.Section<AttributeLevels>().levels[attribute] = level;
            var state = new Smithy(call).State;
            for (int i = 0; i < earlier.Count; i++)
            {
                var item = earlier[i];
                int count = ForgeRollConfig.GetAffixCount(item.rarity);
                item.forgeIndex = state.forgeIndex;
                item.SetAffixes([.. Enumerable.Range(0, count).Select(k => CriticalBuild[((2 * i) + k) % CriticalBuild.Length])
                    .Select(affix => new ForgeEquipmentAffix { affixId = affix.Id, preciseValue = affix.Value })]);
            }
            state.equipped.Clear();
            state.equipped.AddRange(earlier);
            state.serverRevision++;
        });
        EnterFight();

        // Her attack and health alone fall short of what the server believes of the next level.
        var hero = ForgeLoopController.me!.GetPlayerCombatStats();
        output.WriteLine($"attack {hero.Attack:E3}, health {hero.MaxHp:E3}, crit {hero.CriticalChance:F2} x{hero.CriticalMultiplier:F2}, "
            + $"second shots {hero.DoubleChance:F2}, speed {hero.AttackSpeedMultiplier:F2}, dodge {hero.DodgeChance:F2}");
        var (pace, nextID) = (Game.OnServer(call => FightPace.Of(call.Tables)), Battle.CurrentMainLevelID);
        Assert.False(pace.CouldBeat(new ForgePlayerCombatStats(hero.Attack, hero.MaxHp, []), nextID));

        Game.WaitUntil(() => LiveForge.CompletedNode.HasReached(next) || Battle.CurrentStage < cleared.Stage, seconds: 300);
        Assert.True(LiveForge.CompletedNode.HasReached(next), $"fell back to {Position} having cleared {LiveForge.CompletedNode}");
        Game.WaitUntil(() => Game.OnServer(MainlinePosition.Completed).HasReached(next), seconds: 30);
        Assert.Empty(Game.BoundsMet);
    }
}
