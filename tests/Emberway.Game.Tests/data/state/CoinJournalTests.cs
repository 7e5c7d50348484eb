namespace Emberway.Game.Tests.Data.State;

using Emberway.Core.Json;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Testing;

/// <summary>What the journal keeps across crashes, damage and a full disk.</summary>
public sealed class CoinJournalTests : CoinScenario
{
    [Fact]
    public void GreenDiamondsFromKillsOutliveACrashAndAreCreditedOnce()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => State.HasPendingItemUpload(ItemIds.GreenDiamond));
        Game.Run(20);
        SaveManager.gamePause = true;
        Game.Run(6);
        int earned = State.GetLocalItemCount(ItemIds.GreenDiamond);
        Assert.InRange(earned, 2, 1000);
        Assert.Empty(Uploads);

        CrashAndEnter();
        Assert.Equal(earned, State.GetLocalItemCount(ItemIds.GreenDiamond));
        AssertSettlesAt(ItemIds.GreenDiamond, earned);

        CrashAndEnter();
        AssertSettlesAt(ItemIds.GreenDiamond, earned);
        Assert.Single(Uploads);
    }

    /// <summary>
    /// The game stops, or goes back to the login as after a lost session and logs in again without being restarted, while a
    /// batch is in doubt: the next login's receipts say whether it arrived, and it is sent again only if it did not. What was
    /// queued behind it is on disk once the game state is put away; a crash loses it, as it was not yet checkpointed.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoseRequest, false, 2)]
    [InlineData(Fault.LoseReply, false, 1)]
    [InlineData(Fault.LoseRequest, true, 2)]
    [InlineData(Fault.LoseReply, true, 1)]
    public void ABatchInFlightWhenTheGameStopsOrLogsInAgainIsSentAgainOnlyIfItNeverArrived(Fault fault, bool relogin, int sends)
    {
        Enter();
        Game.Link.FailNext(UploadFunction, fault);
        Upload(ItemIds.GreenDiamond, 5);
        Earn(ItemIds.GreenDiamond, 3);
        Game.WaitUntil(() => Uploads.Count == 1);

        if (relogin)
        {
            var left = State;
            PlayFabManager.me!.ErrorToRetrun(b_frmSignOut: false);
            Game.WaitUntil(() => SaveManager.me is { } state && state != left && Game.IsInLobby, seconds: 60);
            SaveManager.gamePause = true;
        }
        else
        {
            CrashAndEnter();
        }

        State.ClearAndUpload_ReadyToServerCoins();
        AssertSettlesAt(ItemIds.GreenDiamond, relogin ? 8 : 5);
        Assert.Equal(sends, Uploads.Count(upload => upload == ($"cu_{Journal.streamID}_1", "['4|5']")));
    }

    /// <summary>
    /// The player logs in again, as the game asks after a claim whose answer was lost, while a batch of the last session is
    /// still on its way: it reaches the server as the new login reads the items, just before or just after. The new session
    /// has ended the last one, so the batch changes nothing there, and the journal sends it again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABatchOfTheLastSessionThatArrivesDuringTheLoginIsRefusedAndSentAgainOnce(bool beforeTheRead)
    {
        Enter();
        Game.Link.FailNext(UploadFunction, Fault.LoseRequest);
        Upload(ItemIds.GreenDiamond, 5);
        Game.WaitUntil(() => Game.Link.CallsTo(UploadFunction).Count == 1);
        var late = Game.Link.CallsTo(UploadFunction)[0].Request;

        void Arrive(SentCall call)
        {
            if (call.Name != "GetUserItems" || late is null) return;
            Assert.Equal(401, Game.Link.Server!.Handle(late).Status);
            late = null;
        }
        if (beforeTheRead) Game.Link.Delivering += Arrive;
        else Game.Link.Delivered += Arrive;
        Game.Quit();
        Enter();

        Assert.Null(late);
        AssertSettlesAt(ItemIds.GreenDiamond, 5);
        Assert.Equal(2, Uploads.Count);
    }

    [Theory]
    [InlineData("""{"queued":[{""")]
    [InlineData("""{"nextSequence":"many"}""")]
    public void ADamagedJournalIsSetAsideAndPlayGoesOn(string damaged)
    {
        Enter();
        Upload(ItemIds.GreenDiamond, 5);
        AssertSettlesAt(ItemIds.GreenDiamond, 5);
        Prefs.SetString(JournalKey, damaged);
        Prefs.Save();

        CrashAndEnter();
        Upload(ItemIds.GreenDiamond, 7);

        AssertSettlesAt(ItemIds.GreenDiamond, 12);
        Assert.Equal(damaged, Prefs.GetString(JournalKey + ".Invalid"));
        Assert.True(State.CanJournalLocalRewards && Game.HasLogged("[Coins] Invalid local journal: "));
    }

    [Fact]
    public void AJournalAsEarlierBuildsWroteItIsResumed()
    {
        // A batch of 5 in flight whose reply was lost, and 3 more queued behind it.
        const string Stored = """
            {"schemaVersion":1,"playerID":"PLAYER","streamID":"f3b467ff33eadd5eba91a6034379fb1f","nextSequence":2,
            "operationID":"cu_f3b467ff33eadd5eba91a6034379fb1f_1","queued":[{"itemID":4,"count":3}],
            "inFlight":[{"itemID":4,"count":5}],"localRewardReceipts":[]}
            """;
        Enter();
        Prefs.SetString(JournalKey, Stored.Replace("PLAYER", PlayFabManager.playfabID, StringComparison.Ordinal));
        Prefs.Save();

        CrashAndEnter();

        Assert.Equal(8, State.GetLocalItemCount(ItemIds.GreenDiamond));
        AssertSettlesAt(ItemIds.GreenDiamond, 8);
        Assert.Equal(("cu_f3b467ff33eadd5eba91a6034379fb1f_1", "['4|5']"), Uploads[0]);
        Assert.Equal("f3b467ff33eadd5eba91a6034379fb1f", Journal.streamID);
    }

    [Fact]
    public void AnAccountThatNoWriteHasReachedKeepsItsJournal()
    {
        Game.Link.Rule = call => call.Name == "SaveLobbyMainlineProgress" ? Fault.LoseRequest : Fault.None;
        Game.EnterLobby();
        Earn(ItemIds.GreenDiamond, 5);
        State.SaveCoinJournal();
        Assert.False(Game.OnServer(call => call.Account.Profile.played));

        CrashAndEnter();

        AssertSettlesAt(ItemIds.GreenDiamond, 5);
    }

    [Fact]
    public void ANewAccountDropsAUsedJournalThatBearsItsId()
    {
        Enter();
        Upload(ItemIds.GreenDiamond, 1);
        AssertSettlesAt(ItemIds.GreenDiamond, 1);
        Earn(ItemIds.GreenDiamond, 5);
        State.BeginCoinUploadLogin();
        string stream = Journal.streamID;

        State.RestoreCoinUploadJournal(Json.ToTree(new { journalVersion = 1 }), b_newGame: true);

        Assert.NotEqual(stream, Journal.streamID);
        Assert.False(State.HasPendingItemUpload(ItemIds.GreenDiamond));
    }

    [Fact]
    public void NeitherABatchNorALocalRewardCountsBeforeItIsOnDisk()
    {
        (bool, bool) Queue(long sequence, int count) =>
            (State.TryQueueLocalReward("training", sequence, new Dictionary<int, int> { [ItemIds.GreenDiamond] = count },
                out bool added),
                added);

        Enter();
        Game.Host.Storage.FailWrites = true;
        Upload(ItemIds.GreenDiamond, 5);
        Assert.Equal((false, false), Queue(1, 10));
        Assert.Empty(Uploads);
        Game.Host.Storage.FailWrites = false;
        Assert.Equal((true, true), Queue(1, 10));
        Assert.Equal((false, false), Queue(2, int.MaxValue));

        CrashAndEnter();

        Assert.Equal((true, false), Queue(1, 10));
        AssertSettlesAt(ItemIds.GreenDiamond, 5 + 10);
    }

    /// <summary>
    /// Taking back rewards paid by mistake, one batch in flight whose request is lost and more queued behind it with a gain
    /// and a spend, all through a crash: each reaches the server once, and of all that left the balance only the spend is
    /// counted as spent. A gain queued after a take-back makes up part of it, which then no longer counts as one.
    /// </summary>
    [Fact]
    public void TakeBacksInFlightAndQueuedOutliveACrashAndAreNotCountedAsSpent()
    {
        void TakeBack(long sequence, int count)
        {
            Assert.True(State.TryQueueLocalTakeBack("Task.TakenBack", sequence, new Dictionary<int, int> { [ItemIds.GreenDiamond] = count },
                out bool taken) && taken);
            State.SetItemToLocal(ItemIds.GreenDiamond, count, add: false, false, false);
        }

        Enter();
        Upload(ItemIds.GreenDiamond, 100);
        AssertSettlesAt(ItemIds.GreenDiamond, 100);
        Game.Link.FailNext(UploadFunction, Fault.LoseRequest);
        TakeBack(1, 30);
        State.ClearAndUpload_ReadyToServerCoins();
        Game.WaitUntil(() => Uploads.Count == 2);
        TakeBack(2, 20);
        Earn(ItemIds.GreenDiamond, 8);
        Earn(ItemIds.GreenDiamond, -5);
        State.SaveCoinJournal();

        CrashAndEnter();
        State.ClearAndUpload_ReadyToServerCoins();

        AssertSettlesAt(ItemIds.GreenDiamond, 53);
        Assert.Equal(5, Game.OnServer(call => call.Account.Items.Spent(ItemIds.GreenDiamond)));
        var takeBacks = Game.Link.CallsTo(UploadFunction).Skip(1).Select(call => call.Parameters.Get("rc_takeBackArr").Text());
        Assert.Equal(["['4|30']", "['4|30']", "['4|12']"], takeBacks);
    }

    /// <summary>
    /// A reservation that waits behind a batch sends what was queued of its items when it was made, on its own; a gain and
    /// a take-back of one item, one of them reserved and the other queued behind it, then reach the server apart, and the
    /// take-back must still go up as one rather than as a spend.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATakeBackIsNotSpentWhenAReservationSendsItApartFromAGain(bool takeBackReserved)
    {
        Enter();
        Upload(ItemIds.GreenDiamond, 100);
        AssertSettlesAt(ItemIds.GreenDiamond, 100);
        Game.Link.FailNext(UploadFunction, Fault.LoseRequest);
        Upload(ItemIds.Hammer, 1);
        Game.WaitUntil(() => Uploads.Count == 2);

        void Queue(bool takeBack)
        {
            if (!takeBack)
            {
                Earn(ItemIds.GreenDiamond, 50);
                return;
            }

            Assert.True(State.TryQueueLocalTakeBack("Task.TakenBack", 1, new Dictionary<int, int> { [ItemIds.GreenDiamond] = 30 },
                out bool taken) && taken);
            State.SetItemToLocal(ItemIds.GreenDiamond, 30, add: false, false, false);
        }

        Queue(takeBackReserved);
        Assert.True(State.TryReserveExternalCurrencySync(out string? reservation, [ItemIds.GreenDiamond]));
        Queue(!takeBackReserved);
        string? token = null;
        Game.WaitUntil(() => State.TryBeginExternalCurrencySync(out token, true, reservation), seconds: 30);
        Assert.True(State.EndExternalCurrencySync(token));
        State.ClearAndUpload_ReadyToServerCoins();

        AssertSettlesAt(ItemIds.GreenDiamond, 120);
        Assert.Equal(0, Game.OnServer(call => call.Account.Items.Spent(ItemIds.GreenDiamond)));
    }

    /// <summary>
    /// Uploads on a bad link, with the backend asking now and then for writes to be held back, features taking and giving
    /// back the currencies and queuing rewards that a crash must not lose, and the game crashing, closing or logging in
    /// again, inside such a hold too: no coin is lost or credited twice.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void NoCoinIsLostOrDoubledByABadLinkThrottlingAndRestarts(int seed)
    {
        var random = new Random(seed);
        Enter();
        Game.Link.Rule = call => call.Name == UploadFunction ? random.GetItems([Fault.None, .. TestLink.DrawnFaults], 1)[0] : Fault.None;
        int greenDiamonds = 0;
        var turnHolder = new CurrencyTurn(random);
        for (int turn = 1; turn <= 60; turn++)
        {
            if (random.Next(4) == 0)
            {
                turnHolder.Step();
            }
            else if (random.Next(4) == 0)
            {
                int count = random.Next(1, 50);
                if (State.TryQueueLocalReward("training", turn, new Dictionary<int, int> { [ItemIds.GreenDiamond] = count }, out bool added)
                    && added)
                {
                    State.SetItemToLocal(ItemIds.GreenDiamond, count, add: true);
                    greenDiamonds += count;
                }
            }
            else
            {
                int change = random.Next(-Math.Min(greenDiamonds, 50), 100);
                greenDiamonds += change;
                if (random.Next(5) == 0) State.DeferInternalDataWrites(random.Next(20));
                Upload(ItemIds.GreenDiamond, change);
            }

            Game.Run(random.Next(8));
            if (turn % 15 != 0) continue;

            Restart(random.Next(3));
            turnHolder.Forget();
            Assert.Equal(greenDiamonds, State.GetLocalItemCount(ItemIds.GreenDiamond));
        }

        turnHolder.Release();
        Game.Link.Rule = null;
        State.ClearAndUpload_ReadyToServerCoins();
        AssertSettlesAt(ItemIds.GreenDiamond, greenDiamonds);
    }

    /// <summary>A feature that reserves the currencies for the green diamonds queued, takes the sync and lets it go.</summary>
    private sealed class CurrencyTurn(Random random)
    {
        private string? reservation, token;

        public void Step()
        {
            if (token is not null) Release();
            else if (reservation is null) State.TryReserveExternalCurrencySync(out reservation, [ItemIds.GreenDiamond]);
            else if (random.Next(4) == 0) Release();
            else if (State.TryBeginExternalCurrencySync(out token, true, reservation)) reservation = null;
        }

        public void Release()
        {
            if (reservation is not null) State.CancelExternalCurrencyReservation(reservation);
            if (token is not null) State.EndExternalCurrencySync(token);
            Forget();
        }

        /// <summary>The game state that held them is gone.</summary>
        public void Forget() => reservation = token = null;
    }

    /// <summary>Ends the session after the next checkpoint, by a crash, by closing the game or by a new login.</summary>
    private void Restart(int how)
    {
        Game.Run(5.5);
        if (how == 0)
        {
            CrashAndEnter();
        }
        else if (how == 1)
        {
            Game.Quit();
            Enter();
        }
        else
        {
            var left = State;
            PlayFabManager.me!.ErrorToRetrun(b_frmSignOut: false);
            Game.WaitUntil(() => SaveManager.me is { } state && state != left && Game.IsInLobby, seconds: 60);
            SaveManager.gamePause = true;
        }
    }
}
