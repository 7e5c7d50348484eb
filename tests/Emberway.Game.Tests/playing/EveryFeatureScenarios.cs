namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Arena;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Testing.Player;
using Emberway.Testing.Scenario;

/// <summary>
/// The balance tool's player of every feature, from a stage at which they are all open: it must find each page and be paid
/// by it, or the balance figures would measure a player who never went in.
/// </summary>
public sealed class EveryFeatureScenarios : BattleScenario
{
    [Fact]
    public void ItGoesIntoEachOpenPageAndIsPaidOnItsFirstVisit()
    {
        ArrangeGear(age: 4, level: 60, weapon: Handgun);
        StartAt(3, 7);
        var forge = new ScriptedPlayer(Game);
        var features = new FeaturePlayer(Game, forge);
        for (double end = forge.SecondsPlayed + 6 * 60; forge.SecondsPlayed < end;)
        {
            features.Act();
            Game.Step();
        }

        string[] paying =
            ["skills", "dungeons", "arena", "online rewards", "sign-in", "daily tasks", "day levels", "pass", "training"];
        var unpaid = features.Visits.Where(visit => paying.Contains(visit.Feature) && !visit.PaidOnFirstVisit);
        Assert.Empty(unpaid.Select(visit => $"{visit.Feature}: {visit.Visits} visits, {visit.Payments} paid"));
        Assert.Empty(Game.BoundsMet);
    }

    /// <summary>
    /// Training opens in the first minutes with nothing spent yet: its red point is the day's free gift, which waits behind the
    /// gifts' tab, and the first visit takes it.
    /// </summary>
    [Fact]
    public void ANewPlayersFirstVisitToTrainingTakesTheFreeGiftBehindItsTab()
    {
        Game = new Scenario(seed: 1) { FrameTime = 0.1 }.EnterLobby();
        var features = new FeaturePlayer(Game, new ScriptedPlayer(Game));
        FeatureVisit? Training() => features.Visits.FirstOrDefault(visit => visit.Feature == "training");
        for (int frame = 0; frame < 10 * 60 * 10 && (Training() is not { Visits: > 0 } || features.IsBusy); frame++)
        {
            features.Act();
            Game.Step();
        }

        var training = Training();
        Assert.True(training is { Visits: 1, PaidOnFirstVisit: true }, $"{training}");
        Assert.Empty(Game.BoundsMet);
    }

    [Fact]
    public void AfterTheWeeksSeasonClosesItConfirmsTheReportAndWinsDuelsAgain()
    {
        ArrangeGear(age: 4, level: 60, weapon: Handgun);
        StartAt(3, 7);
        var forge = new ScriptedPlayer(Game);
        var features = new FeaturePlayer(Game, forge);
        void PlayFor(double minutes)
        {
            for (double end = forge.SecondsPlayed + minutes * 60; forge.SecondsPlayed < end;)
            {
                features.Act();
                Game.Step();
            }
        }
        int ArenaWins() => features.Payments.GetValueOrDefault("arena");

        PlayFor(6);
        int firstWeek = ArenaWins();
        Assert.True(firstWeek > 0);
        Game.Quit();
        Game.PassTime(TimeSpan.FromDays(7));
        Game.EnterLobby();
        PlayFor(6);

        Assert.True(Game.OnServer(call => call.Section<ArenaAccount>().settlement.acknowledged));
        Assert.True(ArenaWins() > firstWeek, $"{ArenaWins()} duels won, {firstWeek} of them before the season closed");
        Assert.Empty(Game.BoundsMet);
    }
}
