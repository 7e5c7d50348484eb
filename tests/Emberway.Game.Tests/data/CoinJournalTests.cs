/*
 * Drives SaveManager's coin upload journal through batching, retries, crashes, reservations and
 * throttles on the stepped clock of GameStateTest. Queued coins are moved into a batch whose ID is
 * built from the journal's stream and a sequence number, and the batch is resent until a matching
 * answer ends it. No send gets through here, so Sends reads the attempts back from the log, and
 * Answer replies to the latest one by naming its exact coins. A test must therefore have caused a
 * send before it answers.
 */
namespace Emberway.Game.Tests;

public sealed class CoinJournalTests : GameStateTest
{
    [Fact]
    public void GreenDiamondsGatherForAMinuteAfterTheFirstDrop()
    {
        Run(10);
        State.SaveLocal_ReadyToServerCoins(ItemIds.GreenDiamond, 5);
        Run(30);
        State.SaveLocal_ReadyToServerCoins(ItemIds.GreenDiamond, 2);
        Run(29);
        // 59 seconds have passed since the first drop, so nothing may go yet; the second drop, 29
        // seconds ago, does not restart the minute.
        Assert.Empty(Sends);

        Run(2.5);
        Assert.Equal($"cu_{Journal.streamID}_1", Assert.Single(Sends).Id);
        // Both drops leave as one sum, 5 + 2 = 7, under item ID 4.
        Answer("4|7");
        Assert.False(State.HasPendingItemUpload(ItemIds.GreenDiamond));
    }

    [Fact]
    public void ABatchIsRetriedUnchangedAtGrowingIntervalsAndTheNextFollowsIt()
    {
        State.SaveLocal_ReadyToServerCoins(ItemIds.GreenDiamond, 120);
        Upload(ItemIds.Gold, -500);
        Upload(ItemIds.Gold, 9);
        Run(91);
        // Seven sends fit into the 91 seconds, since 2 + 4 + 8 + 16 + 30 + 30 = 90. The gaps are
        // rounded because time moves in steps of 1/32 second.
        Assert.Equal([2, 4, 8, 16, 30, 30], Sends.Zip(Sends.Skip(1), (a, b) => Math.Round(b.Time - a.Time)));
        Assert.Single(Sends.DistinctBy(send => send.Id));

        // Naming only part of the batch is not heard, so batch 1 stays in flight. The full answer
        // ends it and sends the 9 gold, which had waited in the queue, at once as batch 2.
        Answer("1|-500");
        Assert.EndsWith("_1", Sends[^1].Id);
        Answer("1|-500','4|120");
        Assert.EndsWith("_2", Sends[^1].Id);
        Answer("1|9");
        Assert.False(SaveManager.b_upCoinDoing);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("0", false)]
    [InlineData("False", false)]
    [InlineData("""{"ok":false}""", false)]
    [InlineData("""{"ok":"maybe"}""", false)]
    [InlineData("""{"ok":tr""", false)]
    [InlineData("thanks", true)]
    [InlineData(" {}", true)]
    [InlineData("""{"ok":"2"}""", true)]
    public void OnlyAnAcknowledgementEndsABatch(string? reply, bool accepted)
    {
        // A missing reply, 0, False, an unreadable object or an ok that is not true in some form
        // keeps the batch in flight. Other plain text, or an object without ok, ends it.
        Upload(ItemIds.Gold, 5);
        Answer("1|5", reply);
        Assert.Equal(accepted, State.IsCoinUploadIdle());
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 0)]
    public void ACrashKeepsTheQueueAndTheBatchThatTheBackendHasNotApplied(long applied, int restoredGold)
    {
        Upload(ItemIds.Gold, 5);
        State.SaveLocal_ReadyToServerCoins(ItemIds.GreenDiamond, 20);
        Run(6);
        string stream = Journal.streamID;

        Boot();
        Logged.Clear();
        Login(stream, applied);
        Run(1);

        // Login empties the item counts, so what is counted here comes from the journal. With
        // receipt 0 the 5 gold are restored and resent under their old ID; with receipt 1 the
        // batch is dropped. The 20 diamonds were never sent, so they survive both ways.
        Assert.Equal((restoredGold, 20), (State.GetLocalItemCount(ItemIds.Gold), State.GetLocalItemCount(ItemIds.GreenDiamond)));
        Assert.Equal(applied == 0 ? [$"cu_{stream}_1"] : [], Sends.Select(send => send.Id));
    }

    [Fact]
    public void ADamagedJournalIsSetAsideAndANewAccountStartsAfresh()
    {
        State.BeginCoinUploadLogin();
        Prefs.SetString(JournalKey, """{"queued":[{""");
        Login();
        Assert.Equal("""{"queued":[{""", Prefs.GetString(JournalKey + ".Invalid"));
        Assert.True(State.CanJournalLocalRewards);

        string stream = Journal.streamID;
        State.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 5);
        Login(isNew: true);
        // A new account takes a new stream and drops the 5 gold still queued under the old one.
        Assert.NotEqual(stream, Journal.streamID);
        Assert.Equal(0, State.GetLocalItemCount(ItemIds.Gold));
    }

    [Fact]
    public void ALocalRewardIsQueuedOnceAndOnlyIfItReachesTheDisk()
    {
        (bool, bool) Queue(long sequence, int count) =>
            (State.TryQueueLocalReward("training", sequence, new Dictionary<int, int> { [83] = count }, out bool added), added);

        App.Host.Storage.FailWrites = true;
        // The refused write must leave no receipt behind, or the same sequence could not be added
        // on the next try.
        Assert.Equal((false, false), Queue(1, 10));
        App.Host.Storage.FailWrites = false;
        Assert.Equal((true, true), Queue(1, 10));

        Boot();
        Login();
        // The receipt outlives the restart, so the repeat is accepted without being added again.
        // Sequence 2 is refused because 10 + int.MaxValue overflows, and the count stays at 10.
        Assert.Equal((true, false), Queue(1, 10));
        Assert.Equal((false, false), Queue(2, int.MaxValue));
        Assert.Equal(10, State.dic_readyUpServerItems[83]);
    }

    [Fact]
    public void AForgeUpgradeRidesUnderItsOwnIdAndStaysOutOfTheJournal()
    {
        var snapshot = new ForgeUpgradeSnapshot { operationId = "up1", goldSpent = 40 };
        int heard = 0;
        Assert.True(State.TryUploadForgeUpgrade(snapshot, _ => heard++));
        State.SaveCoinJournal();
        Assert.Equal(("", 1, "up1"), (Journal.operationID, Journal.nextSequence, Sends[^1].Id));

        // Neither an answer without the operation ID nor one for another operation is heard. A
        // rejection that names up1 does end the upload, and calls back once.
        Answer("1|-40");
        Answer("1|-40", Json.Write(new { ok = true, operationId = "other", forgeUpgrade = snapshot }));
        Assert.Equal((0, false), (heard, State.IsCoinUploadIdle()));
        Answer("1|-40", Json.Write(new { upgradeRejected = true, operationId = "up1", forgeUpgrade = snapshot }));
        Assert.Equal((1, true), (heard, State.IsCoinUploadIdle()));
    }

    [Fact]
    public void AReservationSendsItsPrerequisitesFirstAndTheSyncHoldsTheRest()
    {
        State.SaveLocal_ReadyToServerCoins(ItemIds.Gold, -300);
        State.SaveLocal_ReadyToServerCoins(ItemIds.Hammer, 1);
        Assert.True(State.TryReserveExternalCurrencySync(out string? reservation, [ItemIds.Gold]));
        State.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 50);
        Assert.False(State.TryReserveExternalCurrencySync(out _));
        Assert.False(State.TryBeginExternalCurrencySync(out _, true, reservation));

        // Only the gold named in the reservation went out. The hammer and the later 50 gold wait,
        // and the sync can begin only once the 300 are answered, and only for the holder of the
        // reservation.
        Answer("1|-300");
        Assert.False(State.TryBeginExternalCurrencySync(out _, true));
        Assert.True(State.TryBeginExternalCurrencySync(out string? token, true, reservation));

        bool? flushed = null;
        State.StartRoutine(State.FlushReadyCoinsAndWaitIE(1, ok => flushed = ok));
        Run(2);
        Assert.Equal((false, 1), (flushed, Sends.Count));

        Assert.True(State.EndExternalCurrencySync(token));
        Assert.False(State.EndExternalCurrencySync(token));
        // Ending the sync releases the held coins in one batch without a further step of the
        // clock.
        Answer("1|50','2|1");
        Assert.True(State.IsCoinUploadIdle());
    }

    [Fact]
    public void AThrottleNeverShortensAndBelongsToOnePlayer()
    {
        State.DeferInternalDataWrites(float.NaN);
        Assert.Equal(2, State.InternalDataWriteRetrySeconds);
        State.DeferInternalDataWrites(10);
        State.DeferInternalDataWrites(1);
        // Seven seconds outlast both the 2 that NaN falls back to and the later 1, so only the
        // kept 10 can still block the sync.
        Run(7);
        Assert.False(State.TryBeginExternalCurrencySync(out _));

        PlayFabManager.playfabID = "P2";
        Assert.True(State.TryBeginExternalCurrencySync(out _));
    }

    /// <summary>
    /// Asks for the upload at once instead of leaving the coins to wait; while a batch is in flight
    /// they stay queued behind it.
    /// </summary>
    private static void Upload(int itemID, int count)
    {
        State.SaveLocal_ReadyToServerCoins(itemID, count);
        State.ClearAndUpload_ReadyToServerCoins();
    }
}
