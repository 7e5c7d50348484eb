namespace Emberway.Game.Tests.Bounds;

using Emberway.Backend.Lobby;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Data.State;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Bounds;
using Emberway.Rules.Data;
using Xunit.Abstractions;

/// <summary>The best that honest play makes of an hour, beside what the server's bounds let a cheater take in one.</summary>
public sealed class HonestPaceScenarios(ITestOutputHelper output) : BattleScenario
{
    private const double Minutes = 6;

    [Fact]
    public void ACheaterTakesAtMostTwiceWhatTheStrongestHonestHeroEarns()
    {
        Game.FrameTime = 0.1;
        ArrangeGear(age: 10, level: 99, Handgun);
        StartAt(1, 16);

        int kills = 0, diamondsBefore = Game.ServerCount(ItemIds.GreenDiamond);
        int levelsBefore = LevelsCleared();
        HashSet<EnemyBody> living = [];
        for (double end = Engine.App.Clock.RealTime + (Minutes * 60); Engine.App.Clock.RealTime < end;)
        {
            Game.Step();
            var now = Enemies.FindAll(enemy => enemy.IsCombatEnabled).ToHashSet();
            kills += living.Count(enemy => !now.Contains(enemy));
            living = now;
        }
        // The hero fights on, and what she picks up from now on gathers for a minute before it goes: only the batch that
        // carries the six minutes' diamonds is awaited.
        var save = SaveManager.me!;
        save.ClearAndUpload_ReadyToServerCoins();
        Game.WaitUntil(() => !save.HasInFlightCurrencyChange(ItemIds.GreenDiamond) && !SaveManager.b_upCoinDoing);

        // The hero has come chapters further by now, where a kill pays more than on the way: she earns that from here on.
        double perHour = 60 / Minutes;
        var (pace, cleared) = (Game.OnServer(call => FightPace.Of(call.Tables)), Game.OnServer(MainlinePosition.CompletedLevelID));
        int earned = Game.ServerCount(ItemIds.GreenDiamond) - diamondsBefore;
        double perKill = pace.BestUpTo(cleared, pace.GreenDiamondsPerSecond) / pace.BestUpTo(cleared, pace.KillsPerSecond);
        var honest = (Kills: kills * perHour, Levels: (LevelsCleared() - levelsBefore) * perHour,
            Diamonds: Math.Max(earned * perHour, kills * perHour * perKill));
        var cheater = (Kills: Hour(pace, pace.BestUpTo(cleared, pace.KillsPerSecond)),
            Levels: Hour(pace, pace.BestUpTo(cleared, pace.LevelsPerSecond)),
            Diamonds: Hour(pace, pace.BestUpTo(cleared, pace.GreenDiamondsPerSecond)));

        output.WriteLine($"an hour of the strongest honest hero: {honest}");
        output.WriteLine($"the most that the server believes of an hour: {cheater}");
        Assert.True(honest.Kills > 0 && cheater.Kills <= 2 * honest.Kills, $"kills {cheater.Kills} against {honest.Kills}");
        Assert.True(cheater.Diamonds <= 2 * honest.Diamonds, $"green diamonds {cheater.Diamonds} against {honest.Diamonds}");
        Assert.True(cheater.Levels <= 2 * honest.Levels, $"levels {cheater.Levels} against {honest.Levels}");
        Assert.Empty(Game.BoundsMet);
    }

    /// <summary>An hour at a rate, with the burst that a budget starts with.</summary>
    private static double Hour(FightPace pace, double perSecond) => perSecond * (3600 + pace.Budget.burstSeconds);

    private int LevelsCleared() => 1 + Game.OnServer(MainlinePosition.CompletedLevelID);
}
