/*
 * Runs the game's backend client against a scenario server and checks how it reads replies,
 * explains failures, sends calls again and guards currency turns. Most tests boot a Scenario, bend
 * its Link (Impostor supplies a reply, FailNext or StopServer a failure), start a call, and then
 * step the game with WaitUntil or Run until a callback, flag or log line shows the outcome.
 * PlayFabManager.me and SaveManager.me are statics that the running game fills, so tests use them
 * only once it has booted far enough. The curfew, the ab reply and the float reader are checked as
 * plain functions, without a scenario.
 */
namespace Emberway.Game.Tests.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Rules.Data;
using Emberway.Rules.Platform;
using Emberway.Testing;
using Emberway.Testing.Scenario;

public class BackendClientTests
{
    /// <summary>A game whose login reply is the shortest allowed, and empty but for some elements.</summary>
    private static Scenario WithLoginReply(params (int Index, string Text)[] elements)
    {
        var game = new Scenario();
        game.Link.Impostor = call =>
        {
            if (call.Name != "GetUserItems")
                return null;

            // Fifteen elements allow the indices 0 to 14. The filler "0" is a text that the table
            // and list readers take as empty without logging.
            string[] reply = [.. Enumerable.Repeat("0", 15)];
            foreach (var (index, text) in elements)
                reply[index] = text;
            return reply;
        };
        // Stops once the request is sent, not once the reply is applied: the caller can still
        // allow the errors its elements will cause, and must then wait for the outcome itself.
        game.Boot().WaitUntil(() => game.Link.CallsTo("GetUserItems").Count > 0);
        return game;
    }

    [Fact]
    public void AReplyThatCameWhileTheWindowWasMinimisedIsNoTimeOut()
    {
        using var game = new Scenario().EnterLobby();
        var call = FunctionCall.Send("GetLocalDeviceID", [], timeLimit: 5);
        // A minute passes, twelve times the call's limit of 5 seconds, so the call succeeds only
        // if that time is not held against it.
        game.PassTime(TimeSpan.FromMinutes(1));
        Assert.True(call.Succeeded);
    }

    /// <summary>
    /// A refusal of the server reads as the caller's text, as a link that failed does: the server words it in English or
    /// names it by a code ("ServiceUnavailable", a full disk), which only the log keeps.
    /// </summary>
    [Theory]
    [InlineData(Fault.Unavailable, "ServiceUnavailable")]
    [InlineData(Fault.TooManyRequests, "APIRequestLimitExceeded")]
    [InlineData(Fault.DiskFull, PlayFabError.DiskFullMessage)]
    public void ARefusedCallExplainsItselfWithTheCallersTextAndKeepsWhatTheServerSaidForTheLog(Fault fault, string said)
    {
        using var game = new Scenario().EnterLobby();
        // The fault is set before the call goes out, since it applies to the next call of that
        // name.
        game.Link.FailNext("GetLocalDeviceID", fault);
        var call = FunctionCall.Send("GetLocalDeviceID", [], timeLimit: 5);
        game.WaitUntil(() => call.IsDone);

        Assert.Equal("fallback", call.ExplainFailure("fallback"));
        Assert.Contains(said, call.FailureText, StringComparison.Ordinal);
        Assert.Contains(said, call.Error!.DetailOr("fallback"), StringComparison.Ordinal);
    }

    [Fact]
    public void AFunctionCallThatCannotReachTheServerExplainsItselfWithTheCallersTextAndLogsTheLinks()
    {
        using var game = new Scenario().EnterLobby();
        game.Link.FailNext("GetLocalDeviceID", Fault.Unreachable);
        var call = FunctionCall.Send("GetLocalDeviceID", [], timeLimit: 5);
        game.WaitUntil(() => call.IsDone);

        Assert.Equal("fallback", call.ExplainFailure("fallback"));
        Assert.Contains("Cannot connect to destination host", call.FailureText, StringComparison.Ordinal);
        Assert.True(game.HasLogged("GetLocalDeviceID got no answer: Cannot connect to destination host"));
    }

    [Fact]
    public void TheLoginReplyFillsTheGameState()
    {
        using Scenario game = WithLoginReply(
            (0, """
                {"dayLevelReward":{"1_0":1,"3_2":0},
                 "dailyPackage":{"package":{"2":{"data":{"day1_itemLine":"4|5","name":"L_tuichu"},"count":3}},
                 "saveTime":{"xADBox2":{"_noCDCountRemain":2},"Rank":{},"tiliRecoverRemainSec":"","loginDayCN":6,"other":1,
                 "gacha":{"_heapGachaDiamond":1,"_normal_ADcount":2,"_high_ADcount":3,"_device_ADcount":4}}}}
                """),
            (3, """{"userName":"Ash","overLevelStage":[1,"2"],"overPassCountReward":{"3":[7]}}"""),
            (4, """[{"levelInfo":"1|40002","starInfo":100}]"""),
            (6, """{"daily":{"1":{"overCount":2,"status":"1"}},"week":{"0":{"overCount":5}}}"""),
            (7, """[{"item":20,"count":9},{"item":300,"count":1},"{\"item\":\"4\",\"count\":\"NaN\"}"]"""),
            (8, """{"0":{"level":3},"2":{"level":5}}"""),
            (14, """{"nowTime":"2026/03/04 03:30:30","nowWeek":3}"""));
        // Both errors are expected: item 300 is left out of the item table, and item 4, whose
        // count is the text "NaN", is kept with a count of 0.
        game.AllowError("300此itemID包含特殊字符");
        game.AllowError("服务器中道具4的count是NaN");
        game.WaitUntil(() => PlayFabManager.me!.b_loadingServerOver);

        SaveManager save = SaveManager.me!;
        // A nested table is flattened by joining its key to the inner one, and values become text.
        // The empty "Rank", the empty "tiliRecoverRemainSec" and the unknown "other" leave no
        // entry.
        Assert.Equal("""{"xADBox2_noCDCountRemain":"2","loginDayCN":"6"}""", Json.Write(save.dic_saveTime_data));
        // The count, which stands beside "data" in the reply, joins the fields of the row as text,
        // and the name's term is replaced by its wording.
        Assert.Equal("""{"2":{"day1_itemLine":"4|5","name":"Leave","count":"3"}}""", Json.Write(save.dic_dailyLine_Status));
        // In order: the four gacha numbers, the stages with the text "2" read as a number, the
        // pass rewards, the day rewards, the daily status "1" as true, and the week's overCount.
        Assert.Equal("""[[1,2,3,4],[1,2],{"3":[7]},{"1_0":1,"3_2":0},{"1":true},{"0":5}]""", Json.Write(new object[]
        {
            save.list_GachaPointDetail, save.overStageRewardList, save.overPassCountRewardList,
            save.dic_dayLevelReward_Status, save.dic_TaskOverSave_Daily, save.dic_taskWeekLine_overCount,
        }));
        Assert.Equal((9, 0, false), (save.dic_haveItems[20], save.dic_haveItems[4], save.dic_haveItems.ContainsKey(300)));
        // The role level 8 agrees with the sum of the levels 3 and 5 in element 8.
        Assert.Equal(
            ("Ash", 3, 8, 90), (PlayFabManager.userName, save._xunhuanSelectBattleLine, save._mainRoleLevel, save.jetLagMinutes));

        // One bad entry refuses the whole table: "01_0" names the same reward as "1_0", "4_0" is a
        // key out of range, and 2 is no valid state. Even the two entries that the login stored
        // are gone afterwards.
        foreach (string bad in new[] { """{"1_0":1,"01_0":1}""", """{"4_0":1}""", """{"1_0":2}""", "null" })
        {
            PlayFabManager.me!.ApplyDayLevelRewardLoginState(Json.Parse(bad));
            Assert.Equal((false, 0), (PlayFabManager.me.b_dayLevelRewardStateReady, save.dic_dayLevelReward_Status.Count));
        }
    }

    [Theory]
    [InlineData(6, """{"month":{}}""")]
    [InlineData(7, "not a list")]
    public void BadAccountDataSignsOutRatherThanHangs(int index, string element)
    {
        using Scenario game = WithLoginReply((index, element));
        game.AllowError("FormatException");
        game.AllowError("ErrorToRetrun");

        game.WaitForLoginPanel();
        game.WaitForTerm("L_loc_load_failed");
        Assert.Null(SaveManager.me.OrNull());
        // The impostor must go before the next login, which would otherwise be given the same bad
        // element; reaching the lobby then shows that the client recovered.
        game.Link.Impostor = null;
        game.Tap("btn_bigAnonymous");
        game.EnterLobby();
    }

    [Fact]
    public void ARetryableFailureIsSentSevenTimesEvenWhilePaused()
    {
        using var game = new Scenario().EnterLobby();
        // Attempts are counted from 0, so attempt 6 is the seventh and last send.
        game.AllowError("重试放弃 attempt=6");
        (Clock.Scale, game.FrameTime) = (0, 0.25);
        game.Link.FailNext("CheckTickets", Fault.TooManyRequests);
        // Ten faults are more than the six sends left after the first, so the client gives up
        // before the link recovers.
        game.Link.FailNext("CheckTickets", Fault.Unavailable, times: 10);

        PlayFabManager.me!.Server_CheckTicket(default, 0);
        // The steps add up to 123 seconds, and with at most 2 seconds over on each of the six
        // waits to 135, which fits in the 140.
        game.WaitUntil(() => game.HasLogged("重试放弃"), seconds: 140);

        // The first wait is the server's, which is longer than our own first step.
        double[] steps = [3, 4, 8, 16, 32, 60];
        Assert.Equal(steps.Length, game.Gaps("CheckTickets").Length);
        Assert.All(game.Gaps("CheckTickets").Zip(steps), wait => Assert.InRange(wait.First - wait.Second, 0.5, 2));
    }

    [Theory]
    [InlineData(400, BackendErrorCode.InternalServerError, true)]
    [InlineData(400, BackendErrorCode.InvalidParams, false)]
    [InlineData(null, null, false)]
    public void OnlyAFailureThatAResendCanMendIsSentAgain(int? http, BackendErrorCode? code, bool retried)
    {
        using var game = new Scenario().Boot();
        game.AllowError("重试放弃");
        game.WaitUntil(() => PlayFabManager.me is not null);
        // The rows give the status and the code together or not at all, so the code has a value
        // wherever the status has. Two rows share status 400 and differ in outcome, so the code
        // decides.
        PlayFabError? error = http is null ? null : new PlayFabError { HttpCode = http.Value, Error = code!.Value };
        bool? resent = null;

        PlayFabManager.me!.BackOff(0, error, () => resent = true, () => resent = false);
        game.WaitUntil(() => resent is not null, seconds: 5);
        Assert.Equal(retried, resent);
        Assert.Equal(error is null, game.HasLogged("[PlayFab] 重试放弃 attempt=0 http= code= msg="));
    }

    [Theory]
    [InlineData(null, 0, 0, false)]
    [InlineData("0", 0, 0, false)]
    [InlineData("{}", 0, 0, false)]
    [InlineData("""{"a":1,"b":{"c":"x"}}""", 2, 0, false)]
    [InlineData("[]", 0, 0, true)]
    [InlineData("[1,2]", 0, 2, true)]
    [InlineData("5", 0, 0, true)]
    [InlineData("not json", 0, 0, true)]
    public void AReplyValueReadsAsATableOrAListAndNeverAsNothing(string? text, int entries, int items, bool logged)
    {
        using var game = new Scenario().BootEmpty();
        game.AllowError("PlayFabManager - ");
        // The value is a JSON string whose content is itself JSON, not a parsed table or list.
        JsonNode? value = text is null ? null : JsonValue.Create(text);

        Assert.Equal(items, PlayFabManager.jsonToArrayList(value).Count);
        Assert.Equal(entries, PlayFabManager.jsonStringToHashtable(value).Count);
        // All three lines come from the table reader, which also complains of "[1,2]", although
        // the list reader takes both its items.
        Assert.Equal(logged ? 3 : 0, game.LogLines.Count(line => line.StartsWith("PlayFabManager - ", StringComparison.Ordinal)));
    }

    [Fact]
    public void ATicketOrADailyRunWhoseReplyWasLostIsCountedOnce()
    {
        using var game = new Scenario().Arrange(call => call.Account.Items.Set(ItemIds.Stamina, 20)).EnterLobby();
        // The server carries out the request and only the reply is lost, so the client has to send
        // again without being charged again.
        game.Link.FailNext("CheckTickets", Fault.BreakAfterRequest);
        game.Link.FailNext("MinusModeCount", Fault.BreakAfterRequest);

        PlayFabManager.me!.Server_CheckTicket(LevelMode.XunHuan, 0);
        JsonNode? runsLeft = null;
        PlayFabManager.me.SaveToServer_MinusCount(reply => runsLeft = reply, "Mode_ChallengeDayRemainCount", 0);
        game.WaitUntil(() => runsLeft is not null && game.Link.CallsTo("CheckTickets").Count == 2, seconds: 5);
        // The wait above ends when the second ticket call is sent; one more second lets the server
        // deal with it, so that a double charge would show in the stamina.
        game.Run(1);
        Assert.Equal(
            (20 - Balances.LoopTicketCost, 2),
            (game.ServerCount(ItemIds.Stamina), runsLeft.ToInt(-1)));
    }

    [Fact]
    public void AnExpiredSessionIsNotRetried()
    {
        using var game = new Scenario().EnterLobby();
        // Only the server's clock moves, so the client still believes in its session and learns of
        // the expiry from the refusal.
        game.ServerClock.Now += game.Server.Options.SessionLifetime;

        var call = FunctionCall.Send("GetLocalDeviceID", [], timeLimit: 5);
        Assert.False(call.IsDone);
        game.WaitUntil(() => call.IsDone);
        Assert.Equal(
            (BackendErrorCode.NotAuthenticated, false), (call.Error?.Error, PlayFabManager.IsRetryableError(call.Error)));
    }

    [Fact]
    public void AStoreTurnOfUnknownOutcomeBlocksOthersUntilItIsConfirmed()
    {
        using var game = new Scenario().EnterLobby();
        PlayFabManager client = PlayFabManager.me!;
        var unconfirmed = new CommerceCurrencyTurn(client, null);
        game.WaitUntil(unconfirmed.TryEnter);
        // From here on disposing does not free the turn, because the server may have acted on the
        // request. Only ConfirmOutcome followed by another Dispose lets others in.
        unconfirmed.MarkDispatched();
        unconfirmed.Dispose();

        var next = new CommerceCurrencyTurn(client, [ItemIds.Gold]);
        Assert.False(next.TryEnter());
        bool? petsGotIn = null;
        client.StartRoutine(client.AcquirePetCurrencyTurnIE(entered => petsGotIn = entered));
        // The pets' routine gives up and reports false within 4 seconds, whereas the dungeon's,
        // further down, keeps waiting and reports nothing until it gets in.
        game.WaitUntil(() => petsGotIn == false, seconds: 4);
        client.ReleasePetInteractionCurrencySync();

        unconfirmed.ConfirmOutcome();
        unconfirmed.Dispose();
        game.WaitUntil(next.TryEnter);
        // This turn was never dispatched, so disposing it is enough to free it for the arena.
        next.Dispose();

        string? arenaToken = null;
        client.StartRoutine(client.AcquireArenaChallengeCurrencyIE(SaveManager.me, token => arenaToken = token));
        game.WaitUntil(() => arenaToken is not null);

        bool? dungeonGotIn = null;
        client.StartRoutine(client.AcquireDungeonCurrencyIE(PlayFabManager.playfabID, entered => dungeonGotIn = entered));
        game.Run(1);
        Assert.Null(dungeonGotIn);
        // The arena's hold ends by the token it was given, and this lets the waiting dungeon in.
        Assert.True(SaveManager.me!.EndExternalCurrencySync(arenaToken));
        game.WaitUntil(() => dungeonGotIn == true);
    }

    [Fact]
    public void TheAgeIsSentAgainAfterPausesAndGivenUpOnWhileTheServerIsDown()
    {
        using var game = new Scenario().EnterLobby();
        game.AllowError("重试放弃");
        game.StopServer();
        PlayFabManager.me!.SetUserAge("20");

        // The flag has to stay up through the pauses between sends, or this wait would end before
        // the seventh.
        game.WaitUntil(() => !PlayFabManager.me.saveAgeDoing, seconds: 240);
        var sends = game.Link.CallsTo("SetUserAge");
        Assert.Equal(7, sends.Count);
        Assert.True(sends[1].Time - sends[0].Time >= 2);

        game.StartServer();
        // Giving up has cleared the flag, so a new request goes out, and a server that answers
        // needs just one send: 7 + 1 = 8.
        PlayFabManager.me.SetUserAge("20");
        game.WaitUntil(() => !PlayFabManager.me.saveAgeDoing, seconds: 5);
        Assert.Equal(8, game.Link.CallsTo("SetUserAge").Count);
    }

    /// <summary>
    /// A time without an offset counts as UTC. 12:30 on Friday 1 March is 20:30 at UTC+8, which is
    /// open, while 12:59:30 is 20:59:30 and already closed; the same 20:30 on Monday is closed.
    /// Sunday 16:30 becomes Monday 00:30, so the weekday is taken after the shift. A time that
    /// cannot be read, or that the shift would push past the last date, means no curfew.
    /// </summary>
    [Theory]
    [InlineData("2024-03-01 12:30:00", false)]
    [InlineData("2024/03/03 12:59:00", false)]
    [InlineData("2024-03-01 12:59:30", true)]
    [InlineData("2024-03-04 12:30:00", true)]
    [InlineData("2024-03-03 16:30:00", true)]
    [InlineData("2024-03-01T12:59:30Z", true)]
    [InlineData("2024-03-01T20:30:00+08:00", false)]
    [InlineData("2024-03-01T05:30:00-07:00", false)]
    [InlineData("9999-12-31 23:00:00", false)]
    [InlineData("soon", false)]
    public void TheCurfewRunsOnUtcPlusEight(string serverTime, bool curfew) =>
        Assert.Equal(curfew, PlayFabManager.IsBetweenAge18Time(serverTime));

    /// <summary>
    /// Doubled quotes, keys in another case or with spaces around them, and pairs inside text that
    /// is no JSON are all accepted. 200.9 is cut to 200, true reads as 1, and a missing msg prints
    /// as nothing; a body without the pairs makes the parse return false, shown here as null.
    /// </summary>
    [Theory]
    [InlineData("""{"code":200,"data":3,"msg":"ok"}""", "200 3 ok")]
    [InlineData("""{""code"":0,""data"":""7"",""msg"":""ok""}""", "0 7 ok")]
    [InlineData("""{"Code":200.9," data ":true}""", "200 1 ")]
    [InlineData("""{"code":200,"data":4,"msg":""}""", "200 4 ")]
    [InlineData("""reply("code" : 200, "data": -3)""", "200 -3 ")]
    [InlineData("<html>", null)]
    public void TheAbReplyIsReadForgivingly(string body, string? expected) => Assert.Equal(
        expected, AbServerReply.TryParseAbServerResponse(body, out int code, out int data, out string? msg)
            ? $"{code} {data} {msg}"
            : null);

    /// <summary>A reply's number is read alike whether the server wrote it as a number or as a text.</summary>
    [Theory]
    [InlineData("""{"bonus":1e39}""", float.MaxValue)]
    [InlineData("""{"bonus":"1e39"}""", float.MaxValue)]
    [InlineData("""{"bonus":"12.5"}""", 12.5f)]
    [InlineData("""{"bonus":"NaN"}""", -1f)]
    [InlineData("""{"bonus":null}""", -1f)]
    public void AReplysFloatIsTheLargestFloatPastItsRangeAndTheFallbackWhenItIsNoNumber(string body, float expected) =>
        Assert.Equal(expected, ReplyFields.ReadFloat(Json.Parse(body) as JsonObject, "bonus", -1));
}
