/*
 * Plays the game through its UI to check when a feature's mask lifts, when the tip for a new
 * feature gets its turn among pages, popups, banners and the black, and how pointers and dialogues
 * answer taps. Most tip tests call StartOnTheMasksStage, open something over the lobby, call
 * ClearTheMasksStage and then watch two things: FeatureTipShows for the screen, and
 * Save.dic_tipBillboards_guideID for the tips still owed. An id leaves that table only once its
 * tip has been shown whole. StartOnTheMasksStage stops the clock and ClearTheMasksStage starts it
 * again, so they belong together in that order.
 */
namespace Emberway.Game.Tests.Progression.Guides;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Progression.Guides;
using Emberway.Game.Progression.Idle;
using Emberway.Testing.Scenario;

public sealed class GuideScenarios : ProgressionScenario
{
    private const string Mask = "Btn_DiaAttUp/newgame_Mask";
    /// <summary>
    /// The node that a UI_ClickTip puts under its entry; finding it or not tells whether the
    /// pointer is there.
    /// </summary>
    private const string Pointer = "M_TipsImage";

    /// <summary>
    /// Looked up again at each read, and found while the mask is hidden too, which lets a test set
    /// its requirement before showing it.
    /// </summary>
    private UI_NewGameMask BoostMask => Game.Find(Mask).Require<UI_NewGameMask>();

    [Fact]
    public void ClearingTheRequiredStageOpensTheMaskWithItsAnnouncementAndLeavesTheOpenPageAlone()
    {
        StartOnTheMasksStage();
        Game.Tap(Mask);
        WaitForText("Clear stage 2-15 to unlock");
        Game.Tap("btn_out_autoIncome");
        Game.WaitFor<UI_AutoIncome>();
        // Starts inactive, so that finding it active later proves that the opening mask lit it.
        var lit = BoostMask.openRedPoint_Other = new Node("another red point", active: false);

        ClearTheMasksStage();

        Game.Run(1);
        Assert.True(lit.Active);
        Assert.True(Game.Shows("btn_collect"), "the popup the player was using is still open");
        // The tip is owed but not yet shown: the id waits in the save while the popup is open.
        Assert.Equal(["Boost"], Save.dic_tipBillboards_guideID.Keys);
        Assert.False(FeatureTipShows(), "the tip waits for the popup to be answered");

        // The next stage's banner, which came up behind the popup, has its turn first.
        Game.Tap("MP_AutoIncome/btn_close");
        Game.WaitUntil(FeatureTipShows, seconds: 5);
        Assert.Equal("Boost", Game.TextOf("middleTip/tx_miContent"));
        Assert.True(Game.ShowsText("New feature"));

        // The id goes only when the tip has run its full time, so an empty table means that the
        // announcement is done with.
        Game.WaitUntil(() => Save.dic_tipBillboards_guideID.Count == 0, seconds: 5);
        Assert.False(Game.Shows("middleTip/tx_miContent"));
    }

    [Fact]
    public void AnUnlockAnnouncedWhileARewardShowsLeavesThePageBehindItOpen()
    {
        StartOnTheMasksStage();
        Game.Tap("btn_out_skills");
        Game.WaitUntil(() => Game.Shows("M_Skill/btn_close"));
        LobbyManager.me!.CallItemShow(["1|10"], null, null);
        Game.WaitUntil(() => Game.Shows("MP_ItemShow/buttonOK"));

        ClearTheMasksStage();
        // Gives the unlock time to be announced while the reward is up, so that the tap on OK
        // meets both at once.
        Game.Run(1.5);
        Game.Tap("MP_ItemShow/buttonOK");
        Game.Run(1);

        Assert.True(Game.Shows("M_Skill/btn_close"), "the page that the reward was earned in is still there after OK");
        Assert.Equal(["Boost"], Save.dic_tipBillboards_guideID.Keys);
    }

    [Theory]
    [InlineData("btn_out_skills", "M_Skill")]
    [InlineData("btn_out_mall", "M_Mall")]
    public void AFeatureThatOpensBehindAPageIsAnnouncedOnceTheLobbyShowsAgain(string entry, string page)
    {
        StartOnTheMasksStage();
        Game.Tap(entry);
        Game.WaitUntil(() => Game.Shows($"{page}/btn_close"));

        ClearTheMasksStage();
        // Longer than the three seconds or so that a tip stays up: one that ran unseen behind the
        // page would have used up its id by now.
        Game.Run(5);
        Assert.False(FeatureTipShows(), "the tip points at an entry that the page hides");
        Assert.Equal(["Boost"], Save.dic_tipBillboards_guideID.Keys);

        Game.Tap($"{page}/btn_close");
        Game.WaitUntil(FeatureTipShows, seconds: 5);
        Assert.Equal("Boost", Game.TextOf("middleTip/tx_miContent"));
        // The next stage's banner may come up meanwhile: the tip makes way for it, and is shown whole after it.
        Game.WaitUntil(() => Save.dic_tipBillboards_guideID.Count == 0, seconds: 10);
        Assert.False(Game.Shows("MP_TipBillboard"));
    }

    /// <summary>
    /// Camp and Goals open together behind a page. The player glances at the lobby between pages, too briefly for a tip
    /// to be shown whole: each glance shows the next tip that waits, rather than Camp afresh while Goals waits for stages.
    /// </summary>
    [Fact]
    public void FeaturesHeldBehindPagesEachShowAtTheNextGlanceAtTheLobby()
    {
        StartAt(1, 5, wave: 3);
        var hero = Hero;
        // Heals the hero after each hit, as StartOnTheMasksStage does, since this test starts on
        // another stage and keeps the clock running through the fight.
        hero.OnDamaged += () => hero.HealAndGetActualAmount(hero.maxHp, b_showFloatingText: false);
        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => Game.Shows("M_Mall/btn_close"));
        WinLevel();
        Game.Run(3);
        Assert.Equal(["Camp", "Goals"], Save.dic_tipBillboards_guideID.Keys);

        // Camp is cut short at the first glance and goes behind Goals, Goals is cut short at the
        // second and goes behind Camp, so the third shows Camp again.
        foreach (string expected in (string[])["Camp", "Goals", "Camp"])
        {
            Game.Tap("M_Mall/btn_close");
            Game.WaitUntil(FeatureTipShows, seconds: 1.5);
            Assert.Equal(expected, Game.TextOf("middleTip/tx_miContent"));
            // One second of the three that a tip needs, so no glance uses up an id.
            Game.Run(1);
            Game.Tap("btn_out_mall");
            Game.WaitUntil(() => Game.Shows("M_Mall/btn_close") && !FeatureTipShows(), seconds: 1);
        }
        // Sorted before comparing, because the tips that were cut short may have changed places in
        // the table.
        Assert.Equal(["Camp", "Goals"], Save.dic_tipBillboards_guideID.Keys.Order());

        // Once the lobby stays in front, each is shown whole, one after another, and is done with.
        Game.Tap("M_Mall/btn_close");
        // Waiting for one id and then for none proves that the tips end one at a time; four
        // seconds each leaves room for one whole showing and a short gap.
        Game.WaitUntil(() => Save.dic_tipBillboards_guideID.Count == 1, seconds: 4);
        Game.WaitUntil(() => Save.dic_tipBillboards_guideID.Count == 0, seconds: 4);
        Assert.False(Game.Shows("middleTip/tx_miContent"));
    }

    [Fact]
    public void AFeatureThatOpensUnderTheGearPopupWaitsForItAndStepsAsideForTheNextPopup()
    {
        const string Gear = "MP_EquipedComparison";
        StartOnTheMasksStage();
        Game.Tap("btn_Forge");
        Game.WaitUntil(() => Game.Shows(Gear));

        ClearTheMasksStage();
        Game.Run(5);
        Assert.False(FeatureTipShows(), "the tip would cover the popup's title");
        Assert.Equal(["Boost"], Save.dic_tipBillboards_guideID.Keys);

        Game.Tap($"{Gear}/btn_equip");
        Game.WaitUntil(FeatureTipShows, seconds: 2);
        Game.Run(1);

        // A popup that comes up while the tip shows: the tip makes way, and is shown whole again afterwards.
        Game.Tap("btn_out_autoIncome");
        Game.WaitFor<UI_AutoIncome>();
        Game.Step();
        Assert.False(FeatureTipShows());
        // Outlasts a whole showing, so the id survives only if the time spent behind the popup
        // does not count.
        Game.Run(4);
        Assert.Equal(["Boost"], Save.dic_tipBillboards_guideID.Keys);

        Game.Tap("MP_AutoIncome/btn_close");
        Game.WaitUntil(FeatureTipShows, seconds: 2);
        // With the second shown before the popup this makes 3.5 s, so a tip that carried on from
        // where it stopped would be gone; one that starts afresh is still up at 2.5 s and over at
        // 3.5 s.
        Game.Run(2.5);
        Assert.True(FeatureTipShows(), "the tip starts its time afresh");
        Game.Run(1);
        Assert.Empty(Save.dic_tipBillboards_guideID);
        Assert.False(Game.Shows("MP_TipBillboard"));
    }

    [Fact]
    public void TheNextLevelsBannerAndTheNewFeaturesTipTakeTheirTurnsRatherThanOneOverTheOther()
    {
        StartOnTheMasksStage();
        ClearTheMasksStage();
        bool bannerShown = false;
        // The condition is run again and again while waiting, so the assertion inside it checks
        // for an overlap at each look and not just at the end.
        Game.WaitUntil(() =>
        {
            bool banner = Battle.ShowsNewLevelTip;
            bannerShown |= banner;
            Assert.False(banner && FeatureTipShows(), "the banner and the tip stand in one place");
            // Ends only when the banner has been seen and has gone; a tip that shows before the
            // banner does not end the wait.
            return bannerShown && !banner && FeatureTipShows();
        }, seconds: 10);
        Assert.Equal("Boost", Game.TextOf("middleTip/tx_miContent"));
    }

    /// <summary>
    /// The hero falls while the tip shows: the black comes down with "Defeated" where the tip stands, so the tip makes way
    /// for it, and after the black and the next level's banner it is shown whole.
    /// </summary>
    [Fact]
    public void AFeaturesTipMakesWayForTheBlackOfAFallAndIsShownWholeAfterIt()
    {
        StartOnTheMasksStage();
        ClearTheMasksStage();
        Game.WaitUntil(FeatureTipShows, seconds: 10);
        // Lets part of the tip's time pass, so that the full length measured after the fall shows
        // a fresh start.
        Game.Run(0.5);

        Hero.TakeDamage(1e6, 0);
        bool blackShown = false;
        Game.WaitUntil(() =>
        {
            bool black = Battle.ShowsBlack;
            blackShown |= black;
            Assert.False(black && FeatureTipShows(), "the tip lies over the black's words");
            return blackShown && !black;
        }, seconds: 10);
        Assert.Equal(["Boost"], Save.dic_tipBillboards_guideID.Keys);

        Game.WaitUntil(FeatureTipShows, seconds: 5);
        // Measured from the tip's return: about three seconds, with nothing taken off for the half
        // second before the fall.
        Assert.InRange(SecondsUntil(() => !FeatureTipShows(), seconds: 5), 2.9, 3.1);
        Game.WaitUntil(() => Save.dic_tipBillboards_guideID.Count == 0, seconds: 0.5);
    }

    /// <summary>
    /// With everything up to 2-15 cleared, a null toast means that the mask opens. Spaces around a
    /// stage are ignored, 1-30 counts as passed because its chapter comes before 2, and of two
    /// stages joined by a colon one is enough, so 3-1:2-15 opens through its second. 2-16 is one
    /// stage too far and is named in the toast. Forms that cannot be read, such as 2-0 or three
    /// stages in a row, keep the mask shut with a general message.
    /// </summary>
    [Theory]
    [InlineData(" 2-15 ", null)]
    [InlineData("1-30", null)]
    [InlineData("3-1:2-15", null)]
    [InlineData("1|10005:2-15", null)]
    [InlineData("2-16", "Clear stage 2-16 to unlock")]
    [InlineData("3-1:4-2", "Clear stage 3-1 or 4-2 to unlock")]
    [InlineData("lock", "Coming soon")]
    [InlineData("+2-15", "This feature cannot be unlocked yet")]
    [InlineData("2-0", "This feature cannot be unlocked yet")]
    [InlineData("1-2-3", "This feature cannot be unlocked yet")]
    [InlineData("1-1:1-2:1-3", "This feature cannot be unlocked yet")]
    public void OldProgressOpensAMaskQuietlyOrATapSaysWhatIsMissing(string requirement, string? toast)
    {
        // A requirement that cannot be read logs this error, which is expected here.
        Game.AllowError("的 LevelID 无效");
        ArrangeCleared(2, 15);
        EnterQuietLobby();
        Assert.False(Game.Shows(Mask));

        BoostMask.levelID = requirement;
        BoostMask.Node.SetActive(true);
        // Puts the battle back to the start without saving it: the masks that 2-15 satisfies must
        // still open, so cleared stages count and not the one being fought.
        Battle.SetProgress(1, 1, 1, persist: false);

        Assert.Equal(toast is not null, Game.Shows(Mask));
        // Progress made earlier opens the mask without owing the player a tip.
        Assert.Empty(Save.dic_tipBillboards_guideID);
        // The cases that can be read may log nothing, and a bad one logs at most once, however
        // often the mask checks its requirement.
        Assert.InRange(Game.LogLines.Count(line => line.Contains("的 LevelID 无效")), 0, 1);
        if (toast is null) return;
        Game.Tap(Mask);
        WaitForText(toast);
    }

    [Fact]
    public void APointerLetsTheTapThroughAndGoesWithIt()
    {
        EnterQuietLobby();
        var entry = Game.Find("btn_out_autoIncome");
        var tip = entry.Add<UI_ClickTip>();
        Game.WaitUntil(() => entry.Find(Pointer) is not null);

        Game.Tap(entry);
        Game.WaitFor<UI_AutoIncome>();
        Game.Step();

        // Both must be gone, the component and the image that it put under the entry.
        Assert.False(tip.IsAlive() || entry.Find(Pointer) is not null);
    }

    [Fact]
    public void AForcedPointerTakesItsPanelDownTwoSecondsAfterTheTap()
    {
        EnterQuietLobby();
        var entry = Game.Find("MainLoopTask");
        // Builds a throwaway panel with a button inside from copies of a lobby entry, so that the
        // forced pointer takes down the copy and leaves the real entry alone.
        var panel = entry.Clone(entry.Parent);
        var button = entry.Clone(panel);
        button.Add<UI_ClickTip>().b_forci = true;
        Game.WaitUntil(() => button.Find(Pointer) is not null);

        // The two seconds are measured at normal speed.
        Clock.Scale = 1;
        Game.Tap(button);

        Assert.InRange(SecondsUntil(() => !panel.IsAlive()), 1.8, 2.2);
    }

    [Fact]
    public void AManagedPointerMovesFromButtonToButton()
    {
        EnterQuietLobby();
        var tip = new Node("tutorial").Add<UI_ClickTip>();
        tip.InitializeManaged(LobbyManager.me!.m_tipsImage);
        // Gathers the image used at each stop; a set that ends with one member proves that a
        // single pointer moved about and no new ones were made.
        HashSet<Node?> pointers = [];

        // The first name comes twice, to cover pointing again at the button that already has the
        // pointer.
        foreach (string name in (string[])["MainLoopTask", "MainLoopTask", "btn_out_setting"])
        {
            var target = Game.Find(name);
            tip.ShowManaged(target.Require<Button>());
            Game.Step();
            pointers.Add(tip.tipsImage);
            Assert.True(Vector3.Distance(target.Rect.WorldCenter, tip.tipsImage!.Position) < 1
                && tip.tipsImage.ActiveInHierarchy);
        }

        tip.HideManaged();
        // Hiding switches the shared image off and brings it back under the tip's own node, so it
        // is not left hanging on the last button.
        Assert.Equal((false, tip.Node), (Assert.Single(pointers)!.Active, tip.tipsImage!.Parent));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("ko-KR")]
    public void TheFingerLandsOnItsButtonBesideTheCaption(string locale)
    {
        // Set before the lobby is entered, so that its captions are laid out in that language.
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        EnterQuietLobby();
        var tip = new Node("tutorial").Add<UI_ClickTip>();
        tip.InitializeManaged(LobbyManager.me!.m_tipsImage);

        foreach (string name in (string[])["Progress", "btn_continuousForge", "btn_Forge", "MainLoopTask"])
        {
            var target = Game.Find(name);
            tip.ShowManaged(target.Require<Button>());
            Game.Step();
            // The middle of the finger itself is what counts, not that of the whole pointer image.
            var finger = Canvases.ScreenCenter(tip.tipsImage!.Find("tap")!);
            Assert.True(Canvases.ScreenBox(target).Contains(finger), $"{name}: the finger is off the button");
            // Checks centred captions only; labels with another alignment may lie under the
            // finger.
            foreach (var label in target.GetAllBelow<Label>().Where(label => label.Align == Align.Center))
            {
                Assert.False(Widgets.TextBox(label).Contains(finger), $"{name}: the finger is on \"{label.Text}\"");
            }
        }
    }

    [Fact]
    public void ADialogueTypesItsLinesAndClosesAfterTheLast()
    {
        var dialogue = OpenDialogue();
        var label = dialogue.tx_dialogue!;
        // Records the index of each line as it is left, and -1 when the dialogue ends, so one list
        // shows both the calls and their order.
        List<int> events = [];
        dialogue.Show([new string('a', 40), "second", ""], () => events.Add(-1), b_newGame: true, events.Add);

        // Forty characters typed out, timed from Show; the check for text keeps a label that is
        // still empty from counting as finished.
        Assert.InRange(SecondsUntil(() => label.Text != "" && label.VisibleCharacters >= 40), 3.6, 3.9);
        Game.Step();
        Game.Photograph("dialogue");
        // The first tap leaves the finished line and the second completes "second" at once instead
        // of skipping it. The next pair leaves "second" and then the empty last line, which closes
        // the dialogue.
        Game.Tap("btn_next");
        Game.Tap("btn_next");
        Assert.Equal(("second", true), (label.Text, label.VisibleCharacters >= 6));
        Game.Tap("btn_next");
        Game.Tap("btn_next");
        Game.Step();

        // The last line's index comes before the closing call, and each line is reported once.
        Assert.Equal([0, 1, 2, -1], events);
        Assert.False(dialogue.IsAlive());
    }

    [Fact]
    public void ATapWhileTheFirstLineWaitsForTheEntranceShowsThatLineWhole()
    {
        var dialogue = OpenDialogue();
        var label = dialogue.tx_dialogue!;
        List<int> left = [];
        dialogue.Show(["first", "second"], null, b_newGame: true, left.Add);

        Game.Tap("btn_next");
        // Long enough for the entrance to end: the early tap must have completed the first line,
        // without being saved up to skip it.
        Game.Run(2.5);
        Assert.Equal(("first", true), (label.Text, label.VisibleCharacters >= 5));
        Assert.Empty(left);

        Game.Tap("btn_next");
        Game.Run(1);
        Assert.Equal("second", label.Text);
        Assert.Equal([0], left);
    }

    /// <summary>
    /// Neither the next stage's banner nor a new feature's tip lies over the chest or holds its comparison back: a tap on
    /// the chest while either shows forges, and the item's comparison comes up as it does on a clear screen.
    /// </summary>
    [Fact]
    public void TheChestForgesAndShowsItsItemWhileTheStageBannerOrAFeatureTipShows()
    {
        StartAt(1, 3);
        WinLevel();
        (string Name, Func<bool> Shows)[] moments = [("banner", () => Battle.ShowsNewLevelTip), ("tip", FeatureTipShows)];
        foreach (var (name, shows) in moments)
        {
            Game.WaitUntil(shows, seconds: 10, name);
            var chest = Game.Find("btn_Forge");
            var center = Canvases.ScreenCenter(chest);
            // Asks what a tap at this point would really hit, since a banner or tip lying over the
            // chest would take it.
            Assert.True(Canvases.HitTest(center)?.IsWithin(chest), $"the {name} covers the chest");
            // Taps the point on the screen rather than the node, so that anything in front gets
            // the tap as it would from a player.
            Game.TapAt(center);

            Assert.InRange(SecondsUntil(() => Game.Shows("MP_EquipedComparison/btn_sell"), seconds: 5), 0, 2.5);
            Game.Tap("MP_EquipedComparison/btn_sell");
            // Selling may ask for confirmation, depending on the item forged; an open question
            // would block the next round.
            if (UI_PopCom.me?.b_iAmOpen == true) Game.Tap("MP_PopCom/buttonOK");
            Game.WaitUntil(() => Game.Shows("btn_Forge"));
        }
    }

    /// <summary>Whether the new feature's tip is on the screen, not parked aside in its open panel.</summary>
    private UI_Dialogue OpenDialogue()
    {
        EnterQuietLobby();
        return UIManager.uiManager!.CallBattleUI("MP_Dialogue", UIManager.LastSibling)!.Require<UI_Dialogue>();
    }

    /// <summary>
    /// The text alone is not enough, since the panel can stay open with the tip parked aside; the
    /// second check rules that out, and runs only when the text is there.
    /// </summary>
    private bool FeatureTipShows() => Game.Shows("middleTip/tx_miContent") && !UIManager.IsClosed(Game.Find("middleTip"));

    /// <summary>
    /// Starts on the last wave of stage 2-15, which the boost's mask waits for, with the clock stopped. The hero heals
    /// from every hit, so that no fall holds the tip back; only a blow greater than her whole health fells her.
    /// </summary>
    private void StartOnTheMasksStage()
    {
        StartAt(2, 15, wave: 3);
        var hero = Hero;
        hero.OnDamaged += () => hero.HealAndGetActualAmount(hero.maxHp, b_showFloatingText: false);
        // Stopped last, once the stage is up, so that the fight cannot move on while the test
        // opens its page or popup.
        Clock.Scale = 0;
        // Sets the requirement itself and shows the mask again, so that the tests do not hang on
        // how the lobby had it.
        BoostMask.levelID = "2-15";
        BoostMask.Node.SetActive(true);
    }

    /// <summary>Lets the clock run, wins the stage and waits for the mask to lift.</summary>
    private void ClearTheMasksStage()
    {
        // The clock must run before the win, or the stage would stay frozen and the mask would
        // never lift.
        Clock.Scale = 1;
        WinLevel();
        Game.WaitUntil(() => !Game.Shows(Mask));
    }
}
