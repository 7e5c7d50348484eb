/*
 * Feeds server replies into the static ArenaProgress and checks which it takes, which it refuses
 * and what it still holds afterwards. Most scenarios enter the quiet lobby, fetch a reply with
 * Call, alter it or a deep clone of it, and hand it to ApplyServerData. The state lasts through a
 * scenario, so a reply is judged against the one applied before it, and the order of the calls is
 * part of each check. The ladder scenario sends its request through PlayFabManager instead, and
 * the last one works on the bot profile cache, which ApplyServerData does not fill here.
 */
namespace Emberway.Game.Tests.Arena;

using Emberway.Backend.Arena;
using Emberway.Core.Json;
using Emberway.Game.Arena;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>The game's arena state, fed with what our own server answers.</summary>
public sealed class ArenaStateScenarios : ArenaScenario
{
    [Fact]
    public void AnOverviewInstallsAndStaysFreshForAMinuteWhileALateOrRefusedReplyChangesNothing()
    {
        // The lobby has to be quiet first: the check that follows needs a state into which no
        // arena reply has gone yet.
        EnterQuietLobby();
        Assert.False(ArenaProgress.HasServerData);
        var overview = Call("GetArenaData", ("rc_get", "all"));
        Assert.True(ArenaProgress.ApplyServerData(overview, functionName: "GetArenaData"), ArenaProgress.LastServerError);

        // The counts pin the size of a whole overview: four rivals and a hundred ranking rows. The
        // tickets are compared with the inventory, because a reply that disagrees with it is
        // refused, as the theory below shows with 77.
        var opponents = ArenaProgress.GetOpponents();
        Assert.Equal(4, opponents.Length);
        Assert.Equal(100, ArenaProgress.GetRankings().Length);
        Assert.True(ArenaProgress.HasFreshOverview);
        Assert.True(ArenaProgress.IsAuthoritativeOpponentReady(opponents[0], out string reason), reason);
        Assert.Equal(Owned(ItemIds.ArenaTicket), ArenaProgress.Tickets);

        // The clone differs from the accepted overview in revision and score alone. Score 99 is a
        // marker: if it ever shows up in ArenaProgress, the old reply was installed.
        var stale = overview.DeepClone().AsObject();
        (stale["revision"], stale["score"]) = (-1, 99);
        Assert.False(ArenaProgress.ApplyServerData(stale, functionName: "GetArenaData"));
        // Revision 0 is well formed but late, unlike -1, which is refused outright. It is sent
        // after the refresh has been applied, so that it meets a newer state.
        stale["revision"] = 0;
        var newer = Call("RefreshArenaOpponents", ("rc_operationId", "refresh-1"));
        Assert.True(ArenaProgress.ApplyServerData(newer, functionName: "RefreshArenaOpponents"), ArenaProgress.LastServerError);
        // True here does not mean installed. A late reply counts as handled without an error, yet
        // its score is left out, so a caller cannot take the result as proof that the state moved.
        Assert.True(ArenaProgress.ApplyServerData(stale, functionName: "GetArenaData"));
        Assert.NotEqual(99, ArenaProgress.Score);

        // A refusal by the server returns false and fills the error code and the wait, here 7
        // seconds, which then goes into the localized message. The overview held before it stays.
        var refused = new JsonObject { ["success"] = false, ["errorCode"] = "arena_rate_limited", ["retryAfterSeconds"] = 7 };
        Assert.False(ArenaProgress.ApplyServerData(refused));
        Assert.Equal(("arena_rate_limited", 7), (ArenaProgress.LastServerErrorCode, ArenaProgress.LastServerRetryAfterSeconds));
        Assert.Equal(ArenaProgress.GetRateLimitMessage(7), ArenaProgress.GetLocalizedServerError());
        Assert.True(ArenaProgress.HasServerData);

        // One second past the minute, the overview stops being fresh.
        Game.Run(61);
        Assert.False(ArenaProgress.HasFreshOverview);
    }

    /// <summary>
    /// Each row spoils one key of a reply that is otherwise good. The value is JSON text, so
    /// "\"shared\"" becomes a string and 2 a number. An empty code means that the refusal is told
    /// by its message alone, which is why the message is checked apart from the code.
    /// </summary>
    [Theory]
    [InlineData("ladderMode", "\"shared\"", "")]
    [InlineData("arenaDataVersion", "2", "ARENA_DATA_VERSION_MISMATCH")]
    [InlineData("dailySettlementAt", "1", "ARENA_RESPONSE_INVALID")]
    [InlineData("matchBaseCombatPower", "0", "ARENA_AI_POOL_INVALID")]
    [InlineData("tickets", "77", "")]
    public void AReplyThatBreaksTheLadderContractIsRefusedWhole(string key, string value, string code)
    {
        EnterQuietLobby();
        var reply = Call("GetArenaData", ("rc_get", "all"));
        reply[key] = Json.Parse(value);
        Assert.False(ArenaProgress.ApplyServerData(reply, functionName: "GetArenaData"));
        Assert.Equal(code, ArenaProgress.LastServerErrorCode);
        Assert.NotEmpty(ArenaProgress.LastServerError);
        // No reply was applied before this one, so a state without server data shows that no part
        // of the refused reply was kept.
        Assert.False(ArenaProgress.HasServerData);
    }

    /// <summary>
    /// The first reply of a new week may carry neither list, as a claim's does: the last season's match base is not kept as
    /// the new one's, so the first list of the new week, drawn from her strength now, is taken.
    /// </summary>
    [Fact]
    public void ANewSeasonsReplyWithoutListsLeavesItsMatchBaseToTheFirstListThatBringsIt()
    {
        EnterQuietLobby();
        Assert.True(ArenaProgress.ApplyServerData(Call("GetArenaData", ("rc_get", "all")), functionName: "GetArenaData"));
        // She must grow before the season turns, since the new week's match base is drawn from her
        // strength at that time. With unchanged strength the old and new bases could agree, and
        // the scenario would prove nothing.
        GrowStronger();
        Game.PassTime(ArenaProgress.GetSeasonSettlementRemaining() + TimeSpan.FromMinutes(1));

        var overview = Call("GetArenaData", ("rc_get", "all"));
        // The clone loses the two lists and the two values that belong to them, but keeps the
        // rest, revision included. The full overview is therefore applied later at the same
        // revision as the bare one and must still bring its lists in.
        var bare = overview.DeepClone().AsObject();
        foreach (string key in new[] { "opponents", "rankings", "matchBaseCombatPower", "aiPowerSnapshotVersion" })
            bare.Remove(key);
        Assert.True(ArenaProgress.ApplyServerData(bare), ArenaProgress.LastServerError);
        // Last season's four rivals do not survive into the new week, even though the reply says
        // nothing about rivals.
        Assert.Empty(ArenaProgress.GetOpponents());
        Assert.True(ArenaProgress.ApplyServerData(overview, functionName: "GetArenaData"), ArenaProgress.LastServerError);
        Assert.Equal(4, ArenaProgress.GetOpponents().Length);
    }

    /// <summary>
    /// Two weeks on, each won at the top, while another device read the arena in between: the reply that this game reads
    /// next comes two divisions up, with a report of the last week's end only, and is taken as it stands. One week on, a
    /// report that leaves from another division than the one held is still refused.
    /// </summary>
    [Fact]
    public void AReplyTwoSeasonsOnTakesTheTwoStepsThatItsWeeksMade()
    {
        EnterQuietLobby();
        Assert.True(ArenaProgress.ApplyServerData(Call("GetArenaData", ("rc_get", "all")), functionName: "GetArenaData"));
        // Writes the score straight into the server's account, so the game goes on holding what it
        // last read.
        void WinTheWeek() => Game.Server.WithAccount(PlayFabManager.playfabID, call => call.Section<ArenaAccount>().score = 1000);

        WinTheWeek();
        Game.PassTime(ArenaProgress.GetSeasonSettlementRemaining() + TimeSpan.FromMinutes(1));
        var oneOn = Call("GetArenaData", ("rc_get", "all"));
        // The false report agrees with itself: it says 2 to 3, and divisionId says 3. What is
        // wrong is its start, which is not the division that the game holds, so the refusal must
        // come from that comparison.
        var misreported = oneOn.DeepClone().AsObject();
        misreported["seasonSettlement"]!["previousDivisionId"] = 2;
        misreported["seasonSettlement"]!["currentDivisionId"] = 3;
        misreported["divisionId"] = 3;
        Assert.False(ArenaProgress.ApplyServerData(misreported, functionName: "GetArenaData"));

        WinTheWeek();
        // The clock already stands a minute past one season's end, so seven days more put it a
        // minute past the next. The reply of the first new week was never applied, which leaves
        // the game two seasons behind.
        Game.PassTime(TimeSpan.FromDays(7));
        var twoOn = Call("GetArenaData", ("rc_get", "all"));
        Assert.True(ArenaProgress.ApplyServerData(twoOn, functionName: "GetArenaData"), ArenaProgress.LastServerError);
        // The index runs one below the ids: index 2 is the division whose id is 3 in the report.
        Assert.Equal(2, ArenaProgress.DivisionIndex);
        Assert.True(ArenaProgress.TryGetPendingSeasonSettlement(out var report));
        Assert.Equal((2, 3), (report.PreviousDivisionID, report.CurrentDivisionID));
    }

    /// <summary>
    /// The account's other device has won its way to the top since this one read the ladder: new rivals, a begin, a reward
    /// claim and a season's acknowledgement each bring her place with the ladder it stands in, so that her own row, her own
    /// card and the page's header tell one place and one score.
    /// </summary>
    [Theory]
    [InlineData("refresh")]
    [InlineData("begin")]
    [InlineData("claim")]
    [InlineData("acknowledgement")]
    public void EveryWholeArenaReplyBringsTheLadderThatHerPlaceStandsIn(string request)
    {
        EnterQuietLobby();
        Assert.True(ArenaProgress.ApplyServerData(Call("GetArenaData", ("rc_get", "all")), functionName: "GetArenaData"));
        // A daily reward can be claimed once a day has passed, and a settlement is pending once
        // the season has ended. The overview read after this brings either into the game's state,
        // where the switch below looks for it.
        if (request == "claim") Game.PassTime(TimeSpan.FromDays(1));
        if (request == "acknowledgement") Game.PassTime(ArenaProgress.GetSeasonSettlementRemaining() + TimeSpan.FromMinutes(1));
        Assert.True(ArenaProgress.ApplyServerData(Call("GetArenaData", ("rc_get", "all")), functionName: "GetArenaData"));
        // She must not be first already, or the rank of 1 at the end would prove nothing.
        Assert.NotEqual(1, ArenaProgress.GetPlayerRank());
        // Changed on the server after the last read, so the game can learn of the 1000 points from
        // the reply to the tested request and from nothing earlier.
        Game.Server.WithAccount(PlayFabManager.playfabID, call => call.Section<ArenaAccount>().score = 1000);

        (bool, string)? outcome = null;
        // The outcome stays null until the reply comes, which lets the wait tell a missing answer
        // from a failed one.
        void Done(bool success, string error) => outcome = (success, error);
        var client = PlayFabManager.me!;
        switch (request)
        {
            case "refresh":
                client.Server_RefreshArenaOpponents(Done);
                break;
            case "begin":
                client.Server_BeginArenaChallenge(ArenaProgress.GetOpponents()[0].snapshotID, (success, error, _) => Done(success, error));
                break;
            case "claim":
                Assert.True(ArenaProgress.CanClaimReward(ArenaRewardType.Daily));
                client.Server_ClaimArenaReward(ArenaRewardType.Daily, ArenaProgress.GetSettlementID(ArenaRewardType.Daily), Done);
                break;
            default:
                Assert.True(ArenaProgress.TryGetPendingSeasonSettlement(out var report));
                client.Server_AcknowledgeArenaSeasonSettlement(report.SettlementID, Done);
                break;
        }
        Game.WaitUntil(() => outcome is not null);

        Assert.Equal((true, ""), outcome);
        Assert.Equal((1000, 1), (ArenaProgress.Score, ArenaProgress.GetPlayerRank()));
        // Single also guards against a second own row, which could appear if the new place were
        // added without taking the old one out.
        var own = Assert.Single(ArenaProgress.GetRankings(), entry => entry.IsSelf);
        Assert.Equal((1000, 1), (own.Score, own.Rank));
        Assert.True(ArenaPlayerRuntimeTable.TryGet(PlayFabManager.playfabID, out var row));
        Assert.Equal((1000, 1), (row.Data.arenaScore, row.Data.arenaRank));
    }

    [Fact]
    public void TheBotProfileCacheKeepsTenAndDropsAProfileFetchedBeforeAClear()
    {
        EnterQuietLobby();
        Assert.True(ArenaProgress.ApplyServerData(Call("GetArenaData", ("rc_get", "all")), functionName: "GetArenaData"));
        int generation = ArenaProgress.BotProfileCacheGeneration;
        // Eleven profiles go into a cache of ten, so the first one stored, bot 1, has to leave.
        for (int bot = 1; bot <= 11; bot++)
            Assert.True(ArenaProgress.TryCacheBotProfile(Expected(bot), Profile(bot), generation));
        Assert.False(ArenaProgress.TryGetCachedBotProfile(Expected(1), out _));
        Assert.True(ArenaProgress.TryGetCachedBotProfile(Expected(11), out var cached));
        Assert.Equal(11, cached!.BotID);
        // The bot's id alone does not make a hit. The same bot with another combat power is a
        // miss, so an outdated profile is not shown for a rival whose power has moved.
        Assert.False(ArenaProgress.TryGetCachedBotProfile(Expected(11) with { CombatPower = 1 }, out _));

        // Storing bot 2 again does not renew its place. The cache holds 2 to 11, and bot 12 still
        // pushes out 2, not 3, so the order of leaving is that of first storing.
        Assert.True(ArenaProgress.TryCacheBotProfile(Expected(2), Profile(2), generation));
        Assert.True(ArenaProgress.TryCacheBotProfile(Expected(12), Profile(12), generation));
        Assert.True(ArenaProgress.TryGetCachedBotProfile(Expected(3), out _));
        Assert.False(ArenaProgress.TryGetCachedBotProfile(Expected(2), out _));

        // Clearing makes the generation taken at the start an old one. A profile whose request set
        // out before the clear is then turned away, instead of refilling the cache with old data.
        ArenaProgress.ClearBotProfileCache();
        Assert.False(ArenaProgress.TryCacheBotProfile(Expected(5), Profile(5), generation));
        Assert.False(ArenaProgress.TryGetCachedBotProfile(Expected(3), out _));
    }

    /// <summary>
    /// Must stay in step with Profile below, because the two are matched against each other: bot 3
    /// gives 503, 13 and 103 in both, with the same slots.
    /// </summary>
    private static ArenaAttributeInfoProfile Expected(int bot) => new("Bot", 500 + bot, 10 + bot, 100 + bot, true, bot, 1, 0, 1, [1, 2]);

    private static ArenaBotPreviewProfile Profile(int bot) => new(bot, 1, 500 + bot, 10 + bot, 100 + bot, [1, 2]);
}
