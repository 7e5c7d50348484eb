using System.Globalization;

namespace Emberway.Game.Tests.Lobby.Battle;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Collections.Skills;
using Emberway.Backend.Forge;
using Emberway.Backend.Hosting;
using Emberway.Backend.Lobby;
using Emberway.Backend.Store;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Collections.Pages;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Game.Store.FirstPay;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Data;
using Emberway.Rules.Lobby;
using Emberway.Rules.Platform;
using Emberway.Testing;

public sealed class MainlineSaveScenarios : BattleScenario
{
    private const string Save = "SaveLobbyMainlineProgress";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARestartResumesAtTheSameWave(bool crash)
    {
        StartAt(1, 3);
        WinWave();
        if (crash)
        {
            Game.Run(2);
            Game.Crash();
        }
        else
        {
            Game.Quit();
        }

        EnterFight();
        Assert.Equal(("1-3/2", 2, 1f), (Position, Battle.HighestCompletedStage, Battle.CurrentWaveApproachProgress));
    }

    [Fact]
    public void TheBattleGoesOnWithoutAServerAndIsSavedWhenItIsBack()
    {
        StartAt(1, 1, wave: 3);
        Game.StopServer();
        WinWave();
        Game.WaitUntil(() => Game.HasLogged("sync pending retry"));
        Assert.Equal(3, Game.Link.CallsTo(Save).Count);
        Assert.Single(Game.Link.CallsTo(Save).Select(call => call.Parameters.Get("rc_operationId").Text()).Distinct());
        WaitForWave();
        WinWave();

        Game.StartServer();
        Game.WaitUntil(() => SavedPosition == Position, seconds: 16);
        Assert.Equal(new MainlineNode(1, 1), Game.OnServer(MainlinePosition.Completed));
    }

    /// <summary>
    /// A fall-back while the server is away, its save still on its way through its attempts, and the window closed as soon
    /// as the server is back: the close waits for the fall-back's own save, and the next launch opens where she fell to.
    /// </summary>
    [Fact]
    public void AFallBackDuringAnOutageIsSavedByTheCloseThatFollowsIt()
    {
        StartAt(1, 5);
        Game.StopServer();
        WinWave();
        Game.WaitUntil(() => Game.Link.CallsTo(Save).Count > 0);
        Hero.TakeDamage(1e6, 0);
        Game.WaitUntil(() => Position == "1-4/1", seconds: 5);
        Game.StartServer();
        Game.Quit();

        Assert.Equal("1-4/1", SavedPosition);
        EnterFight();
        Assert.Equal("1-4/1", Position);
    }

    /// <summary>
    /// The window closed with a save on its way that another device's later revision outbids: the close sends the position
    /// again over that revision and waits for it, and the next launch opens where the hero stood.
    /// </summary>
    [Fact]
    public void ASaveOutbidAsTheWindowClosesIsSentAgainBeforeItEnds()
    {
        StartPaused();
        Game.OnServer(call => call.Section<MainlineRecord>().revision = 20);
        // Each way takes a moment, as on a real link, so that a save sent as the game ends never arrives.
        (Game.Link.LongestDelay, Game.Link.Rule) = (0.2, call => call.Name == Save ? Fault.Delay : Fault.None);
        Battle.SetProgress(1, 5, 1, persist: true);
        Game.Quit();

        Assert.Equal("1-5/1", SavedPosition);
        Assert.Equal(21, Game.OnServer(call => call.Section<MainlineRecord>().revision));
        EnterFight();
        Assert.Equal("1-5/1", Position);
    }

    /// <summary>
    /// What answers in a busy server's place may ask to wait a year, as a date or in seconds: the position is saved again
    /// within a minute or so all the same, not left unsaved for the session.
    /// </summary>
    [Theory]
    [InlineData("date")]
    [InlineData("seconds")]
    public void AFarRetryAfterHoldsThePositionsSaveNoLongerThanAMinute(string form)
    {
        StartPaused();
        var now = Clock.UtcNow;
        Dictionary<string, string> headers = form == "date"
            ? new()
            {
                ["Retry-After"] = now.AddYears(1).ToString("r", CultureInfo.InvariantCulture),
                ["Date"] = now.ToString("r", CultureInfo.InvariantCulture),
            }
            : new() { ["Retry-After"] = "4000000000" };
        int refused = 0;
        Game.Link.Mangler = (call, reply) => call.Name == Save && ++refused == 1
            ? ServerReply.Refuse(new PlayFabError
            {
                HttpCode = 503, Error = BackendErrorCode.ServiceUnavailable, ErrorMessage = "Busy",
            }) with
            { Headers = headers }
            : reply;
        Battle.SetProgress(1, 5, 1, persist: true);
        Game.WaitUntil(() => refused == 1, seconds: 5);

        Game.WaitUntil(() => Battle.IsMainlineProgressSaved, seconds: 70);
    }

    [Fact]
    public void AFailedSaveThatArrivesLateDoesNotUndoTheNext()
    {
        StartPaused();
        Game.Link.FailNext(Save, Fault.Unreachable, times: 3);
        Battle.SetProgress(1, 4, 1, persist: true);
        Game.WaitUntil(() => Game.HasLogged("sync pending retry"));
        var late = Game.Link.CallsTo(Save)[^1].Request;
        Battle.SetProgress(1, 5, 1, persist: true);
        Assert.True(Flush());

        Game.Server.Handle(late);

        Assert.Equal("1-5/1", SavedPosition);
    }

    [Theory]
    [InlineData(1.4, 0)]
    [InlineData(1.6, 1)]
    public void ChangesWithinOneAndAHalfSecondsGoInOneSave(double seconds, int saves)
    {
        StartPaused();
        Battle.SetProgress(1, 4, 1, persist: true);
        Game.Run(0.5);
        Battle.SetProgress(1, 5, 1, persist: true);
        Game.Run(seconds - 0.5);
        Assert.Equal(saves, Game.Link.CallsTo(Save).Count);
    }

    [Fact]
    public void ChangesAreMergedAndOneDuringARequestFollowsIt()
    {
        StartPaused();
        Battle.SetProgress(1, 4, 1, persist: true);
        Battle.SetProgress(1, 5, 9, persist: true);
        Game.Link.FailNext(Save, Fault.Delay);
        Game.WaitUntil(() => Game.Link.CallsTo(Save).Count > 0);
        Battle.SetProgress(1, 6, 0, persist: true);

        Assert.True(Flush());
        Assert.Equal(["5/3 r8", "6/1 r9"], Game.Link.CallsTo(Save).Select(call => call.Parameters)
            .Select(sent => $"{sent.Get("rc_stage").Text()}/{sent.Get("rc_subStage").Text()} r{sent.Get("rc_revision").Text()}"));
    }

    [Fact]
    public void ANewerPositionIsStoredAfterLostRepliesAndOverAnotherDevicesRevision()
    {
        StartPaused();
        Game.Link.FailNext(Save, Fault.BreakAfterRequest, times: 3);
        Battle.SetProgress(1, 4, 1, persist: true);
        Assert.False(Flush(seconds: 2));
        Battle.SetProgress(1, 5, 1, persist: true);
        Assert.True(Flush());
        Assert.Equal("1-5/1", SavedPosition);

        Game.OnServer(call => call.Section<MainlineRecord>().revision = 20);
        Battle.SetProgress(1, 6, 1, persist: true);
        Assert.True(Flush());
        Assert.Equal(("1-6/1", 21), (SavedPosition, Game.OnServer(call => call.Section<MainlineRecord>().revision)));
    }

    /// <summary>
    /// The game goes back to the login while a save is lost on its way. The gone lobby does not send it again, since a late
    /// resend could put its position over a newer one; the next lobby goes on from that position and saves it itself.
    /// </summary>
    [Fact]
    public void ASaveOfALobbyThatIsGoneIsNotSentAgainButMadeByTheNext()
    {
        StartPaused();
        Game.Link.FailNext(Save, Fault.LoseRequest);
        Battle.SetProgress(1, 4, 1, persist: true);
        Game.WaitUntil(() => Game.Link.CallsTo(Save).Count == 1);
        var before = Battle;
        PlayFabManager.me!.ErrorToRetrun(b_frmSignOut: false);
        Game.WaitUntil(() => LobbyIdleBattleController.me is { IsRunning: true } battle && battle != before, seconds: 60);
        SaveManager.gamePause = true;

        // Past the lost request's time limit.
        Game.Run(40);
        Assert.Equal(("1-4/1", "1-4/1", 2), (Position, SavedPosition, Game.Link.CallsTo(Save).Count));
        var (lost, next) = (Game.Link.CallsTo(Save)[0].Parameters, Game.Link.CallsTo(Save)[1].Parameters);
        Assert.NotEqual(lost.Get("rc_operationId").Text(), next.Get("rc_operationId").Text());
        Assert.True(next.Get("rc_revision").ToLong() > lost.Get("rc_revision").ToLong());
    }

    [Fact]
    public void ALobbyLoadedAgainKeepsItsPosition()
    {
        StartAt(1, 7);
        WinWave();
        var before = Battle;
        UIManager.uiManager!.CallOnceUI("MP_Loading", panel => panel!.Require<UI_Loading>().LoadLevel(SceneIds.Lobby, 0));
        Game.WaitUntil(() => LobbyIdleBattleController.me is { IsRunning: true } battle && battle != before);

        Assert.Equal(("1-7/2", 6), (Position, Battle.HighestCompletedStage));
        Assert.True(Flush());
        Assert.Equal("1-7/2", SavedPosition);
    }

    [Theory]
    [InlineData(3, 99, "3-20/1", 4)] // a stage that the table has lost: the last one before it
    [InlineData(0, 5, "1-1/1", 0)] // none before it: the game starts over
    public void APositionThatTheTableLacksKeepsTheHighestClearedStageOnTheServer(
        int chapter, int stage, string resumed, int highest)
    {
        Arrange(3, 5, wave: 2);
        Game.Arrange(call => (call.Section<MainlineRecord>().chapter, call.Section<MainlineRecord>().stage) = (chapter, stage));
        EnterFight();
        Assert.Equal((resumed, highest), (Position, Battle.HighestCompletedStage));

        WinWave();
        Assert.True(Flush());
        Assert.Equal((Position, new MainlineNode(3, 4)), (SavedPosition, Game.OnServer(MainlinePosition.Completed)));
    }

    [Fact]
    public void AClearedStageThatTheTableHasLostDoesNotCostThePosition()
    {
        Arrange(3, 5);
        Game.Arrange(call => call.Section<MainlineRecord>().highestCompletedStage = 99);
        EnterFight();
        WinWave();

        Assert.True(Flush());
        Assert.Equal(("3-5/2", 20), (SavedPosition, Battle.HighestCompletedStage));
        Assert.Equal(new MainlineNode(3, 99), Game.OnServer(MainlinePosition.Completed));
    }

    /// <summary>
    /// The server fills the piggy bank with each level that a save newly clears, and the lobby shows that count before the
    /// next login: a level won, or the stages up to one that a task claim restores after its clearing was lost.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void ThePiggyBankCountsTheLevelsThatTheServerCounts(bool restored, int levels)
    {
        StartAt(1, 5);
        if (restored) Assert.True(Battle.TryRestoreCompletedNode(new MainlineNode(1, 7)));
        else WinLevel();
        Assert.True(Flush());

        int shown = SaveManager.me!.GetUseLocalCount(LobbyManager.PiggyUseKey);
        Assert.Equal((levels, levels), (shown, Game.OnServer(call => call.Section<PiggyBankState>().victories)));
    }

    /// <summary>
    /// A save goes through while the server keeps back the stage that it carries, since the hero as the server knows her
    /// could not have beaten it (her gear has not reached it yet): what that stage opens waits until a later save brings it.
    /// </summary>
    [Fact]
    public void AClearedStageThatTheServerKeepsBackIsNotTakenForSaved()
    {
        StartAt(6, 10);
        WinLevel();
        Assert.True(Flush());
        Assert.Equal(new MainlineNode(6, 9), Game.OnServer(MainlinePosition.Completed));
        Assert.Equal((10, new MainlineNode(6, 9)), (Battle.HighestCompletedStage, Battle.SavedHighestCompletedNode));
        Assert.False(DiaAttUpCatalog.IsReachedOnServer(new(6, 10)));
        Assert.False(FlushClearedStage(seconds: 1));

        ArrangeGear(age: 7, level: 60, Axe);
        WinWave();
        Assert.True(FlushClearedStage());
        Assert.Equal(new MainlineNode(6, 10), Game.OnServer(MainlinePosition.Completed));
        Assert.True(DiaAttUpCatalog.IsReachedOnServer(new(6, 10)));
    }

    /// <summary>
    /// The position has no journal, and the pets' operations have one: a catch on a stage whose clearing was lost with a
    /// crash before its save went out would be refused for good as shut. So the pets that a stage opens wait for its save.
    /// </summary>
    [Fact]
    public void PetsOpenedByAClearedStageWaitForItsSaveWhichACrashMayLose()
    {
        EnterStageOpeningThePets();
        Game.Link.Rule = call => call.Name == Save ? Fault.LoseRequest : Fault.None;
        WinLevel();
        Assert.True(PetCollectionCatalog.IsUnlocked);
        Assert.False(PetCollectionProgress.TryCraftLocal(1, out _, out string error));
        Assert.Equal(LG.St("L_loc_sync_pending"), error);
        Game.Crash();
        Game.Link.Rule = null;

        Game.Boot().EnterLobby();
        WaitForWave();
        Assert.Equal(new MainlineNode(2, 20), Game.OnServer(MainlinePosition.Completed));
        Assert.False(PetCollectionCatalog.IsUnlocked);
        WinLevel();
        Game.WaitUntil(() => PetCollectionProgress.TryCraftLocal(1, out _, out _), 10);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 60);
        // The catch and its hundred nets.
        Assert.Equal((1, 0), Game.OnServer(call => (call.Section<PetAccount>().state!.cans.Count, call.Account.Items.Count(82))));
    }

    /// <summary>
    /// A player who taps a catch the moment the stage that opens the pets is cleared, with its save slow on the link, is
    /// not refused: the page sends the save at once, holds still until the server has it, and then makes the catch; the
    /// egg goes into its nest straight after.
    /// </summary>
    [Fact]
    public void ACatchTappedBeforeTheOpeningStagesSaveLandsWaitsForItAndIsMade()
    {
        EnterStageOpeningThePets();
        Game.Link.LongestDelay = 4;
        Game.Link.Rule = call => call.Name == Save ? Fault.Delay : Fault.None;
        WinLevel();
        Assert.True(PetCollectionProgress.AwaitsUnlockSave);

        var page = OpenPetPage();
        Game.Tap("btn_draw1");
        Assert.True(page.IsBusy);
        Assert.NotEqual(LG.St("L_loc_sync_pending"), page.StatusText);
        Assert.Single(Game.Link.CallsTo(Save)); // sent at once, not a second and a half later

        Game.WaitUntil(() => Game.Shows("MP_ItemShow"), 30);
        Assert.False(page.IsBusy);
        var egg = Assert.Single(PetCollectionProgress.OwnedCans).Key;
        Assert.True(PetCollectionProgress.TryStartHatch(egg, 0, out string error), error);
        Game.Link.Rule = null;
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 60);
        Assert.Equal((0, 0), Game.OnServer(call => (call.Section<PetAccount>().state!.cans[egg].hatchSlotIndex, call.Account.Items.Count(82))));
    }

    /// <summary>At 3-1, whose clearing opens the pets, with a hundred nets, once the pets' state has come.</summary>
    private void EnterStageOpeningThePets()
    {
        Arrange(3, 1);
        ArrangeGear(age: 4, level: 60, weapon: Handgun);
        Game.Arrange(call => call.Account.Items.Set(82, 100));
        EnterFight();
        Game.WaitUntil(() => PetCollectionProgress.HasServerData, 30);
    }

    /// <summary>
    /// At 4-10, whose clearing opens the second pet slot, with two pets of which one is worn, once the pets' state has come.
    /// </summary>
    private void EnterStageOpeningASecondPetSlot()
    {
        Arrange(4, 10);
        ArrangeGear(age: 5, level: 80, weapon: Handgun);
        Game.Arrange(call =>
        {
            var pets = new PetCollectionState();
            foreach (int slot in (int[])[0, 1]) pets.pets[$"pet_{slot}"] = new PetRecord { petID = 1 + slot, level = 1 };
            pets.equipped[0] = "pet_0";
            call.Section<PetAccount>().state = pets;
        });
        EnterFight();
        Game.WaitUntil(() => PetCollectionProgress.HasServerData, 30);
    }

    /// <summary>The pets' page, opened from the lobby by the skills' entry and its tab.</summary>
    private UI_PetPage OpenPetPage()
    {
        Game.Tap("btn_out_skills");
        Game.Tap("tab_pets");
        Game.WaitUntil(() => Game.Shows("PetsTab/CaptureBar"));
        return Game.Find("PetsTab").Require<UI_PetPage>();
    }

    /// <summary>The second pet slot opens at a cleared stage as well: a pet put in it waits for that stage's save.</summary>
    [Fact]
    public void APetSlotOpenedByAClearedStageTakesAPetOnlyAfterItsSave()
    {
        EnterStageOpeningASecondPetSlot();
        Assert.Equal(1, PetCollectionCatalog.GetOpenEquipSlotCount());
        Game.Link.Rule = call => call.Name == Save ? Fault.LoseRequest : Fault.None;
        WinLevel();
        Assert.Equal(2, PetCollectionCatalog.GetOpenEquipSlotCount());
        Assert.False(PetCollectionProgress.IsEquipSlotOpenOnServer(1));
        Assert.False(PetCollectionProgress.TryEquipToFirstEmpty("pet_1"));
        Assert.False(PetCollectionProgress.HasPendingOperations);

        Game.Link.Rule = null;
        Game.WaitUntil(() => PetCollectionProgress.TryEquipToFirstEmpty("pet_1"), 60); // The save's retry.
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 60);
        Assert.Equal("pet_1", Game.OnServer(call => call.Section<PetAccount>().state!.equipped[1]));
    }

    /// <summary>On the page, a pet taken along into that slot before the save is in waits for it, and then goes in.</summary>
    [Fact]
    public void APetTakenAlongIntoASlotJustOpenedWaitsOnThePageForTheSave()
    {
        EnterStageOpeningASecondPetSlot();
        Game.Link.LongestDelay = 4;
        Game.Link.Rule = call => call.Name == Save ? Fault.Delay : Fault.None;
        WinLevel();
        var page = OpenPetPage();

        page.EquipOrUnequipPet("pet_1");
        Assert.True(page.IsBusy);
        Game.WaitUntil(() => !page.IsBusy, 30);
        Assert.Equal(("pet_1", LG.St("L_loc_pet_equipped")), (PetCollectionProgress.EquippedPetInstanceIDs[1], page.StatusText));
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 60);
        Assert.Equal("pet_1", Game.OnServer(call => call.Section<PetAccount>().state!.equipped[1]));
    }

    /// <summary>
    /// The spinner lifts before a slow save is in. The page that comes out from under it says that it is busy, as the
    /// skills' page does, and not that the tap was saved: it is made only once the save lands, and may not be at all.
    /// </summary>
    [Fact]
    public void APetPageStillWaitingForTheStagesSaveWhenItsSpinnerLiftsSaysItIsBusy()
    {
        EnterStageOpeningASecondPetSlot();
        Game.Link.Rule = call => call.Name == Save ? Fault.LoseRequest : Fault.None;
        WinLevel();
        var page = OpenPetPage();

        page.EquipOrUnequipPet("pet_1");
        Assert.True(UIManager.openWait);
        Game.WaitUntil(() => !UIManager.openWait, 10);
        Assert.True(page.IsBusy);
        Assert.Equal(LG.St("L_loc_pet_busy"), page.StatusText);
        Assert.False(Game.ShowsText(LG.St("L_loc_sync_queued")));

        Game.Link.Rule = null;
        Game.WaitUntil(() => !page.IsBusy, 60);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 60);
    }

    /// <summary>At 2-15, whose clearing opens the second skill slot, with two skills of which one is worn.</summary>
    private void EnterStageOpeningASecondSkillSlot()
    {
        Arrange(2, 15);
        ArrangeGear(age: 4, level: 60, weapon: Handgun);
        Game.Arrange(call =>
        {
            var skills = call.Section<SkillAccount>().state ??= new SkillCollectionState();
            foreach (int skill in (int[])[1, 2]) skills.skills[skill] = new SkillRecord { level = 1 };
            skills.equipped[0] = 1;
        });
        EnterFight();
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData, 30);
    }

    /// <summary>So does the second skill slot.</summary>
    [Fact]
    public void ASkillSlotOpenedByAClearedStageTakesASkillOnlyAfterItsSave()
    {
        EnterStageOpeningASecondSkillSlot();
        Game.Link.Rule = call => call.Name == Save ? Fault.LoseRequest : Fault.None;
        WinLevel();
        Assert.Equal(2, SkillCollectionCatalog.GetOpenSlotCount());
        Assert.False(SkillCollectionProgress.TryEquipToFirstEmpty(2));
        Assert.True(Game.ShowsText(LG.St("L_loc_sync_pending")));

        Game.Link.Rule = null;
        Game.WaitUntil(() => SkillCollectionProgress.TryEquipToFirstEmpty(2), 60); // The save's retry.
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations, 60);
        Assert.Equal(2, Game.OnServer(call => call.Section<SkillAccount>().state!.equipped[1]));
    }

    /// <summary>
    /// On the page, a skill equipped from its card, or by one-key equip, into that slot before the save is in waits for it
    /// under the spinner, with the save sent at once, and then goes in; another equip meanwhile is held back.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASkillEquippedIntoASlotJustOpenedWaitsOnThePageForTheSave(bool oneKey)
    {
        EnterStageOpeningASecondSkillSlot();
        Game.Link.LongestDelay = 4;
        Game.Link.Rule = call => call.Name == Save ? Fault.Delay : Fault.None;
        WinLevel();
        var page = OpenSkillPage();

        if (oneKey)
        {
            Game.Tap("btn_oneKeyEquip");
        }
        else
        {
            Game.Tap("skill_2");
            Game.Tap("MP_CollectionDetail/btn_equip");
        }
        Assert.True(page.IsBusy);
        Assert.True(UIManager.openWait);
        Assert.False(Game.ShowsText(LG.St("L_loc_sync_pending")));
        Assert.Single(Game.Link.CallsTo(Save)); // sent at once, not a second and a half later
        page.CreateSkillDetailData(1)!.EquipOrUnequip!();
        Assert.True(Game.ShowsText(LG.St("L_loc_skill_busy")));

        Game.WaitUntil(() => !page.IsBusy, 30);
        Assert.False(UIManager.openWait);
        Assert.Equal([1, 2, 0], SkillCollectionProgress.EquippedSkillIDs);
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations, 60);
        Assert.Equal([1, 2, 0], Game.OnServer(call => call.Section<SkillAccount>().state!.equipped));
    }

    /// <summary>
    /// The equip waits for the stage that opened its slot, not for the position, which moves on with every wave: on a slow
    /// link the save comes back to a newer position, and the equip is made in the frame after the stage is in.
    /// </summary>
    [Fact]
    public void AnEquipWaitingForTheStagesSaveIsMadeOnceItLandsThoughTheHeroHasMovedOn()
    {
        EnterStageOpeningASecondSkillSlot();
        Game.Link.LongestDelay = 8;
        Game.Link.Rule = call => call.Name == Save ? Fault.Delay : Fault.None;
        WinLevel();
        var page = OpenSkillPage();
        Game.Tap("btn_oneKeyEquip");
        WinWave();
        var cleared = new MainlineNode(2, 15);
        Assert.False(Battle.SavedHighestCompletedNode.HasReached(cleared)); // the wave was won while the save was out

        Game.WaitUntil(() => Battle.SavedHighestCompletedNode.HasReached(cleared), 30);
        Assert.False(Battle.IsMainlineProgressSaved);
        Game.Step(2);
        Assert.False(page.IsBusy);
        Assert.Equal([1, 2, 0], SkillCollectionProgress.EquippedSkillIDs);
    }

    /// <summary>
    /// A save whose answer is lost keeps the page busy for as long as the wait lasts, but the spinner over the screen lifts
    /// after a few seconds, as the pets' does, with the busy words; a tap meanwhile is refused with them, and the wait's end
    /// says that the server is awaited.
    /// </summary>
    [Fact]
    public void ASlowStageSaveLiftsTheSpinnerEarlyAndKeepsTheSkillPageBusy()
    {
        EnterStageOpeningASecondSkillSlot();
        Game.Link.Rule = call => call.Name == Save ? Fault.LoseReply : Fault.None;
        WinLevel();
        var page = OpenSkillPage();
        Game.Tap("btn_oneKeyEquip");
        Assert.True(UIManager.openWait);

        Game.WaitUntil(() => !UIManager.openWait, UI_PetPage.MaximumServerWaitSeconds + 0.5);
        Assert.True(page.IsBusy);
        Assert.True(Game.ShowsText(LG.St("L_loc_skill_busy")));
        Game.Run(3);
        Game.Tap("btn_oneKeyEquip");
        Assert.True(Game.ShowsText(LG.St("L_loc_skill_busy")));

        Game.WaitUntil(() => !page.IsBusy, PlayFabManager.StageSaveWaitSeconds);
        Assert.True(Game.ShowsText(LG.St("L_loc_sync_pending")));
        Assert.Equal([1, 0, 0], SkillCollectionProgress.EquippedSkillIDs);
    }

    private UI_Skill OpenSkillPage()
    {
        Game.Tap("btn_out_skills");
        Game.WaitUntil(() => Game.Shows("skill_2"));
        return Game.Find("M_Skill").Require<UI_Skill>();
    }

    /// <summary>
    /// So does an auto-forge batch size: the server judges it by the stages that it holds as cleared, and would refuse it,
    /// stopping auto forge, until the save of the stage that opens it has gone through.
    /// </summary>
    [Fact]
    public void AnAutoForgeBatchSizeOpenedByAClearedStageIsTakenOnlyAfterItsSave()
    {
        Arrange(3, 1);
        ArrangeGear(age: 4, level: 60, weapon: Handgun);
        // Sizes 1 and 2 are open by the items forged, and 3 at the end of this stage.
        Game.Arrange(call =>
        {
            var smithy = new Smithy(call);
            (smithy.State.totalForgeCount, smithy.State.newPlayerForgeScriptActive) = (100, false);
            call.Account.Items.Set(ItemIds.Hammer, 100);
        });
        EnterFight();
        var forge = ForgeLoopController.me!;
        Game.WaitUntil(() => forge.CanAcceptInput, 30);
        Game.Link.Rule = call => call.Name == Save ? Fault.LoseRequest : Fault.None;
        WinLevel();
        string? StartWithThree()
        {
            string? refusal = null;
            forge.RequestStartContinuousForge([], false, [], 3, (started, text) => refusal = started ? null : text);
            return refusal;
        }

        Assert.Equal(LG.St("L_loc_forge_sync_retry"), StartWithThree());
        Assert.False(forge.IsContinuousForgeActive);

        Game.Link.Rule = null;
        Game.WaitUntil(() => StartWithThree() is null, 60); // The save's retry.
        Game.WaitUntil(() => Game.OnServer(call => new Smithy(call).State.autoForgeBatchCount) == 3, 30);
        Assert.True(forge.IsContinuousForgeActive);
    }

    /// <summary>The first purchase opens at the stage that the battle has just cleared: its claim waits for that save.</summary>
    [Fact]
    public void AFirstPurchaseClaimedOnTheStageJustClearedGoesAfterItsSave()
    {
        Arrange(1, 9);
        ArrangeGear(age: 2, level: 30, weapon: Handgun);
        Game.Arrange(call => call.Section<StoreState>().bought["pack_firstpay1"] = new PurchaseCount { total = 1 });
        EnterFight();
        var stage = PlayFabManager.FirstPayRows![0];
        Assert.True(StoreGiftPackCatalog.TryGet(stage.storePlayFabID, out var entry, out _));
        WinLevel();
        FirstPayClaimResult? claim = null;

        PlayFabManager.me!.Server_ClaimFirstPayEquipment(stage, entry, result => claim = result);
        Game.WaitUntil(() => claim is not null);

        Assert.True(claim!.Success, claim.ErrorTerm);
        Assert.Equal(new MainlineNode(1, 9), Game.OnServer(MainlinePosition.Completed));
    }

    private void StartPaused()
    {
        StartAt(1, 3);
        SaveManager.gamePause = true;
    }

    private bool FlushClearedStage(float seconds = 20)
    {
        bool? held = null;
        Battle.StartRoutine(Battle.FlushClearedStageAndWaitIE(seconds, outcome => held = outcome));
        Game.WaitUntil(() => held is not null, seconds + 5);
        return held == true;
    }

    private bool Flush(float seconds = 20)
    {
        bool? saved = null;
        Battle.StartRoutine(Battle.FlushMainlineProgressAndWaitIE(seconds, outcome => saved = outcome));
        Game.WaitUntil(() => saved is not null);
        return saved == true;
    }
}
