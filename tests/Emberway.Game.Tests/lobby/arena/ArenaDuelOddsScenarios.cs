namespace Emberway.Game.Tests.Lobby.Arena;

using System.Globalization;
using Emberway.Backend.Lobby;
using Emberway.Core.Json;
using Emberway.Game.Arena;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.UI;
using Emberway.Rules.Forge;
using Emberway.Rules.Lobby;
using Emberway.Testing.Scenario;

/// <summary>What a duel left alone comes to, over many seeds: the power that a rival shows is the power it fights with.</summary>
public sealed class ArenaDuelOddsScenarios : LobbyArenaScenario
{
    /// <summary>
    /// A player on her first visit, with the gear, attributes and hero levels of one who got to the stage, challenges the
    /// strongest of her four rivals whose power reads below her own, and leaves the duel alone: she wins most of them. At 1-8,
    /// about where she first comes to the arena, she has no skill or pet yet, and each rival carries a skill or more.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(3, 1)]
    public void ARivalShownWeakerLosesToHerInMostSeededDuels(int chapter, int stage)
    {
        const int Seeds = 20;
        var outcomes = new List<string>();
        int won = 0;
        for (int seed = 1; seed <= Seeds; seed++)
        {
            Game.Dispose();
            Game = new Scenario(seed);
            Game.Arrange(call => Assert.Null(StageChore.PutAt(call, new MainlineNode(chapter, stage))));
            EnterFight();
            LoadArena();

            long power = ForgeFormula.RoundPower(ForgeLoopController.me!.GetPlayerCombatStats().CombatPower);
            var rivals = ArenaProgress.GetOpponents();
            int pick = Array.FindIndex(rivals, rival => rival.combatPower < power);
            Assert.True(pick >= 0, $"seed {seed}: no rival below {power}");
            LobbyManager.me!.TryStartArenaChallenge(pick);
            Game.WaitUntil(() => Battle.IsArenaActive && Enemies.Exists(enemy => enemy.IsCombatEnabled), seconds: 20);
            Game.WaitUntil(() => !Battle.IsArenaActive, seconds: 70);
            Game.WaitUntil(() => Game.Link.CallsTo("CompleteArenaChallenge").Count > 0, seconds: 20);

            bool victory = Game.Link.CallsTo("CompleteArenaChallenge")[0].Parameters.Get("rc_endReason").Text() == "0";
            won += victory ? 1 : 0;
            outcomes.Add(string.Create(CultureInfo.InvariantCulture,
                $"seed {seed}: tier {rivals[pick].difficultyTier} at {(double)rivals[pick].combatPower / power:0.00} {(victory ? "won" : "lost")}"));
        }
        Assert.True(won >= Seeds * 3 / 4, $"{won} of {Seeds} won:\n{string.Join('\n', outcomes)}");
    }
}
