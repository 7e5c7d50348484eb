/*
 * Checks how UIManager opens, closes, keeps and drops panels, together with the toasts, popups and
 * small widgets it serves. The tests build on a lobby fixture: they open panels by name or make
 * calls on UI, let game time pass with Game.Run or Game.Step, then look at what is on the screen
 * or at the node itself. Several set Clock.Scale to zero or two before timing something, which
 * tells real seconds from game seconds. The private TwoLevels feeds the summon chances with
 * numbers small enough to work out by hand.
 */
namespace Emberway.Game.Tests.Presentation.Manager;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Presentation.Widgets;
using Emberway.Testing.Scenario;

public sealed class PanelTests : LobbyInterfaceTest
{
    /// <summary>
    /// A closed panel is only hidden, and the next opening hands back the same node. Each closing
    /// starts its own ten seconds, and a reopening must call off the count that was running.
    /// </summary>
    [Fact]
    public void APopupIsKeptForTenRealSecondsAfterEachClosing()
    {
        var first = Open("MP_Setting");
        Game.Tap("btn_close");
        // The tap's own click is left out, so that only the sounds of the opening and the closing
        // are compared, in order.
        Assert.Equal(["sfx_open", "sfx_close"], Game.SoundsPlayed.Where(sound => sound != "sfx_click"));
        Assert.True(first.ActiveInHierarchy && !Widgets.IsShown(first));

        // Nine seconds closed and two more after reopening make eleven: if the first closing still
        // counted, the panel would be gone before the second closing.
        Game.Run(9);
        // A scale left over from an earlier animation must not survive; the reopening puts it back
        // to one. The name in lower case finds the same panel.
        first.LocalScale = new Vector3(0.3f);
        Assert.Same(first, Open("mp_setting"));
        Assert.Equal(Vector3.One, first.LocalScale);
        Game.Run(2);

        // With game time stopped, the panel can only go after ten seconds if the count runs on
        // real time.
        Clock.Scale = 0;
        UI.CloseOnceUI(first);
        AssertLasts(10, () => first.IsAlive());
        Assert.NotSame(first, Open("MP_Setting"));
    }

    /// <summary>
    /// A template read ahead makes no panel and is kept, even after the panels made from it have gone; in another
    /// language it is read again at the next opening, and kept in that one.
    /// </summary>
    [Fact]
    public void APanelReadAheadIsKeptUntilTheLanguageChanges()
    {
        UI.ReadAheadOnceUI("MP_Setting");
        Assert.True(UIManager.HasTemplate("mp_setting"));
        Assert.Null(UI.GetOnceUI("MP_Setting"));

        var first = Open("MP_Setting");
        UI.CloseOnceUI(first);
        // Eleven seconds pass the ten for which a closed panel is kept, so the panel goes while
        // its template stays.
        Game.Run(11);
        Assert.False(first.IsAlive());
        Assert.True(UIManager.HasTemplate("MP_Setting"));
        var again = Open("MP_Setting");
        Assert.True(again.IsAlive() && again != first);

        UI.CloseOnceUI(again);
        Game.Run(11);
        // The change of language alone makes the kept template count as absent; the next opening
        // reads and keeps it again without another ReadAheadOnceUI.
        Localization.Language = Localization.Korean;
        Assert.False(UIManager.HasTemplate("MP_Setting"));
        Assert.True(Open("MP_Setting").IsAlive());
        Assert.True(UIManager.HasTemplate("MP_Setting"));
    }

    /// <summary>A panel that was not read ahead is read at each opening, and keeps nothing once it has gone.</summary>
    [Fact]
    public void APanelNotReadAheadKeepsNoTemplate()
    {
        UI.CloseOnceUI(Open("MP_Setting"));
        Game.Run(11);
        Assert.False(UIManager.HasTemplate("MP_Setting"));
    }

    /// <summary>
    /// The sibling argument picks the place among the panels, and AboveCurrencyBar picks another
    /// canvas altogether. A name without a panel gives null and a logged error, with the name in
    /// lower case.
    /// </summary>
    [Fact]
    public void APageOpensBehindPopupsAndAMissingPanelIsReported()
    {
        var (popup, page) = (Open("MP_Setting"), Open("MP_Report", sibling: 1));
        Assert.True(page.SiblingIndex < popup.SiblingIndex);
        Assert.Same(UI.goldExpTopCanvas.Node, Open("MP_Report", UIManager.AboveCurrencyBar).Parent);

        Game.AllowError("mp_nothing");
        Assert.Null(Open("MP_Nothing"));
        Assert.True(Game.HasLogged("CallOnceUI mp_nothing 加载失败"));
    }

    /// <summary>A toast stays for real seconds, also in a fight that runs at double speed.</summary>
    [Theory]
    [InlineData("Hello", 0, "Hello", 1, 1)]
    [InlineData("operation_conflicted", UIManager.LongPrompt, "operation_conflicted", 4, 1)]
    [InlineData(" Operation_Conflict : x", UIManager.StrongPrompt, "L_loc_validation_refreshed", 1, 1)]
    [InlineData("Hello", 0, "Hello", 1, 2)]
    [InlineData("operation_conflicted", UIManager.LongPrompt, "operation_conflicted", 4, 2)]
    public void AToastShowsForItsTime(string text, int form, string shown, double seconds, float timeScale)
    {
        // The last two rows double the game's speed yet expect the same seconds as at normal
        // speed. In the third row the capitals, the spaces and the ": x" after the code do not
        // keep it from showing the term's words.
        Clock.Scale = timeScale;
        UI.CallPrompt(text, form);
        AssertLasts(seconds, () => Game.ShowsText(LG.St(shown)));
    }

    /// <summary>
    /// A request to close that comes right after the opening is held back, so the words can be read
    /// for about 1.9 seconds; ForceCloseWaitBuy skips that wait.
    /// </summary>
    [Fact]
    public void ThePurchaseWaitStaysLongEnoughUnlessForced()
    {
        UI.CallWaitBuyPannle(true, "Buying");
        UI.CallWaitBuyPannle(false);
        AssertLasts(1.9, () => Game.ShowsText("Buying"));

        UI.CallWaitBuyPannle(true, "Again");
        Assert.True(Game.ShowsText("Again"));
        UI.ForceCloseWaitBuy();
        Assert.False(Game.Shows("waitBuyPannle"));
    }

    [Fact]
    public void AForcedMessageClosesOnlyByItsButton()
    {
        var popup = UI_PopCom.me!;
        popup.buttonOK.Clicked.Add(popup.BtnCloseSet);
        popup.CallForcePopCom("Lost", "OK");
        Game.Run(0.3);
        // This point lies in the corner of the screen, off the window, where a tap closes an
        // ordinary message, as the second half shows.
        Game.TapAt(new Vector2(30));
        Assert.True(Game.ShowsText("Lost"));
        Assert.False(Game.Shows("btn_close") || Game.Shows("btn_closeSmall"));
        Game.Tap(popup.buttonOK);
        Assert.False(Game.ShowsText("Lost"));

        // The same popup then takes an ordinary message, which must not inherit the forced one's
        // refusal to close.
        popup.CallPopCom("Hello", "OK");
        Game.Run(0.3);
        Assert.True(Game.ShowsText("Hello"));
        Game.TapAt(new Vector2(30));
        Assert.False(Game.ShowsText("Hello"));
    }

    /// <summary>
    /// A notice that comes while a message that must be confirmed is up, as a lost session's, leaves that message and its
    /// button in place and is said in a toast; once the message is confirmed, notices take the popup again.
    /// </summary>
    [Fact]
    public void ANoticeLeavesAMessageThatMustBeConfirmedInPlace()
    {
        var popup = UI_PopCom.me!;
        int confirmed = 0;
        popup.CallForcePopCom("Lost", "Log in");
        // This handler only counts, so the tap on the button does not close the popup, and
        // BtnCloseSet is called by hand further down.
        popup.buttonOK.Clicked.Set(() => confirmed++);
        UIManager.CallOverPop("Sent", "OK");
        Game.Run(0.3);
        Assert.Equal(("Lost", "Log in"), (popup.tx_des.Text, Game.TextOf("MP_PopCom/buttonOK")));
        Assert.True(Game.ShowsText("Sent") && Game.Shows("toast"));
        Game.Tap(popup.buttonOK);
        Assert.Equal(1, confirmed);

        popup.BtnCloseSet();
        // Long enough for the first notice's toast to go: its "Sent" would otherwise still be on
        // the screen when the last check wants the word gone.
        Game.Run(4.2);
        UIManager.CallOverPop("Sent", "OK");
        Game.Run(0.3);
        Assert.Equal("Sent", popup.tx_des.Text);
        Game.Tap(popup.buttonOK);
        Assert.False(Game.ShowsText("Sent") || popup.b_iAmOpen);
    }

    [Fact]
    public void ABattlesSettingsOpenInTheBackgroundAndCanPauseIt()
    {
        new Node("services").Add<GameManager>();
        var settings = Make("BattleSettings", UI.trendCanvas.Node);
        Game.Step();
        Assert.True(UIManager.IsClosed(settings));

        // Nothing here opens the settings by hand: the time passed brings them up, so that their
        // pause button can be tapped.
        Game.PassTime(TimeSpan.FromSeconds(5));
        Game.Run(0.5);
        Game.Tap("btn_pause");
        Assert.True(SaveManager.gamePause);
        Game.Tap("btn_resume");
        Game.Tap("btn_close");
        Assert.Equal((false, true), (SaveManager.gamePause, UIManager.IsClosed(settings)));
    }

    [Fact]
    public void ARetiredPanelOnlySaysSoAndCloses()
    {
        var bag = Open("M_CHBag");
        Game.Run(0.5);
        bag.Require<UI_ChBag>().InitMe();
        string offline = LG.St("该功能已下线");

        // The panel's own words, and the toast over them.
        Assert.Equal(2, Scenes.FindAll<Label>().Count(label => Widgets.IsShown(label.Node) && label.Text == offline));

        Game.Tap("M_CHBag/btn_close");
        Assert.True(UIManager.IsClosed(bag));
    }

    /// <summary>
    /// Hiding straight after showing must not cut the fade short. At 0.49 seconds the black is
    /// whole to within 0.05, and it stays active for about 0.53 more while it goes out.
    /// </summary>
    [Fact]
    public void TheBlackFadeFinishesComingInBeforeItGoesOut()
    {
        UI.ShowCanvasBlackMask();
        UI.HideCanvasBlackMask();
        Game.Run(0.49);
        Assert.Equal(1, UI.black!.Require<Image>().Color.A, 0.05f);
        AssertLasts(0.53, () => UI.black.Active);
    }

    [Fact]
    public void TheChildSearchTakesTheLastFirstAndNoticesChanges()
    {
        var root = new Node("root");
        var (early, late) = (new Node("x", new Node("a", root)), new Node("x", new Node("b", root)));
        Assert.Same(late, UIManager.GetChild(root, "x"));

        // Both changes come after a search has already answered, so an answer remembered from
        // before the detaching or the renaming would fail here.
        late.SetParent(null);
        Assert.Same(early, UIManager.GetChild(root, "x"));
        early.Name = "y";
        Assert.Null(UIManager.GetChild(root, "x"));
    }

    [Fact]
    public void TheChancesPageThroughTheLevelsAndFollowALevelUp()
    {
        UI.CallSummonProbabilityPop(pet: true);
        Assert.True(Game.ShowsText(LG.St("L_loc_pet_loading")));

        var odds = new TwoLevels();
        var popup = UI.mp_popLong!.Require<UI_PopLong>();
        Assert.True(popup.TryPrepareSummonProbabilities(true, odds, out _));
        UI.SetOpenPannel_LastSibling(popup.Node);
        (string, string, string) Shown() => (popup.tx_level.Text, popup.tx_probabilityProgress.Text, Game.TextOf("row1/chance"));
        // Row 1 has weight 1 beside a weight of 2, and the -5 counts for nothing: 1 / 3 is
        // 33.3333%. At level 2 it is 1 / 2000001, about 0.00005%, shown as below the smallest
        // step.
        Assert.Equal(("Lv.1", "4/10", "33.3333%"), Shown());

        // There is no level below the first, so the button names the range instead of paging.
        Game.Tap("btn_leftLevel");
        Assert.True(Game.ShowsText("Level: 1–2"));
        Game.Tap("btn_rightLevel");
        Assert.Equal(("Lv.2", "?", "<0.0001%"), Shown());
        // The popup is paged back to level 1 first, so that reaching level 2 can only come from
        // the Changed event. Level 2 showed "?" while the account stood below it; now that it
        // stands there, a need of 0 reads as the maximum.
        Game.Tap("btn_leftLevel");
        odds.LevelUp();
        Assert.Equal(("Lv.2", "Max level", "<0.0001%"), Shown());

        // The long description uses the same popup, so the paging buttons of the chances must be
        // put away.
        UI.CallLongDesPop(0);
        Assert.Contains("\n", popup.tx_des.Text);
        Assert.False(Game.Shows("btn_leftLevel"));
    }

    [Fact]
    public void TheTrailingBarHoldsThenSlidesEvenInAPause()
    {
        var bar = new Node("bar").Add(new UI_FillAmoutWhite
        {
            targetFillImage = new Node("real").Add<Image>(), whiteImage = new Node("white").Add<Image>(), damageDelay = 0.5f,
        });
        // Stopped game time shows that both the hold of damageDelay and the slide from 1 down to
        // 0.4, about 0.95 seconds, run on real time.
        Clock.Scale = 0;
        bar.targetFillImage!.Amount = 0.4f;
        AssertLasts(0.5, () => bar.whiteImage!.Amount == 1);
        AssertLasts(0.95, () => bar.whiteImage!.Amount > 0.4f);
    }

    [Fact]
    public void TheTrailingBarWaitsAfreshAfterEachDropAndFollowsARiseAtOnce()
    {
        var bar = new Node("bar").Add(new UI_FillAmoutWhite
        {
            targetFillImage = new Node("real").Add<Image>(), whiteImage = new Node("white").Add<Image>(), damageDelay = 0.5f,
        });
        bar.targetFillImage!.Amount = 0.7f;
        Game.Run(0.3);
        // The second drop comes 0.3 seconds into the first one's hold. The white bar must stay
        // full for another 0.5, not for the 0.2 that were left.
        bar.targetFillImage.Amount = 0.4f;
        AssertLasts(0.5, () => bar.whiteImage!.Amount == 1);

        // Longer than the slide takes, so the white bar has settled exactly on the real one before
        // the rise.
        Game.Run(1.5);
        Assert.Equal(0.4f, bar.whiteImage!.Amount);
        bar.targetFillImage.Amount = 0.9f;
        Game.Step();
        Assert.Equal(0.9f, bar.whiteImage.Amount);
    }

    /// <summary>A battle piece asked for again is the same one, left as it was: a closed one is not shown again.</summary>
    [Fact]
    public void ABattlePieceAskedForAgainIsNotReopened()
    {
        var pause = UI.CallBattleUI("MP_Pause", UIManager.LastSibling)!;
        Assert.False(UIManager.IsClosed(pause));
        UI.SetClosePannel(pause);
        Assert.Same(pause, UI.CallBattleUI("MP_Pause", UIManager.LastSibling));
        Assert.True(UIManager.IsClosed(pause));

        // Clearing forgets the piece and destroys it by the next step, so the same name then makes
        // a new one.
        UI.ClearBattleUIDic();
        Game.Step();
        Assert.False(pause.IsAlive());
        Assert.NotSame(pause, UI.CallBattleUI("MP_Pause", 0));
    }

    private sealed class TwoLevels : ISummonOdds
    {
        public event Action? Changed;

        public (int Level, int Progress) Standing { get; private set; } = (1, 4);

        /// <summary>
        /// The second number is the progress needed for the next level, 0 at the last one; the list
        /// holds the weights by quality, with a negative one to show that it adds nothing to the
        /// total.
        /// </summary>
        public IReadOnlyList<SummonLevel> Levels => [new(1, 10, [2, 1, 0, 0, 0, -5]), new(2, 0, [2000000, 1, 0, 0, 0, 0])];

        public (string Name, Color Color) Quality(int quality) => ($"Q{quality}", UIManager.QualityIDToColor(quality));

        public void LevelUp()
        {
            // Standing is set before the event is raised, since a listener reads it while handling
            // Changed.
            Standing = (2, 0);
            Changed?.Invoke();
        }
    }
}
