namespace Emberway.Game.Tests.Lobby.Battle;

using Emberway.Game.Arena;
using Emberway.Game.Battle;
using Emberway.Game.Forge;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Arena;
using Emberway.Rules.Forge;

/// <summary>The strongest hero the tables allow: her power is in the billions, past the reach of an int and of a float.</summary>
public sealed class EndOfMainlinePowerScenarios : BattleScenario
{
    [Fact]
    public void TheLastChapterKeepsEveryFigureWholeFromTheLobbyToTheArena()
    {
        ArrangeGear(age: 10, level: 99, Axe);
        ArrangeAttributesAtTheirCap(new(10, 20));
        StartAt(10, 19);

        var stats = ForgeLoopController.me!.GetPlayerCombatStats();
        long expected = ForgeFormula.RoundPower(stats.CombatPower);
        Assert.True(expected > int.MaxValue, $"the end of the mainline is only {expected}");

        // The lobby's figure follows the power, in the short format and in the count of a change.
        Assert.True(CombatPowerManager.TryGetCombatPower(out long power));
        Assert.Equal(expected, power);
        Game.WaitUntil(() => Game.TextOf("text_combat") == CombatStatDisplayUtility.Format(power));
        Assert.EndsWith("B", Game.TextOf("text_combat"));
        Assert.EndsWith("B", UIManager.ToThousand(power));
        Game.Photograph("end_of_mainline_power");

        // The fight uses her whole attack and health.
        Assert.Equal(stats.Attack, Hero.GetCurrentPhysicalAttack());
        Assert.Equal(ForgeFormula.FloorForDisplay(stats.MaxHp), Hero.maxHp);
        Assert.True(Hero.maxHp > int.MaxValue / 100, $"health {Hero.maxHp}");

        // The arena's bands and rivals are drawn around the real power, not a clamp.
        ArenaProgress.GetPlayerCombatStats(out _, out _, out long arenaPower);
        Assert.Equal(expected, arenaPower);
        for (int botId = 1; botId <= 99; botId++)
        {
            int tier = ArenaSimulationRules.GetBotDifficultyTier(botId);
            long bot = ArenaSimulationRules.GetBotCombatPower(power, botId);
            Assert.True(ArenaSimulationRules.IsOpponentPowerInDifficultyTier(power, bot, tier), $"bot {botId}: {bot} of {power}");
            Assert.Equal(tier, ArenaReplyLists.GetDifficultyTierForCombatPower(power, bot));
        }
        Assert.True(ArenaSimulationRules.GetBotCombatPower(power, 1) > power, "the strongest rival outgrows her");
        var (attack, maxHp) = ArenaBotStats.Stats(power, power, stats.Attack, stats.MaxHp);
        Assert.Equal((stats.Attack * ArenaBotStats.DuelAttackShare, stats.MaxHp), (attack, maxHp));

        // Our server's reply carries the same powers, past an int, and the page reads them.
        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => ArenaProgress.HasServerData && !Game.Shows("mask_loading"));
        var rivals = ArenaProgress.GetOpponents();
        Assert.Equal(4, rivals.Length);
        Assert.All(rivals, rival => Assert.Equal(ArenaSimulationRules.GetBotCombatPower(power, rival.botID), rival.combatPower));
        Assert.True(rivals[0].combatPower > power && rivals[3].combatPower > int.MaxValue);
        Assert.Equal(CombatStatDisplayUtility.Format(power), Game.TextOf("tx_playercombatPower"));
        Game.Photograph("end_of_mainline_arena");
    }

    [Theory]
    [InlineData(29_123_456_789.5, 29_123_456_790L)]
    [InlineData(0.49, 0L)]
    [InlineData(-5, 0L)]
    [InlineData(double.NaN, 0L)]
    [InlineData(double.PositiveInfinity, long.MaxValue)]
    [InlineData(1e30, long.MaxValue)]
    public void APowerRoundsToAWholeNumberWithoutWrapping(double value, long expected) =>
        Assert.Equal(expected, ForgeFormula.RoundPower(value));
}
