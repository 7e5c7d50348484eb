
namespace Emberway.Game.Tests.Progression.Online;

using Emberway.Backend.Progression.Online;
using Emberway.Backend.Progression.LevelUp;
using Emberway.Core.Json;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Progression;
using Emberway.Game.Progression.Online;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Tests.Session.Sdk;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.Online;
using Emberway.Testing;
using Emberway.Testing.Scenario;

// What the game takes of the server's snapshots and claim receipts, and what it does with a journal it cannot trust.
public sealed partial class OnlineRewardScenarios
{
    /// <summary>Newer than any that the test server has given, so that its own replies cannot interleave.</summary>
    private const long LateRevision = 1_000_000;

    private const string Recalibrate = "在线奖励记录需要重新校准，请重新登录";

    [Fact]
    public void ASnapshotIsTakenOnlyWholeAndNotOlderAndAnotherEpochBlocksTheClaimsUntilTheNextLogin()
    {
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData);
        string epoch = OnlineRewardProgress.Epoch;
        int day = OnlineRewardProgress.DayStamp;

        // A broken snapshot changes nothing, whatever else it says.
        (string key, JsonNode? value)[] broken =
        [
            ("success", false), ("claimProtocolVersion", 1), ("epoch", ""), ("revision", -1), ("dayStamp", 0),
            ("claimedRewardIDs", null),
        ];
        int seconds = OnlineRewardProgress.OnlineSecondsAtSnapshot;
        foreach (var (key, value) in broken)
        {
            var snapshot = Snapshot(epoch, LateRevision, day, [1], onlineSeconds: 4321);
            if (value is null) snapshot.Remove(key);
            else snapshot[key] = value;
            Assert.False(OnlineRewardProgress.ApplyServerData(snapshot), key);
            Assert.Equal(seconds, OnlineRewardProgress.OnlineSecondsAtSnapshot);
        }

        // Without a word on tracking the server counts; a negative count is none.
        var whole = Snapshot(epoch, LateRevision, day, [1], onlineSeconds: -5);
        whole.Remove("trackingOnline");
        Assert.True(OnlineRewardProgress.ApplyServerData(whole));
        Assert.Equal((0, true, true), (OnlineRewardProgress.OnlineSecondsAtSnapshot, OnlineRewardProgress.IsTrackingOnline,
            OnlineRewardProgress.IsClaimed(1)));

        // An older revision is ignored; the same one applies again and, on the same day, only adds to what is claimed.
        Assert.False(OnlineRewardProgress.ApplyServerData(Snapshot(epoch, LateRevision - 1, day, [2])));
        Assert.False(OnlineRewardProgress.IsClaimed(2));
        Assert.True(OnlineRewardProgress.ApplyServerData(Snapshot(epoch, LateRevision, day, [2])));
        Assert.True(OnlineRewardProgress.IsClaimed(1) && OnlineRewardProgress.IsClaimed(2));

        // A new day starts its claims afresh.
        Assert.True(OnlineRewardProgress.ApplyServerData(Snapshot(epoch, LateRevision + 1, day + 1, [3])));
        Assert.Equal((false, false, true),
            (OnlineRewardProgress.IsClaimed(1), OnlineRewardProgress.IsClaimed(2), OnlineRewardProgress.IsClaimed(3)));

        Assert.False(OnlineRewardProgress.ApplyServerData(Snapshot("another", LateRevision + 2, day + 1, [])));
        Assert.True(OnlineRewardProgress.IsSyncBlocked);
        Assert.False(OnlineRewardProgress.HasClaimableReward());
        Assert.Equal((false, Recalibrate), OnlineRewardProgress.TryClaimLocally(1));

        Game.Crash();
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData);
        Assert.False(OnlineRewardProgress.IsSyncBlocked);
    }

    /// <summary>
    /// A snapshot without the server's time, or with one beyond the calendar, tells no day, nor does a spell in the
    /// background give it one: nothing is claimable, and the lobby's tick, which asks for the day every second, goes on.
    /// </summary>
    [Fact]
    public void AServerTimeThatIsMissingOrBeyondTheCalendarTellsNoDay()
    {
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && Game.Link.IsQuiet);
        Assert.True(OnlineRewardProgress.IsServerDayCurrent);
        var snapshot = Snapshot(OnlineRewardProgress.Epoch, LateRevision, OnlineRewardProgress.DayStamp, [], onlineSeconds: 7200);
        foreach (long serverNow in new[] { 0, 300_000_000_000, long.MaxValue })
        {
            snapshot["serverNow"] = serverNow;
            Assert.True(OnlineRewardProgress.ApplyServerData(snapshot));
            OnlineRewardProgress.SetApplicationBackgroundState(true);
            Game.Run(2);
            OnlineRewardProgress.SetApplicationBackgroundState(false);
            Assert.False(OnlineRewardProgress.IsServerDayCurrent, $"{serverNow}");
            Assert.False(OnlineRewardProgress.HasClaimableReward());
            Game.Run(2);
        }
    }

    /// <summary>
    /// A row that pays nothing cannot be claimed: its claim would lie in a journal that the next login refuses, which would
    /// hold every claim of the account back.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARowThatPaysNothingIsNotClaimable(bool withoutItem)
    {
        ArrangeOnline(2700);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && Game.Link.IsQuiet);
        Assert.True(OnlineRewardProgress.HasClaimableReward());
        var table = Game.Server.Tables.Get<OnlineRewardDataClassObject>(TableNames.OnlineReward);
        var copy = new OnlineRewardDataClassObject { Name = TableNames.OnlineReward };
        copy.SetRows([.. table.Table.Rows.Select(row => withoutItem ? row with { itemID = 0 } : row with { rewardCount = 0 })]);
        Save.dataOnlineReward = copy;

        Assert.False(OnlineRewardProgress.HasClaimableReward());
        Assert.Equal((false, "奖励配置不存在"), OnlineRewardProgress.TryClaimLocally(GoldRewardId));
        Assert.False(OnlineRewardProgress.HasPendingClaims);
        Assert.True(string.IsNullOrEmpty(Prefs.GetString("OnlineReward.PendingV2." + PlayFabManager.playfabID)));
    }

    /// <summary>
    /// A receipt that does not settle the batch exactly is refused whole: the claim stays paid in advance and its batch is
    /// sent again as it was. One that rejects the claim, without a count of its item, takes the advance back.
    /// </summary>
    [Fact]
    public void AClaimReceiptIsTakenOnlyWhenItSettlesTheWholeBatchAndARejectionTakesTheAdvanceBack()
    {
        int gold = ClaimTheGoldWithTheServerDown();
        Assert.True(OnlineRewardProgress.TryPrepareBatch(out var batch));
        string operation = batch!.operationId;
        Assert.Equal(new[] { GoldRewardId }, batch.list_rewardIDs);

        (string why, JsonObject reply)[] refused =
        [
            ("no id settled", Receipt(batch, [], [], withGold: false)),
            ("an id twice", Receipt(batch, [GoldRewardId], [GoldRewardId], withGold: true)),
            ("an id that is no number", Receipt(batch, [], [], withGold: true, extra: "three")),
            ("accepted without its item's count", Receipt(batch, [GoldRewardId], [], withGold: false)),
            ("another operation", Receipt(batch, [GoldRewardId], [], withGold: true, operation: "another")),
            ("a failure", Receipt(batch, [GoldRewardId], [], withGold: true, success: false)),
        ];
        foreach (var (why, reply) in refused)
        {
            Assert.False(OnlineRewardProgress.ApplyClaimResponse(reply, batch), why);
            Assert.True(OnlineRewardProgress.HasPendingClaims, why);
            Assert.Equal(gold + RewardGold, Owned(ItemIds.Gold));
            Assert.True(OnlineRewardProgress.TryPrepareBatch(out var again) && again!.operationId == operation, why);
        }

        Assert.True(OnlineRewardProgress.ApplyClaimResponse(Receipt(batch, [], [GoldRewardId], withGold: false), batch));
        Assert.False(OnlineRewardProgress.HasPendingClaims);
        Assert.Equal(gold, Owned(ItemIds.Gold));
        Game.WaitUntil(() => Game.ShowsText("Some online rewards had changed and were refreshed."));
        Assert.True(Game.HasLogged("[OnlineReward] Claim reconciled with rejected rows. operation=" + operation));
    }

    /// <summary>
    /// The reward popup shows the claim's gold ahead of the server. A rejection takes it out, as it takes the advance back,
    /// and the popup that showed only it closes without sending the gold to its counter; an accepted claim leaves it up.
    /// Once the claim's own popup has closed, the same gold of another grant, shown since, is paid and stays.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void ARejectionTakesTheClaimOutOfTheRewardPopupThatShowsIt(bool rejected, bool closedFirst, bool staysUp)
    {
        ClaimTheGoldWithTheServerDown();
        Game.WaitUntil(() => UI_PopShowItem.IsShown);
        if (closedFirst)
        {
            Game.Tap("MP_ItemShow/buttonOK");
            Game.WaitUntil(() => !UI_PopShowItem.IsShown);
            LobbyManager.me!.CallItemShow([$"{ItemIds.Gold}|{RewardGold}"], "", null);
            Game.WaitUntil(() => UI_PopShowItem.IsShown);
        }
        Assert.True(OnlineRewardProgress.TryPrepareBatch(out var batch));
        int[] settled = [GoldRewardId];

        var reply = rejected ? Receipt(batch!, [], settled, withGold: false) : Receipt(batch!, settled, [], withGold: true);
        Assert.True(OnlineRewardProgress.ApplyClaimResponse(reply, batch!));
        Game.Run(1);
        Assert.Equal(staysUp, UI_PopShowItem.IsShown);
    }

    /// <summary>
    /// The server answers the claim, then pays a tenth level's reward, whose answer comes first: the claim's late answer
    /// states the gold before that reward, and leaves the gold as the game has it, which holds both.
    /// </summary>
    [Fact]
    public void AClaimsAnswerThatAnotherGrantOvertookLeavesTheGoldAsTheGameHasIt()
    {
        ArrangeOnline(2700);
        Game.Arrange(call => call.Section<HeroLevels>().levels[0] = 10);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData);
        Open();
        int gold = Owned(ItemIds.Gold);
        Game.Link.AnswerLate("ClaimOnlineRewardsBatch", 10);
        Game.Tap(GoldReward + "btn_claim");
        PlayFabManager.me!.Server_FlushOnlineRewardClaims();
        Game.WaitUntil(() => Game.Link.CallsTo("ClaimOnlineRewardsBatch") is [{ Reply: not null }]);

        PlayFabManager.me.Server_GetMainRoleLevelReward(null, 10, 0);
        Game.WaitUntil(() => Game.Link.CallsTo("GetMainRoleLevelReward") is [{ Reply: not null }] && !UIManager.openWait);
        int paid = Game.ServerCount(ItemIds.Gold) - gold - RewardGold;
        Assert.True(paid > 0 && OnlineRewardProgress.HasPendingClaims);
        Assert.Equal(gold + RewardGold + paid, Owned(ItemIds.Gold));

        Game.WaitUntil(() => !OnlineRewardProgress.HasPendingClaims && !SaveManager.b_upCoinDoing, seconds: 30);
        Game.Link.Rule = null;
        AssertBalance(ItemIds.Gold, gold + RewardGold + paid);
    }

    /// <summary>A rejection whose count another grant overtook still takes the advance back, and leaves that grant.</summary>
    [Fact]
    public void ARejectionThatAnotherGrantOvertookTakesOnlyTheAdvanceBack()
    {
        int gold = ClaimTheGoldWithTheServerDown();
        Assert.True(OnlineRewardProgress.TryPrepareBatch(out var batch));
        var atSend = new ClaimBalances();
        var reply = Receipt(batch!, [], [GoldRewardId], withGold: true);
        Save.AddServerGrant(ItemIds.Gold, 500);

        Assert.True(OnlineRewardProgress.ApplyClaimResponse(reply, batch!, atSend));
        Assert.Equal(gold + 500, Owned(ItemIds.Gold));
    }

    /// <summary>
    /// Another device claimed the 25 minutes' gold first, and this one's claim goes while the claim of a video of the idle
    /// income is on its way, its requests lost, and its popup closed. The rejection's count of the gold may or may not hold
    /// that claim's, so it is not taken: the preview still comes off, and once the video's claim is answered the game holds
    /// the server's gold, with no sync of the player's own to bring it in.
    /// </summary>
    /// <param name="keptThere">The other device kept the gold that it claimed, so the server holds what came off here: only
    /// a count taken once the video's claim has settled shows it.</param>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARejectionAnsweredWhileAVideosIdleIncomeIsUnansweredTakesTheAdvanceBack(bool keptThere)
    {
        Game.StartServer(options => options.RewardedAds = true);
        ArrangeCleared(2, 10);
        ArrangeOnline(2700);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData && Game.Link.IsQuiet);
        var videos = new TestVideos();
        ADManager.adSetting = videos;
        bool videoAnswered = false;
        Game.Link.Rule = call => call.Name == "GetAutoItemAD" && !videoAnswered ? Fault.LoseRequest : Fault.None;
        Game.Tap("btn_out_autoIncome");
        Game.WaitUntil(() => Game.TextOf("tx_adRemaining") == "(3/3)" && !PlayFabManager.b_getAutoIncomeDoing);
        Game.Tap("btn_adReward");
        videos.End(watched: true);
        Game.WaitUntil(() => Game.Link.CallsTo("GetAutoItemAD").Count == 1, seconds: 30);
        Game.Tap("MP_AutoIncome/btn_close");
        Game.WaitUntil(() => !Widgets.Named("MP_AutoIncome").Any(), seconds: 30);

        Open();
        Game.OnServer(call =>
        {
            call.Section<OnlineRewardRecord>().claimed.Add(GoldRewardId);
            if (keptThere) call.Account.Items.Set(ItemIds.Gold, call.Account.Items.Count(ItemIds.Gold) + RewardGold);
            return true;
        });
        Game.Tap(GoldReward + "btn_claim");
        CloseRewards();
        Game.Tap("MP_OnlineRewards/btn_close");
        Game.WaitUntil(() => Game.ShowsText("Some online rewards had changed and were refreshed."), seconds: 30);
        var client = PlayFabManager.me!;
        Assert.True(client.HasUnsettledAutoIncomeGrantOf(ItemIds.Gold));

        videoAnswered = true;
        Game.WaitUntil(() => !client.HasUnsettledAutoIncomeGrantOf(ItemIds.Gold), seconds: 90);
        Game.WaitUntil(() => Game.Link.IsQuiet && !UIManager.openWait && !SaveManager.b_upCoinDoing, seconds: 30);
        Game.Run(1);
        Assert.Equal(Game.ServerCount(ItemIds.Gold), Owned(ItemIds.Gold));
    }

    /// <summary>A journal that breaks its own rules is kept as it is for a later look, and nothing is claimed meanwhile.</summary>
    [Theory]
    [InlineData("invalid_online_reward_claim")]
    [InlineData("invalid_online_reward_request_ids")]
    public void AJournalThatBreaksItsRulesBlocksTheClaimsAndIsLeftAsItWas(string reason)
    {
        ClaimTheGoldWithTheServerDown();
        string key = "OnlineReward.PendingV2." + PlayFabManager.playfabID;
        var journal = Json.TryParse(Prefs.GetString(key))!.AsObject();
        var claim = journal["list_claims"]![0]!;
        if (reason == "invalid_online_reward_claim") journal["list_claims"]!.AsArray().Add(claim.DeepClone());
        else
            journal["request"] = new JsonObject
            {
                ["operationId"] = "0123456789abcdef0123456789abcdef", ["epoch"] = claim["epoch"]!.DeepClone(),
                ["dayStamp"] = claim["dayStamp"]!.DeepClone(), ["list_rewardIDs"] = new JsonArray(GoldRewardId, GoldRewardId),
                ["protocolVersion"] = OnlineRewardRules.ClaimProtocolVersion,
            };
        string stored = journal.ToJsonString();
        Prefs.SetString(key, stored);
        Prefs.Save();

        Game.Crash();
        Game.StartServer();
        Game.AllowError("[OnlineReward] Journal retained for recovery: " + reason);
        EnterQuietLobby();
        Assert.True(Game.HasLogged("[OnlineReward] Journal retained for recovery: " + reason));
        Assert.True(OnlineRewardProgress.IsSyncBlocked);
        Assert.False(OnlineRewardProgress.TryPrepareBatch(out _));
        Assert.Equal((false, Recalibrate), OnlineRewardProgress.TryClaimLocally(1));
        Game.Run(2);
        Assert.Equal(stored, Prefs.GetString(key));
    }

    /// <summary>
    /// A claim that fails is sent again for as long as it takes: after 2, 4, 8 and 16 s and then every 30 s, or, when the
    /// server says it committed nothing, after the delay it names, kept within 1 to 30 s and 5 s when it names none.
    /// </summary>
    [Fact]
    public void AFailedClaimIsSentAgainAfterItsBackOffOrTheDelayThatTheServerNames()
    {
        ArrangeOnline(2700);
        EnterQuietLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData);
        Open();
        int gold = Owned(ItemIds.Gold);
        Game.Tap(GoldReward + "btn_claim");
        CloseRewards();

        var failed = new { success = false, error = "online_reward_busy" };
        object NotCommitted(SentCall call, int? retryAfter) => retryAfter is { } seconds
            ? new { success = false, mutationNotCommitted = true, operationId = Operation(call), retryAfterSeconds = seconds }
            : new { success = false, mutationNotCommitted = true, operationId = Operation(call) };
        Func<SentCall, object>[] answers =
        [
            _ => failed, _ => failed, _ => failed, _ => failed, _ => failed, _ => failed,
            call => NotCommitted(call, 0), call => NotCommitted(call, 90), call => NotCommitted(call, null),
        ];
        double[] waits = [2, 4, 8, 16, 30, 30, 1, 30, 5];
        int answered = 0;
        Game.Link.Impostor = call =>
            call.Name == "ClaimOnlineRewardsBatch" && answered < answers.Length ? answers[answered++](call) : null;
        Game.Tap("MP_OnlineRewards/btn_close");

        Game.FrameTime = 0.1;
        Game.WaitUntil(() => !OnlineRewardProgress.HasPendingClaims && !SaveManager.b_upCoinDoing, seconds: 200);
        Game.FrameTime = 1 / 30.0;

        var sends = Game.Link.CallsTo("ClaimOnlineRewardsBatch");
        Assert.Equal(waits.Length + 1, sends.Count);
        Assert.Single(sends.Select(Operation).Distinct());
        for (int i = 0; i < waits.Length; i++) Assert.InRange(sends[i + 1].Time - sends[i].Time, waits[i], waits[i] + 1);
        Assert.Equal(2, Game.Warnings.Count(line => line.Contains("[OnlineReward] Claim retained for background retry.")));
        AssertBalance(ItemIds.Gold, gold + RewardGold);
    }

    private static string Operation(SentCall call) => call.Parameters.Get("rc_operationId").Text();

    [Fact]
    public void AConditionReadsInWholeMinutesOrAsAClock()
    {
        EnterQuietLobby();
        (int seconds, string text)[] cases = [(0, "0 min"), (90, "01:30"), (600, "10 min"), (3600, "60 min"), (3661, "01:01:01")];
        Assert.Equal(cases.Select(c => c.text), cases.Select(c => UI_OnlineRewards.FormatCondition(c.seconds)));
    }

    [Fact]
    public void ProgressReadsInWholeMinutesAgainstTheTargetRoundedUp()
    {
        (int online, int target, string text)[] cases =
            [(2700, 1800, "45/30"), (-5, 0, "0/1"), (59, 61, "0/2"), (0, int.MaxValue, "0/35791395")];
        Assert.Equal(cases.Select(c => c.text), cases.Select(c => UI_OnlineRewards.FormatProgress(c.online, c.target)));
    }

    private static JsonObject Snapshot(string epoch, long revision, int day, int[] claimed, int onlineSeconds = 600) => new()
    {
        ["success"] = true, ["claimProtocolVersion"] = OnlineRewardRules.ClaimProtocolVersion, ["epoch"] = epoch,
        ["revision"] = revision, ["dayStamp"] = day, ["claimedRewardIDs"] = Ids(claimed), ["onlineSeconds"] = onlineSeconds,
        ["serverNow"] = 0, ["trackingOnline"] = true,
    };

    /// <summary>A claim reply for the batch, with the gold's balance as the game holds it when asked.</summary>
    private JsonObject Receipt(OnlineRewardClaimBatch batch, int[] accepted, int[] rejected, bool withGold,
        string? operation = null, bool success = true, string? extra = null)
    {
        var reply = Snapshot(batch.epoch, LateRevision, batch.dayStamp, accepted);
        var acceptedIDs = Ids(accepted);
        if (extra is not null) acceptedIDs.Add(extra);
        reply["success"] = success;
        reply["operationId"] = batch.operationId;
        reply["claimReceipt"] = new JsonObject
        {
            ["operationId"] = operation ?? batch.operationId, ["epoch"] = batch.epoch, ["dayStamp"] = batch.dayStamp,
            ["acceptedRewardIDs"] = acceptedIDs, ["rejectedRewardIDs"] = Ids(rejected),
        };
        reply["itemBalances"] = withGold
            ? new JsonArray(new JsonObject { ["itemID"] = ItemIds.Gold, ["count"] = Owned(ItemIds.Gold) })
            : new JsonArray();
        return reply;
    }

    private static JsonArray Ids(int[] ids) => [.. ids.Select(id => (JsonNode?)id)];
}
