namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Arena;
using Emberway.Backend.Data;
using Emberway.Backend.Store;
using Emberway.Engine.Drawing;
using Emberway.Engine.UI;
using Emberway.Game.Arena;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Progression.Daily;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Data;
using Emberway.Testing;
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
            ["skills", "pets", "dungeons", "arena", "online rewards", "sign-in", "daily tasks", "day levels", "pass", "training"];
        var missed = paying.Except(features.Visits.Select(visit => visit.Feature));
        Assert.Empty(missed.Select(feature => $"{feature}: never gone into"));
        var unpaid = features.Visits.Where(visit => paying.Contains(visit.Feature) && !visit.PaidOnFirstVisit);
        Assert.Empty(unpaid.Select(visit => $"{visit.Feature}: {visit.Visits} visits, {visit.Payments} paid"));
        Assert.Empty(Game.BoundsMet);
    }

    /// <summary>
    /// Clearing 3-1 opens the pets, and their entry's red point shows before the server holds the stage: the page's buttons
    /// send its save and wait for it, and so does she, or her first visit is refused and pays nothing.
    /// </summary>
    [Fact]
    public void AVisitToThePetsTheMomentTheyOpenWaitsForTheStagesSaveAndCatches()
    {
        Arrange(3, 1);
        ArrangeGear(age: 4, level: 60, weapon: Handgun);
        // Nets for a catch, and no skill tickets: the pets are the first page with work once they open.
        Game.Arrange(call =>
        {
            call.Account.Items.Set(82, 100);
            call.Account.Items.Set(83, 0);
        });
        EnterFight();
        Game.WaitUntil(() => PetCollectionProgress.HasServerData, 30);
        Game.Link.LongestDelay = 4;
        Game.Link.Rule = call => call.Name == "SaveLobbyMainlineProgress" ? Fault.Delay : Fault.None;
        WinLevel();
        Assert.True(PetCollectionProgress.AwaitsUnlockSave);

        var features = new FeaturePlayer(Game, new ScriptedPlayer(Game));
        FeatureVisit? Pets() => features.Visits.FirstOrDefault(visit => visit.Feature == "pets");
        bool? wentInBeforeTheSave = null;
        for (int frame = 0; frame < 60 * 30 && (Pets() is not { Visits: > 0 } || features.IsBusy); frame++)
        {
            features.Act();
            if (Pets() is { Visits: > 0 }) wentInBeforeTheSave ??= PetCollectionProgress.AwaitsUnlockSave;
            Game.Step();
        }

        Assert.Equal((1, true, true), (Pets()?.Visits, wentInBeforeTheSave, Pets()?.PaidOnFirstVisit));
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

    /// <summary>
    /// At a person's pace she goes into a page only once the item that she forged by hand is decided: gone in while it flew out
    /// of the chest, she came back to its popup over the lobby's entries and stood before it, the item undecided all the while.
    /// </summary>
    [Fact]
    public void APersonDecidesOnTheItemSheForgedBeforeSheGoesIntoAPage()
    {
        Game = new Scenario(seed: 25) { FrameTime = 0.1 }.EnterLobby();
        var forge = new ScriptedPlayer(Game) { SecondsPerTap = 3 };
        var features = new FeaturePlayer(Game, forge);
        var visits = new Dictionary<string, int>();
        List<string> leftWaiting = [];
        for (int frame = 0; frame < 12 * 60 * 10; frame++)
        {
            features.Act();
            foreach (var visit in features.Visits.Where(visit => visit.Visits > visits.GetValueOrDefault(visit.Feature)))
            {
                visits[visit.Feature] = visit.Visits;
                if (ForgeLoopController.me!.PendingEquipment is { } item)
                    leftWaiting.Add($"{visit.Feature} at {frame / 600.0:0.0} min, item {item.itemId} waiting");
            }
            Game.Step();
        }

        Assert.True(visits.Values.Sum() >= 10, $"{visits.Values.Sum()} visits");
        Assert.Empty(leftWaiting);
        Assert.Empty(Game.BoundsMet);
    }

    /// <summary>
    /// Auto forge stops for an item that could still beat something worn, and holds the forge until it is decided: she
    /// decides it before she goes into a page, as she does a forged item of her own, and auto forge goes on while she is in.
    /// </summary>
    [Fact]
    public void AnItemThatAutoForgeStoppedForIsDecidedBeforeAPage()
    {
        // A set of the first age at its first level: auto forge stops for every item that the forge draws.
        ArrangeGear(age: 1, level: 1, weapon: Axe);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, 2000));
        StartAt(3, 7);
        var forge = new ScriptedPlayer(Game);
        var features = new FeaturePlayer(Game, forge);
        var visits = new Dictionary<string, int>();
        var stoppedFor = new HashSet<string>();
        List<string> leftWaiting = [];
        int wentInWhileItRan = 0;
        for (double end = forge.SecondsPlayed + 6 * 60; forge.SecondsPlayed < end;)
        {
            features.Act();
            var chest = ForgeLoopController.me!;
            if (chest is { IsContinuousForgeActive: true, PendingEquipment: { } stopped }) stoppedFor.Add(stopped.instanceId);
            foreach (var visit in features.Visits.Where(visit => visit.Visits > visits.GetValueOrDefault(visit.Feature)))
            {
                visits[visit.Feature] = visit.Visits;
                if (chest.PendingEquipment is { } item) leftWaiting.Add($"{visit.Feature}, item {item.itemId} waiting");
                if (chest.IsContinuousForgeActive) wentInWhileItRan++;
            }
            Game.Step();
        }

        Assert.True(forge.Count(Deed.SetUpAutoForge) > 0 && stoppedFor.Count >= 5, $"auto forge stopped for {stoppedFor.Count}");
        Assert.True(
            visits.Values.Sum() >= 5 && wentInWhileItRan > 0, $"{visits.Values.Sum()} visits, {wentInWhileItRan} as it ran");
        Assert.Empty(leftWaiting);
        Assert.Empty(Game.BoundsMet);
    }

    /// <summary>
    /// The activity bar's opened chest is greyed, and the next, which its points have reached, pulses beside it: she passes
    /// the opened one over and takes the next in the same visit, where a tap of the opened one, which takes nothing, would
    /// end the visit with the next left for later.
    /// </summary>
    [Fact]
    public void ADailyTasksVisitPassesOverTheOpenedChestForTheNext()
    {
        Game = new Scenario(seed: 1) { FrameTime = 0.1 };
        Game.StartServer(Scenario.BelieveTheGame);
        // Four of the day's tasks taken and the first chest opened: the login's task and the second chest wait.
        Game.Arrange(call =>
        {
            var day = TaskBook.Current(call).daily;
            foreach (int row in (int[])[1, 2, 3, 4]) day.lines[row] = new TaskBook.Line { count = 1, done = true, claimed = true };
            day.chests.Add(0);
        });
        Game.EnterLobby();
        Game.Tap("btn_out_task");
        Game.WaitUntil(() => UI_Task.Open is not null && Game.Shows("daily_0"));
        Assert.Equal((Effect.Grey, true), (Game.Find("chest_1/im_icon").Require<Image>().Effect, Game.Shows("chest_2/redPoint")));
        Game.Tap("M_Task/btn_close");

        var features = new FeaturePlayer(Game, new ScriptedPlayer(Game));
        FeatureVisit? Tasks() => features.Visits.FirstOrDefault(visit => visit.Feature == "daily tasks");
        for (int frame = 0; frame < 12 * 60 * 10 && (Tasks() is not { Visits: > 0 } || features.IsBusy); frame++)
        {
            features.Act();
            Game.Step();
        }

        Assert.Equal(1, Tasks()?.Visits);
        Assert.Contains(1, SaveManager.me!.dic_taskDailyListRewardGetOveID);
        Assert.Empty(Game.BoundsMet);
    }

    /// <summary>
    /// A player who watches videos takes the store's free boxes at once, and watches one video now and then, each to its end:
    /// the idle income's bonus and the boxes after their free one, each paid once.
    /// </summary>
    [Fact]
    public void APlayerWhoWatchesVideosTakesTheFreeBoxesAndAVideoNowAndThen()
    {
        Game = new Scenario(seed: 1) { FrameTime = 0.1 };
        Game.StartServer(options => options.RewardedAds = true);
        Game.EnterLobby();
        var features = new FeaturePlayer(Game, new ScriptedPlayer(Game)) { WatchesVideos = true };
        List<double> watchedAt = [];
        for (int frame = 0; frame < 12 * 60 * 10 || features.IsBusy; frame++)
        {
            features.Act();
            Game.Step();
            if (features.VideosWatched > watchedAt.Count) watchedAt.Add(frame * Game.FrameTime);
        }

        Assert.True(watchedAt.Count is >= 2 and <= 3, $"videos at {string.Join(", ", watchedAt.Select(at => $"{at:0}"))} s");
        Assert.All(watchedAt.Zip(watchedAt.Skip(1), (first, next) => next - first),
            gap => Assert.True(gap >= FeaturePlayer.VideoRestSeconds, $"{gap:0} s between two videos"));
        Assert.True(Game.Link.CallsTo("GetAutoItemAD").Count > 0);
        Assert.Equal(watchedAt.Count + 2, Game.Link.CallsTo("GetAutoItemAD").Count + Game.Link.CallsTo("BuyADBox").Count);
        Assert.All(features.Visits.Where(visit => visit.Feature is "idle videos" or "store boxes"),
            visit => Assert.True(visit.PaidOnFirstVisit, $"{visit.Feature}: {visit.Visits} visits, {visit.Payments} paid"));
        Assert.Empty(Game.BoundsMet);
    }

    /// <summary>
    /// The payer buys the first purchase's stage on offer and claims it: the claim shows what it gave in its popup before the
    /// forge hands her the gear, and that counts as paid, or the balance tool would say she bought nothing.
    /// </summary>
    [Fact]
    public void ThePayerBuysTheFirstPurchaseAndItsClaimCountsAsPaid()
    {
        ArrangeGear(age: 4, level: 60, weapon: Handgun);
        StartAt(3, 7);
        var forge = new ScriptedPlayer(Game);
        var features = new FeaturePlayer(Game, forge) { Pays = true };
        int Bought() => features.Payments.GetValueOrDefault("first purchase");
        for (double end = forge.SecondsPlayed + 6 * 60; forge.SecondsPlayed < end && !(Bought() > 0 && !features.IsBusy);)
        {
            features.Act();
            Game.Step();
        }

        Assert.True(Bought() > 0, string.Join(", ", features.Visits.Select(visit => $"{visit.Feature} {visit.Payments}")));
        Assert.NotEmpty(Game.OnServer(call => call.Section<StoreState>().firstPayClaimed));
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
        void PlayUntil(Func<bool> done, double minutes) => Play(forge, features, done, minutes);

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

    /// <summary>
    /// The day's tickets are spent and she comes back the same day, so that the login tells the arena as it stands: nothing
    /// calls her in. The server's midnight passes while she plays on, and the new day's tickets call her back, as the entry's
    /// red point does, though the arena's last read counts none.
    /// </summary>
    [Fact]
    public void ANewDayThatTurnsWhileSheStaysInTheGameBringsHerBackToTheArena()
    {
        ArrangeGear(age: 4, level: 60, weapon: Handgun);
        StartAt(3, 7);
        bool? loaded = null;
        Game.WaitUntil(() => PlayFabManager.me is { IsArenaRequestInFlight: false });
        PlayFabManager.me!.Server_GetArenaData((success, _) => loaded = success);
        Game.WaitUntil(() => loaded is not null);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.ArenaTicket, 0));
        Game.Quit();
        EnterFight();
        Assert.Equal((true, 0), (ArenaProgress.HasServerData, ArenaProgress.Tickets));

        var forge = new ScriptedPlayer(Game);
        var features = new FeaturePlayer(Game, forge);
        int ArenaVisits() => features.Visits.FirstOrDefault(visit => visit.Feature == "arena")?.Visits ?? 0;

        Play(forge, features, () => ArenaVisits() > 0, minutes: 1);
        Assert.Equal(0, ArenaVisits());
        Game.PassTime(ArenaProgress.GetDailySettlementRemaining() + TimeSpan.FromMinutes(1));
        Assert.True(LobbyManager.me!.redPoint_out_mainRoleEdit!.Active);
        Play(forge, features, () => ArenaVisits() > 0, minutes: 3);
        Assert.True(ArenaVisits() > 0, string.Join(", ", features.Visits.Select(visit => $"{visit.Feature} {visit.Visits}")));
    }

    /// <summary>
    /// As long as the player takes to get there, and no longer: a stretch ends with the visit that proved its point, or
    /// after <paramref name="minutes"/> of play.
    /// </summary>
    private void Play(ScriptedPlayer forge, FeaturePlayer features, Func<bool> done, double minutes)
    {
        for (double end = forge.SecondsPlayed + minutes * 60; forge.SecondsPlayed < end && !(done() && !features.IsBusy);)
        {
            features.Act();
            Game.Step();
        }
    }
}
