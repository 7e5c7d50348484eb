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
    /// A new player's first claims: training opens in the first minutes with nothing spent yet, so its red point is the day's
    /// free gift, which waits behind the gifts' tab; and the first online reward and the first day level pay gold alone, which
    /// only their reward's popup tells from the forge's selling.
    /// </summary>
    [Fact]
    public void ANewPlayersFirstVisitsTakeTheFirstClaims()
    {
        Game = new Scenario(seed: 1) { FrameTime = 0.1 }.EnterLobby();
        var features = new FeaturePlayer(Game, new ScriptedPlayer(Game));
        string[] claims = ["training", "online rewards", "day levels"];
        IEnumerable<FeatureVisit> Firsts() => features.Visits.Where(visit => claims.Contains(visit.Feature));
        for (int frame = 0; frame < 12 * 60 * 10 && (Firsts().Count(visit => visit.Visits > 0) < claims.Length || features.IsBusy);
            frame++)
        {
            features.Act();
            Game.Step();
        }

        Assert.Equal(claims.Order(), Firsts().Where(visit => visit is { Visits: 1, PaidOnFirstVisit: true })
            .Select(visit => visit.Feature).Order());
        Assert.Empty(Game.BoundsMet);
    }

    [Fact]
    public void AfterTheWeeksSeasonClosesItConfirmsTheReportAndWinsDuelsAgain()
    {
        ArrangeGear(age: 4, level: 60, weapon: Handgun);
        StartAt(3, 7);
        var forge = new ScriptedPlayer(Game);
        var features = new FeaturePlayer(Game, forge);
        int ArenaWins() => features.Payments.GetValueOrDefault("arena");
        // As long as the player takes to get there, and no longer: each stretch ends with the visit that proved its point.
        void PlayUntil(Func<bool> done, double minutes)
        {
            for (double end = forge.SecondsPlayed + minutes * 60; forge.SecondsPlayed < end && !(done() && !features.IsBusy);)
            {
                features.Act();
                Game.Step();
            }
        }

        PlayUntil(() => ArenaWins() > 0, minutes: 6);
        int firstWeek = ArenaWins();
        Assert.True(firstWeek > 0);
        Game.Quit();
        Game.PassTime(TimeSpan.FromDays(7));
        Game.EnterLobby();
        PlayUntil(() => ArenaWins() > firstWeek, minutes: 6);

        Assert.True(Game.OnServer(call => call.Section<ArenaAccount>().settlement.acknowledged));
        Assert.True(ArenaWins() > firstWeek, $"{ArenaWins()} duels won, {firstWeek} of them before the season closed");
        Assert.Empty(Game.BoundsMet);
    }
}
