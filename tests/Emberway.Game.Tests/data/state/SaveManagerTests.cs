/*
 * Exercises the bookkeeping that SaveManager does in memory: item counts and their upload,
 * projected forge spends, task counts, combat and pause flags, loop layers and date arithmetic,
 * with the PersistentFS and BrowserStorage helpers beside it. Each case starts from a freshly
 * booted game with one holder, reached through the static SaveManager.me. Tests mostly set a
 * dictionary or flag directly, call one or two methods and compare what is left. Those that count
 * tasks must first hand the holder its table through DeliverTables, and frames pass when a test
 * steps or runs the game.
 */
namespace Emberway.Game.Tests.Data.State;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.Scenes;
using Emberway.Game.Assets;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Session;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>The game state on its own: no tables, no scene and no backend client.</summary>
public sealed class SaveManagerTests : GameTest
{
    /// <summary>
    /// xUnit constructs the class anew for each case, so no case inherits another's holder. The
    /// scene list is emptied before Boot, which then runs without scenes, and the holder joins the
    /// booted game.
    /// </summary>
    public SaveManagerTests()
    {
        Game.Host = Game.Host with { SceneNames = [] };
        Game.Boot();
        AddHolder();
    }

    /// <summary>
    /// Read from the static at each use and not kept in a field, so that after one holder is
    /// destroyed and another added the same name reaches the new one.
    /// </summary>
    private static SaveManager State => SaveManager.me!;

    /// <summary>
    /// Gold stops at int.MaxValue where the sum would wrap to a negative, and at 0 where 30 - 50
    /// would give -20. Stamina is capped at 180 when it is added to, even from 200, but a spend
    /// does not apply the cap: 200 - 5 leaves 195.
    /// </summary>
    [Theory]
    [InlineData(ItemIds.Gold, int.MaxValue - 1, 5, true, int.MaxValue)]
    [InlineData(ItemIds.Gold, 30, 50, false, 0)]
    [InlineData(ItemIds.Stamina, 175, 10, true, 180)]
    [InlineData(ItemIds.Stamina, 200, 1, true, 180)]
    [InlineData(ItemIds.Stamina, 200, 5, false, 195)]
    public void ABalanceStaysWithinItsBounds(int item, int balance, int count, bool add, int expected)
    {
        // Written straight into the dictionary, past the bounds, which lets a case begin at 200
        // stamina.
        State.dic_haveItems[item] = balance;
        State.SetItemType(item, count, add);
        Assert.Equal(expected, State.dic_haveItems[item]);
    }

    [Fact]
    public void TotalsSaturate()
    {
        // The second round is the one that matters: unchecked, int.MaxValue added to itself wraps
        // to -2.
        for (int i = 0; i < 2; i++)
        {
            State.SaveLocal_ReadyToServerCoins(ItemIds.Gold, int.MaxValue);
            State.SaveUseLocalCount("useDiamond", int.MaxValue);
        }

        Assert.Equal(int.MaxValue, State.dic_readyUpServerItems[ItemIds.Gold]);
        Assert.Equal(int.MaxValue, State.GetUseLocalCount("useDiamond"));
        // Entries are id|count. The two for id 1 merge at the place of the first, and adding 9
        // leaves the count at its ceiling; id 20 passes through unchanged.
        Assert.Equal([$"1|{int.MaxValue}", "20|5"], ItemManager.MergeSameItemKey([$"1|{int.MaxValue}", "20|5", "1|9"]));
    }

    [Fact]
    public void AServerCountWaitsForOrIncludesLocalDeltas()
    {
        State.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 200);
        // The backend's 1000 does not yet know of the queued 200, so it is refused unless the
        // caller asks for queued changes to be included, which gives 1000 + 200 = 1200.
        Assert.False(State.TryApplyServerItemCount(ItemIds.Gold, 1000));
        Assert.True(State.TryApplyServerItemCount(ItemIds.Gold, 1000, b_includeQueuedChanges: true));
        // Once the upload has begun, the 200 are unconfirmed and no longer merely queued. A count
        // of 7 is then refused even with the flag, and 1200 stands.
        State.StartNextCoinUploadIfNeeded();
        Assert.False(State.TryApplyServerItemCount(ItemIds.Gold, 7, b_includeQueuedChanges: true));
        Assert.Equal(1200, State.GetLocalItemCount(ItemIds.Gold));
    }

    [Fact]
    public void UnconfirmedCurrencyWorkKeepsTheStateBusyButQueuedCoinsAndAReservationDoNot()
    {
        Assert.False(State.RegisterExternalCurrencyPendingDependency("  "));
        // Names are trimmed: registered with spaces around it, the dependency is a duplicate
        // without them, and is released by the bare name. Blank names are refused both ways.
        Assert.True(State.RegisterExternalCurrencyPendingDependency(" Forge.PendingBatch "));
        Assert.False(State.RegisterExternalCurrencyPendingDependency("Forge.PendingBatch"));
        Assert.True(SaveManager.b_upCoinDoing);
        Assert.True(State.UnregisterExternalCurrencyPendingDependency("Forge.PendingBatch"));
        Assert.False(State.UnregisterExternalCurrencyPendingDependency("Forge.PendingBatch"));
        Assert.False(State.UnregisterExternalCurrencyPendingDependency(" "));
        Assert.False(SaveManager.b_upCoinDoing);

        // The reservation holds the upload back, so the -300 stays queued and the recomputed busy
        // flag is false. Cancelling it lets the batch start, which makes the state busy.
        Assert.True(State.TryReserveExternalCurrencySync(out string? reservation));
        State.SaveLocal_ReadyToServerCoins(ItemIds.Gold, -300);
        State.RefreshCurrencyBusyState();
        Assert.False(SaveManager.b_upCoinDoing);

        // Without a backend client the batch fails, and waits for its retry.
        State.CancelExternalCurrencyReservation(reservation);
        Assert.True(State.HasInFlightCurrencyChange(ItemIds.Gold));
        Assert.True(SaveManager.b_upCoinDoing);
    }

    [Fact]
    public void AProjectedForgeSpendIsGivenBackUnlessConfirmed()
    {
        State.dic_haveItems[ItemIds.Gold] = 1000;
        State.ApplyForgeUpgradePendingSpend(500, 0);
        // Confirming 200 of the projected 500 does not change the gold shown, since it was already
        // taken off; it just makes that part final.
        State.ConfirmForgeUpgradePendingSpend(200, 0);
        Assert.Equal(500, State.GetLocalItemCount(ItemIds.Gold));
        // The arguments replace the projected spend and are not added to it. Zero withdraws what
        // is unconfirmed, 500 - 200 = 300, and 500 + 300 gives 800.
        State.ApplyForgeUpgradePendingSpend(0, 0);
        Assert.Equal(800, State.GetLocalItemCount(ItemIds.Gold));
    }

    /// <summary>
    /// Steps of an earlier run may cost more than the gold that the backend now holds: the sale that paid for them was lost.
    /// The gold that comes in next pays the rest of their price before it shows, as the backend's count has it.
    /// </summary>
    [Theory]
    [InlineData(true, 37)]
    [InlineData(false, 327)]
    public void GoldThatAProjectedForgeSpendCouldNotTakeIsPaidByTheNextGain(bool b_confirmed, int expectedGold)
    {
        // 275 covers all but 15 of the 290. The gain of 10 goes wholly to that, leaving 5 owed,
        // and the gain of 42 pays those 5 and shows 37.
        State.dic_haveItems[ItemIds.Gold] = 275;
        State.ApplyForgeUpgradePendingSpend(290, 0);
        Assert.Equal(0, State.GetLocalItemCount(ItemIds.Gold));

        State.SetItemToLocal(ItemIds.Gold, 10, add: true);
        Assert.Equal(0, State.GetLocalItemCount(ItemIds.Gold));
        State.SetItemToLocal(ItemIds.Gold, 42, add: true);
        Assert.Equal(37, State.GetLocalItemCount(ItemIds.Gold));

        // Confirmed, the 290 stay spent and 37 remains. Otherwise the whole price comes back: 37 +
        // 290 = 327, which is 275 + 10 + 42.
        if (b_confirmed) State.ConfirmForgeUpgradePendingSpend(290, 0);
        State.ApplyForgeUpgradePendingSpend(0, 0);
        Assert.Equal(expectedGold, State.GetLocalItemCount(ItemIds.Gold));
    }

    [Fact]
    public void ACountTakenEndsTheShortfallOfAProjectedForgeSpend()
    {
        State.dic_haveItems[ItemIds.Gold] = 100;
        State.ApplyForgeUpgradePendingSpend(150, 0);
        // The spend of 150 left 50 owed. Taking the backend's 80 clears that debt, so the next 20
        // show in full as 100; a debt still kept would leave 50.
        Assert.True(State.TryApplyServerItemCount(ItemIds.Gold, 80));
        State.SetItemToLocal(ItemIds.Gold, 20, add: true);
        Assert.Equal(100, State.GetLocalItemCount(ItemIds.Gold));
    }

    [Fact]
    public void TheHolderOfASecondLoginWaitsForItsOwnTablesAndCountsTasks()
    {
        DeliverTables();
        State.Node.Destroy();
        Game.Step(2);
        AddHolder();
        // The test does not lower the loaded flag between logins, so these frames run with the new
        // holder still lacking its own table. It has to pick the table up when it arrives
        // afterwards.
        Game.Step(2);
        DeliverTables();

        foreach (int amount in new[] { 3, 7, 5 })
        {
            State.AddTaskMainAndSave((int)TaskType.loginGame, "0", amount);
            State.AddTaskMainAndSave((int)TaskType.loginGame, "replace", amount);
        }

        Assert.Equal(new Dictionary<int, int> { [0] = 10, [1] = 7, [2] = 15 }, State.dic_taskDailyLine_overCount);
        Assert.Equal([0], State.dic_TaskOverSave_Daily.Keys);
    }

    [Fact]
    public void ALineThatTheTableLacksIsSkippedAndTheOthersOfItsKeyStillCount()
    {
        DeliverTables();
        State.dic_taskDailyKey_lines["4=0"].Insert(0, 7);
        Game.AllowError("任务表中没有该Line:7");

        Assert.Equal(["daily|0|1", "daily|2|1"], State.TaskSave("4=0", TaskCounting.Daily, State.dic_taskDailyKey_lines,
            State.dic_TaskOverSave_Daily, State.dataTaskDailyM, 1));
        // A key with no lines gives null, not an empty list, and leaves the counts as they were.
        Assert.Null(State.TaskSave("9=0", TaskCounting.Daily, State.dic_taskDailyKey_lines, State.dic_TaskOverSave_Daily,
            State.dataTaskDailyM, 1));
        Assert.Equal(new Dictionary<int, int> { [0] = 1, [2] = 1 }, State.dic_taskDailyLine_overCount);
    }

    [Fact]
    public void ASecondHolderDestroysItself()
    {
        Game.AllowError("发现多个SaveManager实例");
        // Kept before the second is added, because State reads the static again and could
        // otherwise be compared only with itself.
        var first = State;
        var second = AddHolder();
        Game.Step(2);
        Assert.False(second.IsAlive());
        Assert.Same(first, State);
    }

    [Fact]
    public void TheLobbyForcesHomeAndRefusesCombat()
    {
        List<GameFlowState> states = [];
        State.GameFlowStateChanged += (_, state) => states.Add(state);
        State.inBattle = true;
        // The holder must outlive the two scene loads below, or it would be gone before the lobby
        // could act on it.
        State.Node.KeepAcrossScenes();
        Scenes.Source = Node.NewTemplate;

        Scenes.LoadNow(SceneIds.BattleName);
        Assert.True(State.inBattle);
        Scenes.LoadNow(SceneIds.LobbyName);
        // Asked for plainly in the lobby, combat is refused; the forced call after it gets through
        // and gives the list its last entry.
        State.inBattle = true;
        State.SetInBattle(true, "test", force: true);
        Assert.Equal([GameFlowState.Combat, GameFlowState.Home, GameFlowState.Home, GameFlowState.Combat], states);
    }

    [Fact]
    public void ThePauseLastsUntilTheLastPanelCloses()
    {
        // A close with no panel open must not count below zero. If it did, the two opens would
        // reach just 1, and the next close would end the pause while a panel is still open.
        SaveManager.PopUIPause();
        SaveManager.PushUIPause();
        SaveManager.PushUIPause();
        SaveManager.PopUIPause();
        Assert.True(SaveManager.gamePause);
        SaveManager.PopUIPause();
        Assert.False(SaveManager.gamePause);

        // A panel that hands the pause on to the next keeps it; forgetting the panels leaves the pause to its owner.
        SaveManager.gamePause = true;
        SaveManager.PopUIPause(keepPausedHint: true);
        SaveManager.PushUIPause();
        SaveManager.ResetUIPauseCount();
        Assert.Equal((false, true), (SaveManager.IsUIPauseOpen, SaveManager.gamePause));
    }

    /// <summary>With no popup to ask, the call goes again by itself, once, after two seconds that a paused game still counts.</summary>
    [Fact]
    public void WithoutTheMessagePopupAFailedCallIsTriedOnceTwoSecondsLater()
    {
        Clock.Scale = 0;
        int tries = 0;
        State.CallPopNeedIdle(() => tries++);
        Game.Run(1.8);
        Assert.Equal(0, tries);
        // This runs to 6.8 seconds, long enough for further tries at two-second intervals, so a
        // count of one shows that the call is not repeated.
        Game.Run(5);
        Assert.Equal(1, tries);
    }

    [Theory]
    [InlineData(LevelMode.XunHuan, 5, true, 0)]
    [InlineData(LevelMode.XunHuan, 4, false, 4)]
    [InlineData(LevelMode.Challenge, 9, false, 9)]
    [InlineData(LevelMode.PaTa, 0, true, 0)]
    public void OnlyTheLoopModeTakesATicket(LevelMode mode, int stamina, bool mayStart, int left)
    {
        State.dic_haveItems[ItemIds.Stamina] = stamina;
        // The tuple is evaluated from left to right, so the stamina is read after the ticket is
        // taken. The loop mode costs 5: from 5 it leaves 0, and 4 is refused untouched.
        Assert.Equal((mayStart, left), (State.CheckTicketAndUse(mode), State.GetLocalItemCount(ItemIds.Stamina)));
    }

    [Theory]
    [InlineData("1|40004", 40, 3, 4)]
    [InlineData("1|40004", 100, 4, 5)]
    [InlineData("2|40009", 100, -1, 0)]
    [InlineData("1|50000", 100, -1, 0)]
    public void ALoopLayerCountsOnceItIsCleared(string key, int progress, int highest, int next)
    {
        // The bare "40007" lacks the type prefix and must not count, though it is full. Layer 4 at
        // 40 is still open, so 3 is the highest cleared; at 100 it is 4. The next layer is one
        // more, and with none cleared, -1 leads to 0.
        State.dic_levelOpen = new() { ["40007"] = 100, [key] = progress };
        Assert.Equal((highest, next), (State.GetNowXHMyMaxLayer(1), State.GetNextLayer(SaveManager._xunhuanTypeMinus)));
    }

    /// <summary>The first twenty layers are a tier each, and every five after them one more.</summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(19, 20)]
    [InlineData(20, 21)]
    [InlineData(24, 21)]
    [InlineData(25, 22)]
    [InlineData(29, 22)]
    public void ALoopLayerFallsIntoItsTier(int layer, int tier)
    {
        // Up to 19 the tier is the layer plus one, so -1 gives 0. From 20 on it is 21 plus the
        // whole fives past 20: 24 gives 21 and 25 gives 22.
        State._xunhuanSelectBattleLine = layer;
        Assert.Equal(tier, State._GetLevelLayer());
    }

    [Fact]
    public void ALevelsProgressIsTheFurthestWaveReachedAndNeverGoesDown()
    {
        // The fraction is stored as a whole percentage, cut and not rounded: 0.456 becomes 45. The
        // lower and negative values after it change nothing, and a first value of 0 makes no
        // entry.
        foreach (float wave in new[] { 0.456f, 0.3f, 0f, -2f }) State.SaveLocalLevelData("1|40001", wave);
        State.SaveLocalLevelData("1|40002", 0);
        Assert.Equal(new Dictionary<string, int> { ["1|40001"] = 45 }, State.dic_levelOpen);
    }

    [Fact]
    public void AStageListsOnlyTheRewardsItNames()
    {
        Assert.Empty(State.GetLevelItemsData(new LevelDataClass()));
        // Both "0" and an empty string mean no reward, as does an item left unset, and the rest
        // keep their order.
        Assert.Equal(["1|20", "2|3"], State.GetLevelItemsData(new() { item1 = "1|20", item2 = "0", item3 = "", item4 = "2|3" }));
    }

    [Fact]
    public void DistancesInTimeDropTheirSeconds()
    {
        // The two dates differ in form, and the first is converted before use. They lie 25 hours,
        // 30 minutes and 59 seconds apart; with the seconds dropped that is 1530 minutes, or one
        // day, one hour and thirty minutes.
        string early = State.JSTimeFixToCsharpTime("2024/05/01 10:00:00"), late = "2024-05-02 11:30:59";
        // The two methods take their dates in opposite senses, so the same arguments give opposite
        // signs.
        Assert.Equal((1530, -1530), (State.GetTowDateDifferMinutes(late, early), State.TwoDifferTimeMinutes(late, early)));
        Assert.Equal($"1{LG.St("L_tian")}1{LG.St("L_xiaoshi")}30{LG.St("L_fenzhong")}", State.MinutesReturnDate(1530));
        Assert.Equal($"1{LG.St("L_tian")}1{LG.St("L_xiaoshi")}", State.GetDifferTimeStringNotMinutes(late, early));
        Assert.Equal($"0{LG.St("L_tian")}0{LG.St("L_xiaoshi")}", State.MinutesReturnDateNoMin(59));

        // No date is no distance; the seconds' reader says so in the log.
        Game.AllowError("inputTimeString的内容是null或者空");
        Assert.Equal((0, 0), (State.GetDifferTimeMinutes(""), State.GetDifferTimeSecond(null)));
        // Unknown until a login measures it.
        Assert.Equal(-99, State.jetLagMinutes);
    }

    [Fact]
    public void FilesAreWrittenIntoMissingFoldersAndSchemePathsKeepTheirShape()
    {
        string file = PersistentFS.Combine(PersistentFS.UserRoot, "x/y/f.txt");
        Assert.Equal(-1, PersistentFS.GetFileSize(file));
        PersistentFS.WriteAllText(file, "余烬");
        Assert.Equal("余烬", PersistentFS.ReadAllText(file));
        Assert.Equal([file], PersistentFS.GetFiles(Path.Combine(Folders.Data, "x"), recursive: true));
        // A file stands where a folder would be needed, and this failure does reach the caller as
        // an IOException.
        Assert.ThrowsAny<IOException>(() => PersistentFS.WriteAllText(file + "/below/g.txt", ""));

        // Backslashes become slashes and the doubled ones at the joint collapse, but the two after
        // the scheme must survive.
        Assert.Equal("scfile://a/x/b", PersistentFS.Combine(@"scfile://a\x/", "/b"));
        Assert.Equal(
            ("scfile://a/x", "scfile://b"), (PersistentFS.Combine(@"scfile://a\x", ""), PersistentFS.Combine("", "scfile://b")));
        Assert.Equal("scfile://a", PersistentFS.GetDirectoryName("scfile://a/b.txt"));
        // With no folder left to remove above the scheme, the path comes back whole.
        Assert.Equal("scfile://b.txt", PersistentFS.GetDirectoryName("scfile://b.txt"));
        Assert.Equal("b.txt", PersistentFS.GetFileName(@"scfile://a\b.txt"));

        // What is not there is absent, not an error.
        string missing = Path.Combine(Folders.Data, "none");
        PersistentFS.DeleteFile(Path.Combine(missing, "f.txt"));
        PersistentFS.DeleteDirectory(missing, recursive: false);
        Assert.Equal((0, 0, 0), (PersistentFS.GetFiles(missing, true).Length, PersistentFS.GetDirectories(missing).Length,
            PersistentFS.GetFiles("", false).Length));
    }

    [Fact]
    public void BrowserStorageIsTheSettingsStoreAndABlankKeyNeverReachesIt()
    {
        // Put in directly under the empty key, so that the read below shows BrowserStorage
        // ignoring a value that exists, and the blank writes leaving it alone.
        Settings.SetString("", "held");
        BrowserStorage.SetString("", "other");
        BrowserStorage.SetString(null, "other");
        Assert.Equal(("fallback", "held"), (BrowserStorage.GetString("", "fallback"), Settings.GetString("", null)));

        // A null value is stored as an empty string, so reading it back gives "" and not the null
        // default, unlike a key that is absent.
        BrowserStorage.SetString("guestCustomId", null);
        Assert.Equal("", Prefs.GetString("guestCustomId", null));
        Prefs.SetString("guestCustomId", "g1");
        Assert.Equal("g1", BrowserStorage.GetString("guestCustomId"));
        Assert.Null(Prefs.GetString("absent", null));
        Assert.False(BrowserStorage.IsAvailable);
    }

    private static SaveManager AddHolder() => new Node("SaveManager").Add<SaveManager>();

    private void DeliverTables()
    {
        static TaskDataClass Task(string id, int need) => new() { type = TaskType.loginGame, id = id, _needCoun = need };
        State.dataTaskDailyM = new() { Table = { Rows = [Task("0", 10), Task("replace", 99), Task("0", 99)] } };
        // The flag is raised after the table is in place, and the two frames give the holder time
        // to notice it and index the rows.
        BundleManager.b_getlocalDataOver = true;
        Game.Step(2);
    }
}
