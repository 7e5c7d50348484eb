namespace Emberway.Game.Tests.Lobby.Arena;

using System.Globalization;
using Emberway.Backend.Lobby;
using Emberway.Core.Json;
using Emberway.Game.Arena;
using Emberway.Game.Forge;
using Emberway.Rules.Forge;
using Emberway.Rules.Lobby;
using Emberway.Testing.Scenario;

/// <summary>What a duel left alone comes to, over many seeds: the power that a rival shows is the power it fights with.</summary>
public sealed class ArenaDuelOddsScenarios : LobbyArenaScenario
{
    /// <summary>
    /// A player on her first visit, with the gear, attributes and hero levels of one who got to the stage, challenges the
    /// strongest of her four rivals whose power reads below her own, and leaves the duel alone: she wins most of them. At 1-8,
    /// about where she first comes to the arena, she has no skill or pet yet.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(9, 15)]
    public void ARivalShownWeakerLosesToHerInMostSeededDuels(int chapter, int stage)
    {
        const int Seeds = 20;
        var (won, outcomes) = Duels(chapter, stage, Seeds, (rivals, power) => Array.FindIndex(rivals, rival => rival.combatPower < power));
        Assert.True(won >= Seeds * 3 / 4, $"{won} of {Seeds} won:\n{outcomes}");
    }

    /// <summary>
    /// The rival of the ladder's second quarter reads 0.9 to 1.2 of her power: at 1-8, with no skill or pet of her own, at
    /// 3-1 and 4-1, with some, and at 9-15, in gear rich in affixes, she wins some of those duels and loses some, as the
    /// numbers say.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(9, 15)]
    public void ARivalShownNearHerPowerIsANearEvenFight(int chapter, int stage)
    {
        const int Seeds = 12;
        var (won, outcomes) = Duels(chapter, stage, Seeds, (rivals, _) => Array.FindIndex(rivals, rival => rival.difficultyTier == 2));
        Assert.True(won >= Seeds / 4 && won <= Seeds * 3 / 4, $"{won} of {Seeds} won:\n{outcomes}");
    }

    /// <summary>
    /// The rival of the ladder's top quarter reads 1.2 to 1.6 of her power and beats her in most duels: at 9-15 as well, where
    /// the affixes of her gear, which her power does not count, add most to her fight.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(9, 15)]
    public void ARivalShownClearlyStrongerBeatsHerInMostSeededDuels(int chapter, int stage)
    {
        const int Seeds = 8;
        var (won, outcomes) = Duels(chapter, stage, Seeds, (rivals, _) => Array.FindIndex(rivals, rival => rival.difficultyTier == 1));
        Assert.True(won <= Seeds / 4, $"{won} of {Seeds} won:\n{outcomes}");
    }

    /// <summary>One duel a seed, against the rival that pick names among those offered and her power; the duels won.</summary>
    private (int Won, string Outcomes) Duels(int chapter, int stage, int seeds, Func<ArenaOpponentSnapshot[], long, int> pickRival)
    {
        var outcomes = new List<string>();
        int won = 0;
        for (int seed = 1; seed <= seeds; seed++)
        {
            Game.Dispose();
            Game = new Scenario(seed);
            Game.Arrange(call => Assert.Null(StageChore.PutAt(call, new MainlineNode(chapter, stage))));
            EnterFight();
            LoadArena();

            long power = ForgeFormula.RoundPower(ForgeLoopController.me!.GetPlayerCombatStats().CombatPower);
            var rivals = ArenaProgress.GetOpponents();
            int pick = pickRival(rivals, power);
            Assert.True(pick >= 0, $"seed {seed}: no rival to duel at {power}");
            StartDuel(pick);
            Game.WaitUntil(() => !Battle.IsArenaActive, seconds: 70);
            Game.WaitUntil(() => Game.Link.CallsTo("CompleteArenaChallenge").Count > 0, seconds: 20);

            bool victory = Game.Link.CallsTo("CompleteArenaChallenge")[0].Parameters.Get("rc_endReason").Text() == "0";
            won += victory ? 1 : 0;
            outcomes.Add(string.Create(CultureInfo.InvariantCulture,
                $"seed {seed}: tier {rivals[pick].difficultyTier} at {(double)rivals[pick].combatPower / power:0.00} {(victory ? "won" : "lost")}"));
        }
        return (won, string.Join('\n', outcomes));
    }
}
