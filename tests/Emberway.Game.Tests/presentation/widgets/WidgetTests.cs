/*
 * Exercises small lobby widgets one at a time in a running game. Some tests hang bare nodes under
 * the trend canvas and add the component to them; others drive the lobby's own popups and currency
 * bar through their singletons. Game time then runs for as long as the widget needs, and the
 * nodes' text, colour, position or visibility is read back. Timed widgets are checked on both
 * sides of their deadline, so one that acts too early fails as well.
 */
namespace Emberway.Game.Tests.Presentation.Widgets;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Descriptions;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Presentation.Widgets;
using Emberway.Rules.Data;

/// <summary>The small pieces that wait for a screen to use them.</summary>
public sealed class WidgetTests : LobbyInterfaceTest
{
    /// <summary>
    /// The flight time grows with the distance, though not in proportion: 1500 more units take 0.75
    /// s more.
    /// </summary>
    [Theory]
    [InlineData(500, 1.75)]
    [InlineData(2000, 2.5)]
    public void AnArcRisesAboveItsEndsAndLandsAfterATimeThatFollowsItsLength(float length, double seconds)
    {
        var icon = new Node("icon", UI.trendCanvas.Node).Add<Image>().Node;
        icon.Add<UI_ArcFlyingSet>().ToMove(Vector2.Zero, new Vector2(length, 0), UI_ArcFlyingSet.TYPE_GOLD, null);
        Game.Run(seconds / 2);
        // Both ends lie at height 0, so any height halfway comes from the arc, and four times the
        // length must still keep it within 61.
        Assert.InRange(icon.Rect.AnchoredPosition.Y, 10, 61);

        // Half the flight has already run, so only the rest is timed: 0.875 s of 1.75. The coin
        // sound marks the landing.
        AssertLasts(seconds / 2, () => !Game.SoundsPlayed.Contains("sfx_get_coins"));
        Assert.Equal(new Vector2(length, 0), Vector2.Round(icon.Rect.AnchoredPosition));
    }

    [Fact]
    public void ASingleItemFliesForASecond()
    {
        GoldActionManager.Action_ShowDIYItem!(ItemIds.Diamond, 1, Vector2.Zero);
        var icon = Assert.Single(Showing("flights/icon"));
        Assert.Equal("item_20", icon.Require<Image>().Sprite!.Name);
        AssertLasts(1, () => icon.IsAlive());
    }

    [Fact]
    public void TheCostPopupMarksWhatIsShortAndBorrowsTheBar()
    {
        SaveManager.me!.dic_haveItems[ItemIds.Gold] = 1500;
        var popup = Game.Find("MP_PopComNeedItem").Require<UI_PopComNeedItem>();
        popup.CallNeedItemCom("1|1200", "7", "2|3", "Buy it?", "Buy", "Cost");
        // Gold is item 1, and 1500 of it covers the 1200 asked, so that count is white; the 3 of
        // item 2 are not covered and turn red. The plain "7" adds no count to the grid.
        Assert.Equal([("1.2K", Color.White), ("3", UIManager.color_red)],
            Showing("iconGrid/tx_count").Select(count => count.Require<Label>()).Select(count => (count.Text, count.Color)));
        // The gold counter gives way to a free slot that shows the same balance, so gold is not on
        // the bar twice.
        Assert.Equal((false, "1.5K"), (Game.Shows("GoldExp/gold"), Game.TextOf("GoldExp/free1/Amount")));

        // A grant while the popup is up, as the battle behind it drops, reaches the slot that shows its item.
        SaveManager.me.SetItemToLocal(ItemIds.Gold, 600, add: true);
        ItemManager.me!.LocalResetGoldExpShow();
        Assert.Equal("2.1K", Game.TextOf("GoldExp/free1/Amount"));

        Game.Tap("MP_PopComNeedItem/btn_close");
        Assert.Equal((true, false), (Game.Shows("GoldExp/gold"), Game.Shows("GoldExp/free1")));
    }

    [Fact]
    public void TheBarShowsEachScreensCountersOnItsLayerAndTakesTheServersRecords()
    {
        var bar = ItemManager.me!.goldExpCom;
        var canvas = bar.Node.Parent!.Require<Canvas>();
        string[] groups = ["gold", "green", "diamond", "role", "talent", "free1"];
        // Names come out in the order of the array, not of the calls, so the strings below can be
        // compared whole.
        string Shown() => string.Join(" ", groups.Where(group => Game.Shows($"GoldExp/{group}")));

        bar.Show_Store(true);
        Assert.Equal(("gold diamond role talent", 2), (Shown(), canvas.Order));
        // Each call replaces the whole set of counters: the store's four are gone here, and the
        // free slot is gone after the next one.
        bar.Show_SetDIY(ItemIds.Hammer, 0, 0);
        Assert.Equal(("free1", 1), (Shown(), canvas.Order));
        bar.Show_SuiPian_Gold(false);
        Assert.Equal("gold green", Shown());

        // Counts arrive as text. "NaN" reads as 0, and neither item 300 nor the record without a
        // count keeps the others from being applied. The role counter takes its text even though
        // it is hidden at this point.
        bar.ResetHasGoldExp(Json.ToTree(new object[]
        {
            new { item = "1", count = "1500" }, new { item = "50", count = "NaN" }, new { item = "300", count = "7" }, new { item = "x" },
        }).Items());
        Assert.Equal(("1.5K", "0"), (Game.TextOf("GoldExp/gold/Amount"), Game.TextOf("GoldExp/role/Amount")));
    }

    [Theory]
    [InlineData(ItemIds.Gold, "goldBox")]
    [InlineData(ItemIds.Diamond, "diamondBox")]
    [InlineData(ItemIds.Hammer, "tx_notHaveTip")]
    public void TheWhereToGetBoxNamesTheItemAndOnlyItsSources(int item, string sources)
    {
        UI_GetWay.me!.CallSetMe(item);
        Assert.Equal(LG.St(ItemTable.Row(item).name), Game.TextOf("MP_GetWay/tx_des"));
        // All three parts are filtered by visibility, so a second one left showing fails the test
        // too.
        Assert.Equal([sources], ((string[])["goldBox", "diamondBox", "tx_notHaveTip"]).Where(Game.Shows));
    }

    [Fact]
    public void ATabStripLightsTheChosenTabAloneHoweverOftenItIsChosen()
    {
        var strip = new Node("strip", UI.trendCanvas.Node);
        var tabs = Enumerable.Range(0, 2).Select(i => new Node($"tab{i}", strip).Add<Label>()).ToArray();
        var light = new Node("light", strip);
        var (unselected, selected) = (Color.FromBytes(84, 70, 122), Color.White);
        var toggles = strip.Add(new UI_Toggles
        {
            btnSwitchLight = light, localV2 = new Vector2(0, 4), toggleTexts = tabs, baseColor = unselected, toColor = selected,
        });

        toggles.BtnSwitchChange(tabs[0].Node);
        toggles.BtnSwitchChange(tabs[1].Node);
        // Choosing the lit tab again must change neither the light's place nor the colours.
        toggles.BtnSwitchChange(tabs[1].Node);
        // The one light moves under the chosen tab as its first child, with localV2 as its offset
        // and a depth of 0.
        Assert.Equal((tabs[1].Node, 0, new Vector3(0, 4, 0)), (light.Parent, light.SiblingIndex, light.LocalPosition));
        Assert.Equal([unselected, selected], tabs.Select(tab => tab.Color));
    }

    [Theory]
    [InlineData(false, 100)]
    [InlineData(true, 160)]
    public void AScrollContentCountsOnlyVisibleChildrenAndNeverShrinks(bool addsToItsHeight, float height)
    {
        var content = new Node("content", UI.trendCanvas.Node);
        content.Rect.Size = new Vector2(100);
        for (int i = 0; i < 5; i++) _ = new Node("row", content);
        // A row can be hidden by being inactive or by a scale of zero; neither kind may add
        // height.
        content.Children[1].SetActive(false);
        content.Children[2].LocalScale = Vector3.Zero;
        content.Add(new ScrollManager { _startChild = 1, b_baseAdd = addsToItsHeight });
        Game.Run(1.1);
        // The counted rows come to 60. Added to the content's own 100 they make 160; without the
        // flag 60 is less than 100, so the height stays.
        Assert.Equal(height, content.Rect.Height);
    }

    /// <summary>A duration of 99 is never, not a long while.</summary>
    [Fact]
    public void ATimedHideParksItsNodeOnceItsTimeHasComeUnlessItIsNever()
    {
        var (tip, kept) = (new Node("tip", UI.trendCanvas.Node), new Node("kept", UI.trendCanvas.Node));
        tip.Add(new SetActiveGoodFalse());
        kept.Add(new SetActiveGoodFalse { _duration = 99 });
        // The default duration ends between 2.1 and 2.3 s, which the two short runs bracket.
        Game.Run(2.1);
        Assert.NotEqual(UIManager.ParkedPosition, tip.Rect.AnchoredPosition);
        Game.Run(0.2);
        Assert.Equal(UIManager.ParkedPosition, tip.Rect.AnchoredPosition);
        // By now 102.3 s have passed, so a literal wait of 99 would have parked the node.
        Game.Run(100);
        Assert.NotEqual(UIManager.ParkedPosition, kept.Rect.AnchoredPosition);
    }

    /// <summary>A closed panel waits still active, parked under the hidden canvas: it is hidden, and presses nothing.</summary>
    [Fact]
    public void AShortcutBoundToAPanelPressesOnlyWhileThePanelShows()
    {
        int presses = 0;
        var button = new Node("button", UI.trendCanvas.Node).Add<Button>();
        button.Clicked.Add(() => presses++);
        // The empty entry ahead of the button has to be passed over for the press to arrive.
        var shortcut = new Node("shortcut", UI.trendCanvas.Node).Add(new UI_GoToPannel { buttons = [null, button] });
        var panel = Open("MP_Setting");
        shortcut.Go(panel);
        UI.SetClosePannel(panel);
        // Only the first call counts: here the panel is closed, and the next call names no panel
        // at all.
        shortcut.Go(panel);
        shortcut.Go(null);
        Assert.Equal(1, presses);
    }

    [Theory]
    [InlineData(Fill.FromLeft, -50, 0)]
    [InlineData(Fill.FromTop, 0, 10)]
    public void AMarkerSitsAtTheEdgeOfItsFill(Fill fill, float x, float y)
    {
        var bar = new Node("bar", UI.trendCanvas.Node).Add(new Image { Fill = fill, Amount = 0.25f });
        bar.Node.Rect.Size = new Vector2(200, 40);
        var marker = new Node("marker", UI.trendCanvas.Node).Add(new UI_FillAmoutDo { targetFillImage = bar });
        Game.Step(2);
        // Positions are measured from the bar's centre. From the left, a quarter of 200 is 50, and
        // -100 + 50 = -50; from the top, a quarter of 40 is 10, and 20 - 10 = 10. The other axis
        // stays at 0.
        Assert.Equal(new Vector2(x, y), Vector2.Round(marker.Node.LocalPosition.XY()));
    }
}
