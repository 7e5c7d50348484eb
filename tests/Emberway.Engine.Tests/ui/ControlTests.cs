/*
 * Checks buttons, toggles, sliders, lists, text fields and the back key by playing the pointer and
 * keyboard. A test lays out controls, feeds input, steps frames so that the engine acts on it, and
 * compares the shared list of heard names with the clicks it expects. Layout is in canvas units
 * and pointer positions are in window pixels, at two units to a pixel, with y growing upwards in
 * both. Helpers at the end build the closable panels, the fields and the thirty-row list that
 * several tests share.
 */
namespace Emberway.Engine.Tests.UI;

using Emberway.Engine.App;
using Emberway.Engine.Input;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Engine.UI.Layout;

public sealed class ControlTests : InterfaceTest
{
    private readonly List<string> heard = [];

    [Fact]
    public void AClonedButtonMakesItsBoundCallThenCallsTheListenersItHad()
    {
        var panel = Place("panel", 500, 500);
        var original = Tile("button", 200, 100, parent: panel).Add<Button>();
        // The bound call names its target and method, and its text argument reaches a method that
        // takes an int. Cloning the panel must point the copy's call at the copy's own Tabs, which
        // is why the original still has 0 open at the end.
        original.Clicked.Calls.Add(new BoundCall { Target = panel.Add<Tabs>(), Method = nameof(Tabs.Open), Argument = "2" });
        var copy = panel.Clone(Root);
        var button = copy.GetBelow<Button>()!;
        button.Clicked.Add(() =>
        {
            // Clearing the listeners and then throwing, both from inside the click, must not keep
            // the second listener from this click. The second tap finds no listeners left, so
            // "second" is heard once.
            button.Clicked.Clear();
            throw new InvalidOperationException("first fails");
        });
        button.Clicked.Add(() => heard.Add($"second after {copy.Require<Tabs>().Opened}"));

        Tap(button.Node);
        Tap(button.Node);

        TakeError("first fails");
        Assert.Equal(["second after 2"], heard);
        Assert.Equal(0, panel.Require<Tabs>().Opened);
    }

    [Fact]
    public void AListenerThatIsSetTakesThePlaceOfThoseAddedBeforeWhileTheBoundCallStays()
    {
        var panel = Place("panel", 500, 500);
        var button = Tile("button", 200, 100, parent: panel).Add<Button>();
        button.Clicked.Calls.Add(new BoundCall { Target = panel.Add<Tabs>(), Method = nameof(Tabs.Open), Argument = "1" });
        button.Clicked.Add(() => heard.Add("first"));
        button.Clicked.Add(() => heard.Add("second"));
        button.Clicked.Set(() => heard.Add("set"));

        Tap(button.Node);

        Assert.Equal(["set"], heard);
        Assert.Equal(1, panel.Require<Tabs>().Opened);
    }

    [Theory]
    [InlineData("released outside")]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("covered")]
    public void AButtonIsNotClickedWhen(string why)
    {
        var button = Tile("button", 200, 100).Add(new Button { Interactable = why != "not interactable" });
        button.Clicked.Add(() => heard.Add("click"));
        var group = Root.Add(new Fader { Interactable = why != "group not interactable" });
        var mask = why == "covered" ? Tile("mask", 500, 500) : null;
        // The button is 100 units high, so it ends 25 pixels above its middle, and a release 100
        // pixels up is well outside. In the other cases the pointer stays still and only the named
        // obstacle prevents the click.
        Drag(Display.Size / 2, why == "released outside" ? new Vector2(0, 100) : default);
        Assert.Empty(heard);

        // Without what stood in its way, a tap on the same button is a click.
        (button.Interactable, group.Interactable) = (true, true);
        mask?.SetActive(false);
        Drag(Display.Size / 2, default);
        Assert.Equal(["click"], heard);
    }

    /// <summary>
    /// A player taps what the last frame showed, and a quick tap's press and release fall a frame or a few apart while
    /// a page slides in or a popup scales in beneath the finger. A turn of the wheel meanwhile, which no list takes, moves
    /// nothing and keeps none of those taps.
    /// </summary>
    [Theory]
    [InlineData("slides up", false)]
    [InlineData("scales in", false)]
    [InlineData("slides up", true)]
    [InlineData("scales in", true)]
    public void AButtonThatMovesUnderAStillFingerWhileItsPanelOpensIsClicked(string opening, bool wheeled)
    {
        var window = Place("window", 900, 1200);
        var button = Tile("button", 300, 120, 250, -400, window).Add<Button>();
        button.Clicked.Add(() => heard.Add("click"));
        const int openingFrames = 14;
        // Each spot is a share of the button's drawn box. Those near an edge matter most, as a
        // small movement of the panel takes the button out from under the pointer there.
        var spots = new Vector2[] { new(0.5f, 0.5f), new(0.5f, 0.1f), new(0.1f, 0.9f), new(0.9f, 0.1f) };
        var missed = new List<string>();

        foreach (var spot in spots)
            for (int pressFrame = 0; pressFrame < openingFrames; pressFrame++)
                for (int held = 1; held <= 4; held++)
                {
                    // The last round's tween is dropped before the window is put back to its
                    // starting pose, or the two would both drive it.
                    Tweens.KillAll(window);
                    if (opening == "slides up")
                    {
                        window.Rect.AnchoredPosition = new Vector2(0, -140);
                        window.TweenAnchoredPosition(Vector2.Zero, 0.22f).InRealTime();
                    }
                    else
                    {
                        window.LocalScale = new Vector3(0.7f);
                        window.TweenScale(1, 0.24f).Eased(Ease.OutBack).InRealTime();
                    }
                    Step(pressFrame + 1);
                    // The box is read after the frame has been stepped, so the pointer goes where
                    // the button was last shown, as a player's finger would.
                    var drawn = Canvases.ScreenBox(button.Node);
                    Input.MovePointer(drawn.Min + drawn.Size * spot);
                    Input.PressPointer();
                    if (wheeled) Input.Scroll(-1);
                    Step(held);
                    Input.ReleasePointer();
                    Step();
                    // Both a lost tap and a doubled one count as a miss. They are gathered rather
                    // than asserted at once, so that a failure lists every combination of spot,
                    // frame and hold that went wrong.
                    if (heard.Count != 1) missed.Add($"{spot} pressed in frame {pressFrame}, held {held}: {heard.Count}");
                    heard.Clear();
                    // Lets the opening motion run out, so that the next round starts from a
                    // settled panel.
                    Run(0.5);
                }

        Assert.Empty(missed);
    }

    [Fact]
    public void APressIsNotClickedWhenAVeilComesOverTheButtonBeforeTheRelease()
    {
        var button = Tile("button", 300, 120).Add<Button>();
        button.Clicked.Add(() => heard.Add("click"));
        var veil = Tile("veil", 1080, 1920);
        veil.SetActive(false);

        Input.MovePointer(Display.Size / 2);
        Input.PressPointer();
        Step();
        veil.SetActive(true);
        // Moved by 30 of its 60 units of half height, the button still lies under the pointer, so
        // only the veil can stop the click. A press on a moving button is otherwise allowed to
        // click.
        button.Node.Rect.AnchoredPosition = new Vector2(0, 30);
        Step();
        Input.ReleasePointer();
        Step();

        Assert.Empty(heard);
    }

    /// <summary>
    /// The system may give a release to another window (a window manager's grab, a window minimised while held): the next
    /// press is the player's new tap, and the press held before clicks nothing and drags nothing on.
    /// </summary>
    [Theory]
    [InlineData("held on a button")]
    [InlineData("dragging a list")]
    public void APressWhoseReleaseNeverCameDoesNotSwallowTheNextTap(string held)
    {
        var view = MakeList();
        var other = Tile("other", 300, 120, 0, 700).Add<Button>();
        other.Clicked.Add(() => heard.Add("other"));
        var button = Tile("button", 300, 120, 0, -700).Add<Button>();
        button.Clicked.Add(() => heard.Add("button"));

        var from = Canvases.ScreenCenter(held == "dragging a list" ? view.Node : other.Node);
        Input.MovePointer(from);
        // This press gets no release: the tap further down begins with a second press while this
        // one is still held.
        Input.PressPointer();
        Step();
        Input.MovePointer(from + new Vector2(0, 30));
        Step();

        Tap(button.Node);
        // Waits until any glide is over, so that a later change of the offset could come only from
        // the old drag.
        Run(3);
        float offset = view.Offset;
        Input.MovePointer(from + new Vector2(0, 90));
        Step();

        Assert.Equal(["button"], heard);
        Assert.Equal(offset, view.Offset, 0.01f);
    }

    /// <summary>
    /// A move that holds no button shows that the release went elsewhere: the press ends, tapping nothing though the
    /// pointer is still on the button, and the list that it dragged follows the pointer no further.
    /// </summary>
    [Theory]
    [InlineData("held on a button")]
    [InlineData("dragging a list")]
    public void APressThatAMoveFindsReleasedTapsNothingAndDragsNoFurther(string held)
    {
        var view = MakeList();
        var other = Tile("other", 300, 120, 0, 700).Add<Button>();
        other.Clicked.Add(() => heard.Add("other"));

        var from = Canvases.ScreenCenter(held == "dragging a list" ? view.Node : other.Node);
        Input.MovePointer(from);
        Input.PressPointer();
        Step();
        // The button reaches 30 pixels from its middle, so the moves to 20 and 25 stay on it. That
        // nothing is clicked is therefore due to the lost release and not to the pointer having
        // left.
        Input.MovePointer(from + new Vector2(0, 20));
        Run(1); // Held still, so that nothing glides once it is let go.
        float offset = view.Offset;

        Input.ReleaseMissedPointer();
        Input.MovePointer(from + new Vector2(0, 25));
        Step();
        Input.MovePointer(from + new Vector2(0, 200));
        Run(1);

        Assert.Empty(heard);
        Assert.Equal(offset, view.Offset, 0.01f);
        // The ended press must leave the pointer usable: a whole new tap on the same button clicks
        // once.
        Tap(other.Node);
        Assert.Equal(["other"], heard);
    }

    [Fact]
    public void AButtonBrightensAndSinksWithoutMovingItsNode()
    {
        var button = Tile("button", 200, 100).Add<Button>();
        var resting = Extent(Draw());
        Input.MovePointer(Display.Size / 2);
        Step();
        // The highlight is read from the colour of the first drawn corner, whose alpha is above
        // zero only while the button is lit.
        Assert.True(Draw().Vertices[0].Wash is { R: 255, A: > 0 });
        Input.PressPointer();
        Step();
        // A lower Y means that the picture is drawn further down. The node itself stays at zero,
        // so the sinking belongs to the drawing and disturbs no layout.
        Assert.True(Extent(Draw()).Y < resting.Y);
        Assert.Equal(Vector3.Zero, button.Node.LocalPosition);
    }

    [Fact]
    public void AButtonThatComesUnderTheRestingPointerLightsWithinAFewFramesAndDimsWhenThePointerLeaves()
    {
        Input.MovePointer(Display.Size / 2);
        Step();
        Tile("button", 200, 100).Add<Button>();
        bool IsLit() => Draw().Vertices[0].Wash is { R: 255, A: > 0 };
        int frames = 0;
        for (; frames < 10 && !IsLit(); frames++) Step();
        // At least one frame must pass, as the button was made after the last step, and six are
        // the most allowed without the pointer moving.
        Assert.InRange(frames, 1, 6);
        Input.LeaveWindow();
        Step();
        Assert.False(IsLit());
    }

    [Fact]
    public void TabsExcludeEachOtherAndStayOn()
    {
        Node[] nodes = [Tile("tab0", 100, 100), Tile("tab1", 100, 100, x: 200)];
        var tabs = Array.ConvertAll(nodes, node => node.Add(new Toggle { Exclusive = true }));
        foreach (var tab in tabs) tab.Changed.Add(on => heard.Add($"{tab.Node.Name} {on}"));
        // Switches the first tab on without a report, so "tab0 True" is not heard. The tap then
        // reports the tab going off before the one coming on, and a second tap on the lit tab
        // changes nothing.
        tabs[0].SetSilently(true);
        Tap(tabs[1].Node);
        Tap(tabs[1].Node);
        Assert.Equal(["tab0 False", "tab1 True"], heard);
    }

    [Fact]
    public void ASliderFollowsADragWithinItsRange()
    {
        var track = Tile("track", 400, 40);
        var bar = Place("bar", 0, 0, parent: track);
        bar.Rect.Stretch();
        var slider = track.Add(new Slider { Bar = bar, Min = -30, Max = 0 });
        // 50 pixels left are 100 units, which leaves the pointer 100 units into the 400 wide
        // track: a quarter of the way from -30 to 0 is -22.5. The later drag ends beyond the track
        // and is held at Max.
        Drag(Display.Size / 2, new Vector2(-50, 0));
        Assert.Equal((-22.5f, 100), (slider.Value, bar.Rect.Width));
        Drag(Display.Size / 2, new Vector2(250, 0));
        Assert.Equal(0, slider.Value);
    }

    [Fact]
    public void DraggingAListScrollsGlidesAndClicksNothing()
    {
        var view = MakeList();
        Drag(Display.Size / 2, new Vector2(0, 100));
        float released = view.Offset;
        // 100 pixels of drag are 200 units of content, with a little room for what the glide adds
        // before the offset is read. The drag started on a row's button, which must not click.
        Assert.InRange(released, 200, 230);
        Run(3);
        Assert.True(view.Offset > released + 200);
        Assert.Empty(heard);

        // Position 1 is the top of the list, where the offset is 0, and position 0 is the bottom.
        view.Position = 1;
        Drag(Display.Size / 2, new Vector2(0, -100));
        // Past the top the list resists: 200 units of pull move it by 100 at most, and it then
        // returns to 0 by itself.
        Assert.InRange(view.Offset, -100, -30);
        Run(2);
        Assert.Equal(0, view.Offset, 0.01f);
        Tap(view.Content.Children[1].Children[0]);
        Assert.Equal(["row1"], heard);
    }

    [Fact]
    public void TheWheelScrollsToTheEndAndNoFurther()
    {
        var view = MakeList();
        Input.MovePointer(Display.Size / 2);
        Input.Scroll(-100);
        Run(1);
        // Thirty rows of 100 make 3000 units, less the 400 that the viewport shows, so the offset
        // ends at 2600 however far the wheel turns.
        Assert.Equal((0, 2600), (MathF.Round(view.Position, 3), MathF.Round(view.Offset)));
        view.ScrollTo(view.Content.Children[10]);
        // The row asked for is brought to the middle of the viewport, which is also the middle of
        // the window.
        Assert.Equal(Display.Size.Y / 2, Canvases.ScreenCenter(view.Content.Children[10]).Y, 0.01f);
    }

    /// <summary>
    /// The wheel turned while a row is held carries the row away from the pointer: the release, over another row or the
    /// same one come back, taps only what is under the pointer then, as a click of the desktop does.
    /// </summary>
    [Theory]
    [InlineData(-1, "")]
    [InlineData(-3, "")]
    [InlineData(-1, "row1", 1)]
    public void AReleaseAfterTheWheelMovedTheHeldRowTapsOnlyWhatLiesUnderThePointer(float notches, string tapped, float back = 0)
    {
        var view = MakeList();
        Input.MovePointer(Canvases.ScreenCenter(view.Content.Children[1]));
        Input.PressPointer();
        Step();
        Input.Scroll(notches);
        // Time for the wheel's scrolling to settle, so that the release is judged by where the
        // rows have come to rest.
        Run(1);
        if (back != 0)
        {
            Input.Scroll(back);
            Run(1);
        }
        Input.ReleasePointer();
        Step();

        Assert.Equal(tapped == "" ? [] : [tapped], heard);
    }

    [Theory]
    [InlineData(0, 300)]
    [InlineData(0, 500)]
    [InlineData(0.5f, 300)]
    [InlineData(1, 300)]
    public void AViewKeepsItsPlaceBetweenTheEndsWhenItsViewportChangesSize(float position, float height)
    {
        var view = MakeList();
        view.Position = position;
        Run(0.5);
        view.Viewport.Rect.Size = new Vector2(400, height);
        Run(0.5);
        Assert.Equal(3000 - height, view.Range, 0.01f);
        // The share of the way is kept, not the offset: halfway in a range of 2600 is 1300, but
        // after shrinking the viewport to 300 it is 1350 of 2700.
        Assert.Equal(position, view.Position, 0.001f);
    }

    /// <summary>
    /// A list at its bottom whose rows grow in the frame that its viewport changes size, as a list that gains rows as the
    /// window is resized, still shows its new bottom: the place is kept on the content's new length, not on last frame's.
    /// </summary>
    [Theory]
    [InlineData(300)]
    [InlineData(500)]
    public void AListAtItsBottomThatGrowsAsItsViewportChangesShowsItsNewBottom(float height)
    {
        var view = MakeList();
        view.Position = 0;
        Run(0.5);
        // The rows are added before the resize with no step between, so both changes reach the
        // same layout. With a viewport of 300 the bottom moves from 2600 to 3700; reckoned on the
        // old length it would be 2700.
        for (int i = 30; i < 40; i++) Tile($"row{i}", 400, 100, parent: view.Content);
        view.Viewport.Rect.Size = new Vector2(400, height);
        Run(0.5);
        Assert.Equal(4000 - height, view.Range, 0.01f);
        Assert.Equal(0, view.Position, 0.001f);
    }

    /// <summary>
    /// A content that fitted its viewport had no place to keep: where its owner puts it in the frame that the viewport
    /// changes, as a row of rewards that has grown past its window, stands.
    /// </summary>
    [Fact]
    public void AViewWhoseContentFittedLeavesItWhereItIsPutAsItsViewportChanges()
    {
        var view = MakeList();
        view.Viewport.Rect.Size = new Vector2(400, 4000);
        Run(0.5);
        view.Viewport.Rect.Size = new Vector2(400, 300);
        // Set in the same frame as the resize and within the new range of 2700, so it must not be
        // replaced by a place kept from before.
        view.Offset = 1000;
        Run(0.5);
        Assert.Equal(1000, view.Offset, 0.01f);
    }

    [Fact]
    public void AFieldTakesTypingSelectionAndPasteUpToItsLength()
    {
        var field = MakeField("name", 0);
        field.MaxLength = 5;
        Tap(field.Node);
        Input.Type("a😀c");
        Input.PressKey(Key.Left);
        // Left puts the caret before the "c", and Backspace then removes the emoji whole, though
        // it takes two chars in the string. That leaves "ac".
        Input.PressKey(Key.Backspace);
        Input.PressKey(Key.End, shift: true);
        // Replaces the selected "c". Only "<br>" fits beside the "a" within five characters, and
        // the label must count it as four plain characters, not read it as a tag.
        Input.Type("<br>\r\n12");
        Step();
        Assert.Equal(("a<br>", 5), (field.Text, field.Label.CharacterCount));
    }

    [Fact]
    public void TabGoesToTheNextFieldInReachAndAPasswordIsMasked()
    {
        var (password, covered, name) = (MakeField("password", -200), MakeField("covered", 0), MakeField("name", 200));
        password.Password = true;
        Tile("mask", 500, 100);
        name.EditEnded.Add(heard.Add);
        password.Submitted.Add(heard.Add);
        Tap(name.Node);
        Input.Type("ann");
        // Leaving the field reports its text through EditEnded. The covered field is passed over
        // because the mask keeps a tap from reaching it, so "key" lands in the password.
        Input.PressKey(Key.Tab);
        Input.Type("key");
        Input.PressKey(Key.Enter);
        // Enter has submitted the field and ended typing, so this text goes nowhere and the mask
        // stays at three dots.
        Input.Type("lost");
        Step();
        Assert.Equal(["ann", "key"], heard);
        Assert.Equal(("●●●", ""), (password.Label.Text, covered.Text));
    }

    [Fact]
    public void ALongTextSlidesToKeepTheCaretInViewAndAHiddenFieldLetsGo()
    {
        var field = MakeField("name", 0);
        field.Focus();
        Input.Type(new string('x', 100));
        Step();
        // The field is 200 pixels wide about 270, so its right edge is at 370. The text must end
        // near it, where the caret stands, and not run on beyond.
        Assert.InRange(Extent(Draw()).Max.X, 360, 372);
        Root.Require<Canvas>().Enabled = false;
        Step();
        Assert.Null(InputField.Focused);
    }

    [Fact]
    public void EscPressesTheFrontmostCloseButtonThatATapCouldReach()
    {
        var parked = MakeClosable("parked", Place("parked panel", 400, 400, x: 8000));
        var page = MakeClosable("page", Tile("page", 540, 900));
        var popup = MakeClosable("popup", Tile("popup", 540, 960));
        var field = MakeField("name", 0);
        field.Node.SetParent(popup);
        field.Focus();

        // The first Esc only takes the focus from the field; the popup around it stays open until
        // the next one.
        Input.PressKey(Key.Escape);
        Step();
        Assert.Null(InputField.Focused);
        Assert.Empty(heard);

        // Presses Esc once for each panel. The third press finds only the parked one, which lies
        // far outside the window and must stay open.
        foreach (var _ in new[] { popup, page, parked })
        {
            Input.PressKey(Key.Escape);
            Step();
        }
        Assert.Equal(["popup", "page"], heard);
        Assert.True(parked.Active);
    }

    [Fact]
    public void EscLeavesWhatASheetWithoutACloseButtonCovers()
    {
        MakeClosable("page", Tile("page", 540, 900));
        // The sheet lies over the page's close button. Esc must then do nothing, rather than close
        // a page that the player cannot touch.
        var sheet = Tile("sheet", 540, 960);
        Input.PressKey(Key.Escape);
        Step();
        Assert.Empty(heard);

        sheet.SetActive(false);
        Input.PressKey(Key.Escape);
        Step();
        Assert.Equal(["page"], heard);
    }

    /// <summary>
    /// A popup closed only by its backdrop, whose middle its window covers: Esc presses the backdrop, unless another popup
    /// lies over both.
    /// </summary>
    [Fact]
    public void EscPressesABackdropUnderItsOwnWindowButNotUnderAnotherPopup()
    {
        var popup = Place("popup", 540, 960);
        var backdrop = Tile("backdrop", 540, 960, parent: popup);
        backdrop.Add(new BackKey { Backdrop = true });
        backdrop.Add<Button>().Clicked.Add(() =>
        {
            heard.Add("backdrop");
            popup.SetActive(false);
        });
        Tile("window", 300, 300, parent: popup);
        // Made last, so it lies in front of both the backdrop and its window until it is switched
        // off.
        var other = Tile("other", 540, 960);

        Input.PressKey(Key.Escape);
        Step();
        Assert.Empty(heard);

        other.SetActive(false);
        Input.PressKey(Key.Escape);
        Step();
        Assert.Equal(["backdrop"], heard);
    }

    /// <summary>A panel whose close button, at its top right, hides it and says so.</summary>
    private Node MakeClosable(string name, Node panel)
    {
        // The button reaches 180 units from the panel's middle, so a panel must be at least 360
        // wide and high to hold it.
        var close = Tile($"{name} close", 60, 60, 150, 150, panel);
        close.Add<BackKey>();
        close.Add<Button>().Clicked.Add(() =>
        {
            heard.Add(name);
            panel.SetActive(false);
        });
        return panel;
    }

    private InputField MakeField(string name, float y)
    {
        var node = Tile(name, 400, 80, y: y);
        return node.Add(new InputField { Label = Place("text", 400, 80, parent: node).Add(new Label { Align = Align.Left }) });
    }

    /// <summary>
    /// Builds a list of thirty rows, each a button that reports its name, in a viewport of 400 at
    /// the middle of the window. It steps one frame before returning, so that callers can read
    /// laid-out positions and the scroll range.
    /// </summary>
    private ScrollView MakeList()
    {
        var viewport = Tile("list", 400, 400);
        var content = Place("content", 400, 0, parent: viewport);
        // Hung from the viewport's top edge and as wide as it, so that the content grows downwards
        // as the fitter sets its height from the rows.
        content.Rect.Set(Vector2.UnitY, Vector2.One, new Vector2(0.5f, 1), default, default);
        content.Add<Column>();
        content.Add(new SizeFitter { Height = true });
        for (int i = 0; i < 30; i++)
        {
            var row = Tile($"row{i}", 400, 100, parent: content);
            row.Add<Button>().Clicked.Add(() => heard.Add(row.Name));
            // Covers the whole row with a slider that takes no input, so taps and drags must get
            // through it to the row's button and to the list.
            Tile("progress", 400, 100, parent: row).Add(new Slider { Interactable = false });
        }

        var view = viewport.Add(new ScrollView { Content = content });
        Step();
        return view;
    }

    private sealed class Tabs : Component
    {
        public int Opened { get; private set; }

        public void Open(int index) => Opened = index;
    }
}
