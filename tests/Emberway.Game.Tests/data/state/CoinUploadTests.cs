namespace Emberway.Game.Tests.Data.State;

using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge.Wire;
using Emberway.Testing;

/// <summary>When a batch leaves, how it is retried, and who may hold it back.</summary>
public sealed class CoinUploadTests : CoinScenario
{
    public CoinUploadTests() => Enter();

    [Fact]
    public void GreenDiamondsGatherForAMinuteAfterTheFirstDrop()
    {
        Game.Run(10);
        Earn(ItemIds.GreenDiamond, 5);
        Game.Run(30);
        Earn(ItemIds.GreenDiamond, 2);
        Game.Run(29.5);
        Assert.Empty(Uploads);

        Game.Run(1.5);
        Assert.Equal([($"cu_{Journal.streamID}_1", "['4|7']")], Uploads);
        AssertSettlesAt(ItemIds.GreenDiamond, 7);
    }

    [Fact]
    public void WithTheServerDownABatchIsRetriedUnchangedAtGrowingIntervalsAndTheNextFollowsIt()
    {
        Game.StopServer();
        Earn(ItemIds.Hammer, -2);
        Upload(ItemIds.GreenDiamond, 500);
        Upload(ItemIds.GreenDiamond, -9);
        Game.Run(70);
        Game.StartServer();

        AssertSettlesAt(ItemIds.GreenDiamond, 491);
        Assert.Equal([2, 4, 8, 16, 30, 30, 0], Game.Gaps(UploadFunction).Select(Math.Floor));
        string stream = "cu_" + Journal.streamID;
        Assert.Equal([(stream + "_1", "['2|-2','4|500']"), (stream + "_2", "['4|-9']")], Uploads.Distinct());
    }

    /// <summary>
    /// A full disk refuses the note that a batch goes out, so it cannot leave; once there is room it goes within a second or
    /// two, however long the disk refused it, and a server that is down then meets the back-off from its start.
    /// </summary>
    [Fact]
    public void ABatchThatAFullDiskHeldBackGoesOnceThereIsRoomAndTheServerGetsItsWholeBackOff()
    {
        Game.Host.Storage.FailWrites = true;
        Upload(ItemIds.GreenDiamond, 5);
        Game.Run(70);
        Assert.Empty(Uploads);

        Game.StopServer();
        Game.Host.Storage.FailWrites = false;
        double roomAt = Clock.RealTime;
        Game.Run(20);
        Game.StartServer();

        AssertSettlesAt(ItemIds.GreenDiamond, 5);
        Assert.InRange(Game.Link.CallsTo(UploadFunction)[0].Time - roomAt, 0, 1.5);
        Assert.Equal([2, 4, 8, 16], Game.Gaps(UploadFunction).Select(Math.Floor));
    }

    [Theory]
    [InlineData(Fault.LoseReply, 15 + 2)]
    [InlineData(Fault.BreakAfterRequest, 2)]
    [InlineData(Fault.TooManyRequests, 3)]
    public void ABatchWhoseAnswerFailsIsCreditedOnce(Fault fault, int secondsToResend)
    {
        Game.Link.FailNext(UploadFunction, fault);
        Upload(ItemIds.GreenDiamond, 5);

        AssertSettlesAt(ItemIds.GreenDiamond, 5);
        Assert.Equal([secondsToResend], Game.Gaps(UploadFunction).Select(Math.Floor));
        Assert.Single(Uploads.Distinct());
    }

    /// <summary>
    /// The server cuts down a gain beyond its bound and names what it holds; the game shows that, less what it spent
    /// meanwhile, and not the whole gain until the next login. The answer to a resend after a lost one names it too.
    /// </summary>
    [Theory]
    [InlineData(Fault.None)]
    [InlineData(Fault.LoseReply)]
    public void AGainThatTheServerCutsDownShowsWhatTheServerHolds(Fault fault)
    {
        int hammers = State.GetLocalItemCount(ItemIds.Hammer);
        int bound = Array.Find(Game.Server.Tables.Get<CoinGrantDataClassObject>(TableNames.CoinGrant).Table.Rows,
            grant => grant.itemID == ItemIds.Hammer).maxGainPerBatch;
        Game.Link.FailNext(UploadFunction, fault);
        Upload(ItemIds.Hammer, bound + 300);
        Earn(ItemIds.Hammer, -3);

        AssertSettlesAt(ItemIds.Hammer, hammers + bound - 3);
        Assert.Equal([$"['2|{bound + 300}']", "['2|-3']"], Uploads.Select(upload => upload.Coins).Distinct());
    }

    [Fact]
    public void OnlyAnAcknowledgementEndsABatch()
    {
        string[] refusals = ["0", "False", """{"ok":false}""", """{"ok":"maybe"}""", """{"ok":tr"""];
        string[] acknowledgements = ["thanks", " {}", """{"ok":"2"}"""];
        foreach (string reply in refusals.Concat(acknowledgements))
        {
            Game.Link.Impostor = call => call.Name == UploadFunction ? reply : null;
            Upload(ItemIds.GreenDiamond, 5);
            Game.Run(1);
            Assert.Equal((reply, acknowledgements.Contains(reply)), (reply, State.IsCoinUploadIdle()));

            Game.Link.Impostor = null;
            Game.WaitUntil(State.IsCoinUploadIdle);
        }
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void OnlyTheAnswerToTheBatchInFlightIsTaken(bool sameID, bool sameCoins, bool taken)
    {
        Game.Link.Impostor = call => call.Name == UploadFunction ? "0" : null;
        Game.AllowError("[SaveManager]");
        Upload(ItemIds.GreenDiamond, 5);
        Game.Run(1);
        string id = Uploads[^1].Id, coins = State.CreateCoinUploadArrayString();

        State.Server_UPLoadToServerCoins_OverSet(
            JsonValue.Create("thanks"), sameCoins ? coins : "['4|6']", sameID ? id : id + "x");
        Assert.Equal(!taken, Game.HasLogged("Ignored stale coin upload response"));
        Game.Link.Impostor = null;
    }

    [Fact]
    public void AForgeUpgradeRidesUnderItsOwnIdAndStaysOutOfTheJournal()
    {
        var snapshot = new ForgeUpgradeSnapshot { operationId = "up1", goldSpent = 40 };
        var replies = new Queue<object>(
        [
            new { ok = true },
            new { ok = true, operationId = "other", forgeUpgrade = snapshot },
            new { upgradeRejected = true, operationId = "up1", forgeUpgrade = snapshot },
        ]);
        Game.Link.Impostor = call => call.Name == UploadFunction ? replies.Dequeue() : null;
        List<bool> heard = [];

        Assert.True(State.TryUploadForgeUpgrade(snapshot, result => heard.Add(result.upgradeRejected)));
        Assert.Equal(("", 1), (Journal.operationID, Journal.nextSequence));
        Game.WaitUntil(State.IsCoinUploadIdle);

        Assert.Equal([true], heard);
        Assert.Equal(Enumerable.Repeat(("up1", "['1|-40']"), 3), Uploads);
    }

    [Fact]
    public void AReservationSendsItsPrerequisitesFirstAndTheSyncHoldsTheRest()
    {
        Earn(ItemIds.GreenDiamond, 300);
        Earn(ItemIds.Hammer, -1);
        Assert.True(State.TryReserveExternalCurrencySync(out string? reservation, [ItemIds.GreenDiamond]));
        Earn(ItemIds.GreenDiamond, -50);
        Assert.False(State.TryReserveExternalCurrencySync(out _));
        Assert.False(State.TryBeginExternalCurrencySync(out _, true, reservation));

        Game.WaitUntil(() => !State.HasInFlightCurrencyChange(ItemIds.GreenDiamond));
        Assert.False(State.TryBeginExternalCurrencySync(out _, true));
        Assert.True(State.TryBeginExternalCurrencySync(out string? token, true, reservation));

        bool? flushed = null;
        State.StartRoutine(State.FlushReadyCoinsAndWaitIE(1, ok => flushed = ok));
        Game.WaitUntil(() => flushed == false, seconds: 2);
        Assert.Single(Uploads);
        // Only the wait has ended, and the coins go up once the sync is over: the log says so, and warns of nothing.
        Assert.True(Game.HasLogged("The coins were not uploaded within 1.0s, waiting for another feature's currency sync"));
        Assert.DoesNotContain(Game.Warnings, line => line.Contains("[SaveManager]"));

        Assert.True(State.EndExternalCurrencySync(token));
        Assert.False(State.EndExternalCurrencySync(token));
        AssertSettlesAt(ItemIds.GreenDiamond, 250);
        Assert.Equal(["['4|300']", "['2|-1','4|-50']"], Uploads.Select(upload => upload.Coins));
        Assert.False(SaveManager.b_upCoinDoing);
    }

    /// <summary>
    /// While the arena ticket's upload cannot reach the server, the arena waits its 20 s for the currencies and a store turn
    /// its frames, and both give up without keeping a place in line, which would hold every other upload back; once the
    /// server is back the ticket goes up first and the arena gets in behind it.
    /// </summary>
    [Fact]
    public void TurnsThatWaitInVainForAnUploadLeaveNoPlaceInLine()
    {
        Game.StopServer();
        Earn(ItemIds.ArenaTicket, -1);
        Earn(ItemIds.Gold, -7);
        var client = PlayFabManager.me!;
        string? token = "waiting";
        client.StartRoutine(client.AcquireArenaChallengeCurrencyIE(State, held => token = held));
        Game.Run(19);
        Assert.Equal("waiting", token);
        Game.Run(2);
        Assert.Null(token);
        Assert.True(State.HasInFlightCurrencyChange(ItemIds.ArenaTicket));

        using (var turn = new CommerceCurrencyTurn(client, [ItemIds.Gold]))
        {
            for (int frame = 0; frame < 10; frame++, Game.Step())
                Assert.False(turn.TryEnter());
        }

        Assert.True(State.TryReserveExternalCurrencySync(out string? reservation));
        State.CancelExternalCurrencyReservation(reservation);

        Game.StartServer();
        token = "waiting";
        client.StartRoutine(client.AcquireArenaChallengeCurrencyIE(State, held => token = held));
        Game.WaitUntil(() => token != "waiting", seconds: 40);
        Assert.False(State.HasPendingItemUpload(ItemIds.ArenaTicket));
        Assert.True(State.EndExternalCurrencySync(token));
        AssertSettlesAt(ItemIds.ArenaTicket, State.GetLocalItemCount(ItemIds.ArenaTicket));
        AssertSettlesAt(ItemIds.Gold, State.GetLocalItemCount(ItemIds.Gold));
    }

    [Fact]
    public void AThrottleHoldsSyncsAndUploadsNeverShortensAndBelongsToOnePlayer()
    {
        State.DeferInternalDataWrites(float.NaN);
        Assert.Equal(2, State.InternalDataWriteRetrySeconds);
        State.DeferInternalDataWrites(10);
        State.DeferInternalDataWrites(1);
        Game.Run(5);
        Assert.False(State.TryBeginExternalCurrencySync(out _));
        Upload(ItemIds.GreenDiamond, 5);
        Game.Run(4);
        Assert.Empty(Uploads);
        AssertSettlesAt(ItemIds.GreenDiamond, 5);

        State.DeferInternalDataWrites(10);
        PlayFabManager.playfabID = "another";
        Assert.Equal(0, State.InternalDataWriteRetrySeconds);
    }
}
