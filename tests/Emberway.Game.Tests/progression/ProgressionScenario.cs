namespace Emberway.Game.Tests.Progression;

using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Backend.Progression;
using Emberway.Backend.Progression.Online;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Store;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;
using Emberway.Rules.Progression.Online;
using Emberway.Testing;
using Emberway.Testing.Scenario;

/// <summary>
/// A player in the lobby, with the means to set up their tasks and to compare their balances with the backend's.
/// </summary>
public abstract class ProgressionScenario : BattleScenario
{
    /// <summary>These scenarios report kills and cleared levels by hand, faster than any fight.</summary>
    protected ProgressionScenario() => Game.StartServer(Scenario.BelieveTheGame);

    protected static SaveManager Save => SaveManager.me!;

    protected static int Owned(int item) => Save.GetLocalItemCount(item);

    /// <summary>Enters the lobby with the fight stopped, so that no kill moves a task or a balance.</summary>
    protected void EnterQuietLobby()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Battle.IsRunning && MainLoopTaskProgress.HasServerData);
        Clock.Scale = 0;
        Game.WaitUntil(() => DiaAttUpProgress.HasServerData && Save.autoIncomeData is not null);
    }

    /// <summary>
    /// Ends the session by a crash or by a relogin of the same player, and comes back to a lobby whose fight runs until it
    /// has begun and then stands still. Nothing waits for the features' data, which a test may be holding back.
    /// </summary>
    protected void ComeBackAfter(bool crash)
    {
        Clock.Scale = 1;
        if (crash) Game.Crash();
        else Game.EndSession(signOut: false);
        Game.EnterLobby();
        Game.WaitUntil(() => Battle.IsRunning);
        Clock.Scale = 0;
    }

    /// <summary>
    /// Makes the first task that matches the current one, with all that it counts already seen by the server, so that the
    /// test may report it by hand.
    /// </summary>
    protected MainLoopTaskDataClass ArrangeTask(Predicate<MainLoopTaskDataClass> match, int progress = 0)
    {
        var task = Array.Find(Game.Server.Tables.Get<MainLoopTaskDataClassObject>(TableNames.MainLoopTask).Table.Rows, match);
        Game.Arrange(call =>
        {
            var chain = call.Section<MainTaskChain>();
            (chain.serial, chain.progress) = (task.taskID, progress);
            chain.countedFrom = (Tally.Of(call, (MainLoopTaskType)task.taskType) ?? 0) - task.targetValue;
        });
        return task;
    }

    protected MainLoopTaskDataClass ArrangeTask(MainLoopTaskType type, int progress = 0) =>
        ArrangeTask(task => task.taskType == (int)type, progress);

    /// <summary>Counts stages as cleared, but leaves the hero on the first, where she is in no danger.</summary>
    protected void ArrangeCleared(int chapter, int stage) => Game.Arrange(call => Clear(call, chapter, stage));

    /// <summary>The same, for another account on the server than this device's guest.</summary>
    protected void ArrangeCleared(string account, int chapter, int stage) =>
        Game.Server.WithAccount(account, call => Clear(call, chapter, stage));

    /// <summary>
    /// Crashes, and logs in again on a disk that starts refusing writes with the login's first read, so that the online
    /// rewards' claims that the crash left wait for the disk to take their journal.
    /// </summary>
    protected void CrashAndLogInOnADiskThatRefusesTheClaimsJournal()
    {
        Game.Crash();
        Game.StartServer();
        Game.AllowError("No space left");
        Game.Link.Rule = sent =>
        {
            if (sent.Name == "GetUserItems") Game.Host.Storage.FailWrites = true;
            return Fault.None;
        };
        Game.Boot().WaitUntil(() => Game.HasLogged("[OnlineReward] Unable to persist claim journal"));
        Game.Link.Rule = null;
        EnterQuietLobby();
    }

    /// <summary>Counts <paramref name="seconds"/> online today and the count running, so that the online rewards up to them are due.</summary>
    protected internal void ArrangeOnlineToday(int seconds) => Game.Arrange(call =>
    {
        var record = call.Section<OnlineRewardRecord>();
        (record.dayStamp, record.onlineSeconds, record.tracking) = (OnlineRewardRules.DayStamp(call.Now), seconds, true);
        record.countedUntil = call.NowSeconds;
    });

    internal static void Clear(Call call, int chapter, int stage)
    {
        MainLevelIndex.Of(call.Tables).TryGetLevel(chapter, stage, out var level);
        var record = call.Section<MainlineRecord>();
        (record.highestCompletedChapter, record.highestCompletedStage) = (chapter, stage);
        (record.highestCompletedLevelID, record.revision) = (level.levelID, 1);
    }

    /// <summary>
    /// Signs this device's account out and the account that <see cref="LoginSteps.RegisterOnServer"/> made in, with the link
    /// answering as <paramref name="rule"/> says from the sign-out on, and enters its lobby.
    /// </summary>
    protected void SignInTheNextAccount(Func<SentCall, Fault> rule)
    {
        Game.Link.Rule = rule;
        Clock.Scale = 1;
        Game.EndSession(signOut: true);
        Game.WaitForLoginPanel();
        Game.Tap("btn_email");
        Game.LogIn(LoginSteps.Email, LoginSteps.Password);
        Game.EnterLobby();
    }

    /// <summary>Enters the quiet lobby of the edition paid with videos, on the server and in the game, past a stage, once
    /// the store has spoken.</summary>
    protected void EnterTheVideoPaidEdition(int chapter, int stage)
    {
        Game.StartServer(options =>
        {
            Scenario.BelieveTheGame(options);
            options.AdPaidEdition = true;
        });
        ArrangeCleared(chapter, stage);
        EnterQuietLobby();
        StoreGiftPackCatalog.SetPreviewPlatform(new PlatformCach { b_PurchaseCloseToADGame = true });
        Game.WaitUntil(() => Save.storeDataGetOver);
    }

    /// <summary>Enters the quiet lobby past a stage, on a device set to a locale, once the store has spoken.</summary>
    protected void EnterSpeaking(string locale, string language, int chapter, int stage)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        ArrangeCleared(chapter, stage);
        EnterQuietLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        Assert.Equal(language, Engine.Localization.Localization.Language);
    }

    protected void AssertBalance(int item, int expected) => Assert.Equal((expected, expected), (Owned(item), Game.ServerCount(item)));

    /// <summary>Dismisses the popup of granted rewards, whose entrance runs in game time, which the quiet lobby stops.</summary>
    protected void CloseRewards()
    {
        WaitForRewards();
        Game.Tap("MP_ItemShow/buttonOK");
    }

    /// <summary>From now on, the items that fly in to their counters, with their counts, in the order that they fly.</summary>
    protected List<(int Item, int Count)> RecordFlights()
    {
        List<(int, int)> flights = [];
        var flyIn = GoldActionManager.Action_ShowOnlyOneItem ?? throw new InvalidOperationException("no lobby to fly to");
        GoldActionManager.Action_ShowOnlyOneItem = (item, count, start) =>
        {
            flights.Add((item, count));
            flyIn(item, count, start);
        };
        return flights;
    }

    /// <summary>Lets the popup of granted rewards show all of its cells.</summary>
    protected void WaitForRewards()
    {
        Clock.Scale = 1;
        Game.WaitUntil(() => !Game.Shows("maskCanvas"));
        Clock.Scale = 0;
    }

    protected void WaitForText(string text) => Game.WaitUntil(() => Game.ShowsText(text), seconds: 5, $"\"{text}\"");

    protected void WaitUntilSettled() => Game.WaitUntil(
        () => !MainLoopTaskProgress.HasPendingOperations && !PlayFabManager.me!.HasPendingAutoIncomeClaim
            && !SaveManager.b_upCoinDoing,
        seconds: 180);
}
