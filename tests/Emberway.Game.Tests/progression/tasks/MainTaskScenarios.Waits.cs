namespace Emberway.Game.Tests.Progression.Tasks;

using Emberway.Backend.Progression;
using Emberway.Engine.App;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Progression.Online;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Testing;
using Emberway.Testing.Scenario;

// Grants that wait behind a main task's claim: what a wait keeps, and how long each waits.
public sealed partial class MainTaskScenarios
{
    private const string AdClaim = "GetAutoItemAD";

    /// <summary>
    /// A video watched while the claim before a task of gold is turned away waits behind that claim, and the game dies
    /// before the claim is answered: while it waits, or once it was sent and paid, its answer lost. The next start claims
    /// what the video paid, once, behind the task's claim that the journal held, and the gold counts in the gold task on both
    /// sides.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVideoWatchedBehindATurnedAwayClaimIsPaidOnceAfterACrash(bool sentBeforeTheCrash)
    {
        var (next, videos, turnAway, _) = ClaimBeforeTheIdleIncome(rewardedAds: true);
        Game.Tap("btn_adReward");
        videos.End(watched: true);
        Game.Run(10);
        Assert.Empty(Game.Link.CallsTo(AdClaim));
        if (sentBeforeTheCrash)
        {
            Game.Link.Rule = call => call.Name == AdClaim ? Fault.LoseReply : Fault.None;
            turnAway.Value = false;
            Game.WaitUntil(() => Game.Link.CallsTo(AdClaim).Count > 0, seconds: 30);
        }

        Game.Crash();
        (Game.Link.Rule, turnAway.Value) = (null, false);
        EnterQuietLobby();
        AssertTheStoredVideoIsPaidOnce();
        AssertTheGoldCountsOnBothSides(next, () => !MainLoopTaskProgress.HasPendingClaim);
    }

    /// <summary>
    /// A video is watched while the claim before a task of gold is turned away, and the popup is closed behind it and
    /// opened again: no second video plays while the first one's claim waits on disk, where the second's would take its
    /// place. The game dies before the claim is sent, and the next start pays the first video, once.
    /// </summary>
    [Fact]
    public void NoSecondVideoPlaysWhileTheFirstOnesClaimWaitsBehindATurnedAwayClaim()
    {
        var (_, videos, turnAway, _) = ClaimBeforeTheIdleIncome(rewardedAds: true);
        Game.Tap("btn_adReward");
        videos.End(watched: true);
        Game.Tap("MP_AutoIncome/btn_close");
        Game.Run(20);
        Game.Tap("btn_out_autoIncome");
        Game.WaitUntil(() => Game.Shows("btn_adReward") && !PlayFabManager.b_getAutoIncomeDoing, seconds: 30);
        Game.Tap("btn_adReward");
        Game.WaitForTerm("L_loc_claim_sync");
        Assert.Equal(1, videos.Shown);
        Assert.Empty(Game.Link.CallsTo(AdClaim));

        Game.Crash();
        turnAway.Value = false;
        EnterQuietLobby();
        AssertTheStoredVideoIsPaidOnce();
    }

    /// <summary>The start after a crash sends the claim of a video that waited on disk: it shows, and the server pays it once.</summary>
    private void AssertTheStoredVideoIsPaidOnce()
    {
        Game.WaitUntil(() => Game.Link.CallsTo(AdClaim).Exists(call => call.Fault == Fault.None), seconds: 90);
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"), seconds: 30);
        CloseRewards();
        WaitUntilSettled();
        Game.Run(5);

        Assert.Equal(1, Game.OnServer(call => call.Section<IdleAccrual>().adClaims));
        Assert.Equal(Owned(ItemIds.Gold), Game.ServerCount(ItemIds.Gold));
    }

    /// <summary>
    /// Gold queued behind a task's claim that the server turns away waits a minute for it, and then goes. Once that claim is
    /// in, gold queued behind the next claim, turned away in its turn, waits a minute of its own for that one, not what is
    /// left of the first one's.
    /// </summary>
    [Fact]
    public void GoldQueuedBehindALaterClaimWaitsAMinuteOfItsOwn()
    {
        var rows = Game.Server.Tables.Get<MainLoopTaskDataClassObject>(TableNames.MainLoopTask).Table.Rows;
        ArrangeTask(row => row.taskType == (int)MainLoopTaskType.KillEnemy && row.taskID < rows.Length
            && rows[row.taskID].taskType is (int)MainLoopTaskType.ForgeEquipment or (int)MainLoopTaskType.KillEnemy);
        ArrangeCleared(2, 10);
        EnterQuietLobby();
        var (turnAway, _) = ClaimWhileTheBatchIsTurnedAway();
        Assert.InRange(SecondsUntilTheQueuedGoldIsUp(), 55, 65);

        turnAway.Value = false;
        Game.WaitUntil(() => !MainLoopTaskProgress.HasPendingClaim, seconds: 60);
        turnAway.Value = true;
        FinishAndClaim();
        Assert.True(MainLoopTaskProgress.HasPendingClaim);
        Assert.InRange(SecondsUntilTheQueuedGoldIsUp(), 55, 65);
    }

    /// <summary>
    /// An online reward's gold, claimed while the claim before a task of gold is turned away, waits a minute for that claim.
    /// A reward of hammers claimed meanwhile waits for nothing, and its settling gives the gold's wait no new minute.
    /// </summary>
    [Fact]
    public void AnOnlineRewardsGoldWaitsAMinuteThoughAnotherRewardSettlesMeanwhile()
    {
        // The 25 minutes' reward, of 8800 gold, and the 10 minutes', of hammers, are reached.
        ArrangeTaskBeforeOneOfGold();
        ArrangeOnlineToday(2700);
        ArrangeCleared(2, 10);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData);
        ClaimWhileTheBatchIsTurnedAway();
        double start = Clock.RealTime;
        Assert.True(OnlineRewardProgress.TryClaimLocally(3).claimed);
        Game.Run(30);
        Assert.True(OnlineRewardProgress.TryClaimLocally(2).claimed);
        Game.WaitUntil(() => !OnlineRewardProgress.HasClaimToSendOf(ItemIds.Hammer), seconds: 20);
        Assert.True(OnlineRewardProgress.HasClaimToSendOf(ItemIds.Gold));

        Game.WaitUntil(() => !OnlineRewardProgress.HasClaimToSendOf(ItemIds.Gold), seconds: 90);
        Assert.InRange(Clock.RealTime - start, 55, 70);
    }

    /// <summary>
    /// A sale task's claim before a task of gold waits for the forge's sync, and the player claims a reward that the server
    /// pays in gold meanwhile, which the game counts towards the task of gold. The batch takes its turn for the currencies
    /// only after the sync: the reward waits for the claim, within seconds and with nothing to say, so that the server counts
    /// its gold towards the task of gold too, and takes that task's claim at once.
    /// </summary>
    [Theory]
    [InlineData("supply line")]
    [InlineData("day level")]
    public void AGoldRewardClaimedWhileASaleTasksClaimWaitsForTheForge(string name)
    {
        var source = GoldSources[name];
        var rows = Game.Server.Tables.Get<MainLoopTaskDataClassObject>(TableNames.MainLoopTask).Table.Rows;
        var next = ArrangeTaskBeforeOneOfGold(source.Gold, MainLoopTaskType.SellEquipment);
        var sale = rows[next.taskID - 2];
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, sale.targetValue));
        ArrangeCleared(5, 10);
        EnterQuietLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        OpenPage(source);
        ForgeAndSell(ForgeLoopController.me!, sale.targetValue);
        Game.WaitUntil(() => MainLoopTaskProgress.IsComplete);
        Assert.True(MainLoopTaskProgress.TryClaimLocally(out string error), error);
        PlayFabManager.me!.Server_FlushMainLoopTaskOperations();

        HashSet<string> toasts = [];
        Game.Tap(source.Tap);
        double seconds = SecondsUntil(() =>
        {
            toasts.UnionWith(Widgets.ToastTexts());
            return Game.Shows("MP_ItemShow");
        });
        CloseRewards();
        Game.Tap(source.Close);
        Assert.Empty(toasts);
        Assert.InRange(seconds, 0, 10);
        AssertTheGoldCountsOnBothSides(next, () => true);
    }

    /// <summary>
    /// A stage's task claimed while the server is too busy to save the stage: the batch waits for the save and tries again,
    /// and its retries leave the save to its own growing waits, not sending it again at each. Once the server takes saves
    /// again, the stage and then the claim go through by themselves, or at once for a request that sends the batch, and the
    /// claim is paid once.
    /// </summary>
    [Theory]
    [InlineData(Fault.Unavailable, false)]
    [InlineData(Fault.TooManyRequests, false)]
    [InlineData(Fault.Unavailable, true)]
    public void AStageClaimWaitingOnABusyServerLeavesTheSaveToItsBackOff(Fault busy, bool sentByARequest)
    {
        var task = ArrangeTask(MainLoopTaskType.ClearMainline);
        EnterQuietLobby();
        Game.AllowError("[MainLoopTask]");
        int paid = Owned(task.rewardItemID) + task.rewardCount;
        const string save = "SaveLobbyMainlineProgress";
        Game.Link.Rule = call => call.Name == save ? busy : Fault.None;
        Assert.True(LobbyIdleBattleController.me!.TryRestoreCompletedNode(new(task.targetChapter, task.targetStage)));
        FinishAndClaim();

        int before = Game.Link.CallsTo(save).Count;
        Game.Run(600);
        // The save's own schedule over ten minutes, with the claim's first send at once: 15, 30, 60 and then 120 s apart.
        Assert.InRange(Game.Link.CallsTo(save).Count - before, 4, 12);
        Assert.True(MainLoopTaskProgress.HasPendingClaim);

        Game.Link.Rule = null;
        if (sentByARequest) PlayFabManager.me!.Server_FlushMainLoopTaskOperations();
        Game.WaitUntil(() => !MainLoopTaskProgress.HasPendingOperations, seconds: sentByARequest ? 5 : 125 + 80);
        Assert.Equal(task.taskID + 1L, ServerSerial);
        AssertBalance(task.rewardItemID, paid);
    }

    /// <summary>Queues some gold for the server, and measures how long it is held back.</summary>
    private double SecondsUntilTheQueuedGoldIsUp()
    {
        Save.SetItemToLocal(ItemIds.Gold, 100, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 100);
        Save.ClearAndUpload_ReadyToServerCoins();
        return SecondsUntil(() => !Save.HasPendingItemUpload(ItemIds.Gold), seconds: 90);
    }
}
