using System.Collections;
using System.Text;

namespace Emberway.Game.Tests.Presentation;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Input;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Data.State;
using Emberway.Game.Forge.Panels;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Session;
using Emberway.Game.Store.Pages;

/// <summary>The settings page, the reward popup and the billboard, in the running lobby.</summary>
public sealed class LobbyPanelScenarios : GameTest
{
    [Fact]
    public void AGuestCanLinkAnAddressOrSignOut()
    {
        Game.EnterLobby().Tap("btn_out_setting");
        Assert.False(Game.Shows("btn_link0"));
        Game.Tap("btn_linkEmail");
        Game.Run(1);
        Assert.Equal(
            Canvases.ScreenBox(Game.Find("MP_Setting/btn_close")), Canvases.ScreenBox(Game.Find("MP_LinkEmail/btn_close")));
        Game.Tap("MP_LinkEmail/btn_close");
        Game.Tap("btn_signOut");
        Game.WaitUntil(() => Scenes.Active.Name == SceneIds.LoginName);
        Game.Run(10);
        Assert.False(Game.IsInLobby);
    }

    /// <summary>Once settled, the lobby reads its popups' templates ahead and makes none: a tap only copies one.</summary>
    [Fact]
    public void TheLobbyReadsItsPopupsAheadWithoutMakingThem()
    {
        Game.EnterLobby()
            .WaitUntil(() => UIManager.HasTemplate(MP_ForgeUpgrade.PanelName) && UIManager.HasTemplate("MP_Setting"), 5);
        Assert.Null(UIManager.uiManager!.GetOnceUI("MP_Setting"));
        Assert.Null(UIManager.uiManager.GetOnceUI(MP_ForgeUpgrade.PanelName));
        Game.Run(1);
        Assert.DoesNotContain(Bundles.Open, bundle => bundle.Name == "pack_mp_setting");

        Game.Tap("btn_out_setting");
        Game.WaitUntil(() => Game.Shows("MP_Setting"), 1);
        Assert.DoesNotContain(Bundles.Open, bundle => bundle.Name == "pack_mp_setting");

        // Made again after it has gone, it is copied again.
        Game.Tap("MP_Setting/btn_close");
        Game.WaitUntil(() => UIManager.uiManager.GetOnceUI("MP_Setting") is null, 15);
        Game.Tap("btn_out_setting");
        Game.WaitUntil(() => Game.Shows("MP_Setting"), 1);
        Assert.DoesNotContain(Bundles.Open, bundle => bundle.Name == "pack_mp_setting");
    }

    /// <summary>
    /// Each popup read ahead, opened and used, then made again once it has gone, is made as it first was: nothing that the
    /// first one did was left in the template that both copy.
    /// </summary>
    [Fact]
    public void APopupReadAheadIsMadeAgainAsItFirstWas()
    {
        Game.EnterLobby()
            .WaitUntil(() => UIManager.HasTemplate("MP_Setting") && UIManager.HasTemplate(UI_PopShowItem.PanelName), 5);
        var panels = UIManager.uiManager!;
        var lobby = LobbyManager.me!;
        (string Name, Action Open, Action Use)[] popups =
        [
            // A sound switched and back, and another language picked in its list and left unconfirmed.
            ("MP_Setting", lobby.CallMPSetting, () => Array.ForEach(
                ["mute_music", "mute_music", "btn_language", "btn_language_kr", "btn_closeLanguage"], name => Game.Tap(name))),
            ("MP_DiaAttUp", lobby.CallMP_DiaAttUp, () => { }),
            (MP_ForgeUpgrade.PanelName, () => Game.Tap("M_ForgePanel/Progress"), () => { }),
            (UI_PopShowItem.PanelName, () => panels.CallOnceUI(UI_PopShowItem.PanelName,
                popup => popup!.Require<UI_PopShowItem>().CallItemShowCom(["1|100", "2|3"], "")),
                () => Game.Tap("MP_ItemShow/buttonOK")),
        ];
        string MadeNow((string Name, Action Open, Action Use) popup)
        {
            popup.Open();
            Game.WaitUntil(() => panels.GetOnceUI(popup.Name) is { } made && !UIManager.IsClosed(made), 2);
            Game.Run(2);
            string made = Layout.Of(panels.GetOnceUI(popup.Name)!);
            popup.Use();
            Game.Run(1);
            panels.CloseOnceUI(popup.Name);
            return made;
        }

        var first = popups.Select(MadeNow).ToArray();
        Game.WaitUntil(() => popups.All(popup => panels.GetOnceUI(popup.Name) is null), 15);
        Assert.Equal(first, popups.Select(MadeNow));
    }

    /// <summary>A quick tap on a button of the settings as they scale in is taken, though the button grows from under it.</summary>
    [Fact]
    public void AQuickTapAsTheSettingsOpenIsTaken()
    {
        Game.EnterLobby().Tap("btn_out_setting");
        Game.Tap("btn_linkEmail", heldSeconds: 0.1);
        Game.WaitUntil(() => Game.Shows("MP_LinkEmail"), 2);
    }

    [Fact]
    public void AGrantIsShownAndFliesToTheCountersOfTheRealScreen()
    {
        Game.EnterLobby().WaitUntil(() => Game.Shows("hammerPlate/hammer"));
        var grant = Json.Parse("""{"item":["1|1400","20|5","2|3","1|100"]}""");
        ItemManager.me!.CreatLocalAndShowMoreTypeItems(grant, b_showPopup: true);
        Assert.Equal("1.5K", Game.TextOf("GoldExp/gold/Amount"));
        Game.WaitUntil(() => Game.ShowsText("x1.5K") && Game.ShowsText("x5") && !Game.Shows("maskCanvas"));

        Game.Tap("MP_ItemShow/buttonOK");
        var icons = Scenes.FindAll<GoldAction>().ToLookup(icon => icon.Node.Require<Image>().Sprite!.Name, icon => icon.Node);
        Game.WaitUntil(() => Scenes.FindAll<GoldAction>().Count == 0);

        AssertLanded("item_1", 20, "GoldExp/gold/Icon");
        AssertLanded("item_20", 5, "GoldExp/diamond/Icon");
        AssertLanded("item_2", 3, "hammerPlate/hammer");

        void AssertLanded(string sprite, int count, string counter)
        {
            var target = Canvases.ScreenCenter(Game.Find(counter));
            Assert.Equal(count, icons[sprite].Count(icon => Vector2.Distance(icon.Position.XY(), target) < 12));
        }
    }

    /// <summary>
    /// The rewards let go of the screen as soon as they close: a second tap of their button, which shrinks away under it,
    /// still falls on them and on nothing beneath, and a tab tapped at once, even in the frame of the close, opens.
    /// </summary>
    [Fact]
    public void ATabTappedAsTheRewardsCloseOpensAndASecondTapOfTheirButtonStaysWithThem()
    {
        Game.EnterLobby().WaitUntil(() => Game.Shows("hammerPlate/hammer"));
        var popup = ShowRewards();
        var button = Canvases.ScreenCenter(Game.Find("MP_ItemShow/buttonOK"));
        Game.TapAt(button);
        Game.Run(0.1);
        Assert.False(UIManager.IsClosed(popup));
        Assert.True(Canvases.HitTest(button)?.IsWithin(popup));
        Game.WaitUntil(() => UIManager.IsClosed(popup), seconds: 1);

        ShowRewards();
        var tab = Canvases.ScreenCenter(Game.Find("btn_out_mall"));
        foreach (var place in (ReadOnlySpan<Vector2>)[button, tab])
        {
            Input.MovePointer(place);
            Input.PressPointer();
            Input.ReleasePointer();
        }
        Game.WaitUntil(() => Game.Shows(UI_Store.TemplateName), seconds: 3);
        Game.WaitUntil(() => UIManager.IsClosed(popup), seconds: 1);
        Assert.True(Game.Shows(UI_Store.TemplateName));
    }

    /// <summary>
    /// Rewards that come while the last ones fade out open the popup again as it was: whole, holding the screen, with only the
    /// new cells, and its button closes it for good.
    /// </summary>
    [Fact]
    public void RewardsThatComeAsTheLastOnesFadeOpenThePopupWhole()
    {
        Game.EnterLobby().WaitUntil(() => Game.Shows("hammerPlate/hammer"));
        var popup = ShowRewards("2|3", "x3");
        Game.Run(1);
        var button = Canvases.ScreenCenter(Game.Find("MP_ItemShow/buttonOK"));
        var box = Canvases.ScreenBox(Game.Find("MP_ItemShow/buttonOK"));
        var tab = Canvases.ScreenCenter(Game.Find("btn_out_mall"));
        Game.TapAt(button);
        Game.Run(0.05);

        ShowRewards("20|5", "x5");
        Game.Run(1);
        Assert.False(Game.ShowsText("x3"));
        Assert.Equal(box, Canvases.ScreenBox(Game.Find("MP_ItemShow/buttonOK")));
        Assert.True(Canvases.HitTest(tab)?.IsWithin(popup));
        Game.TapAt(button);
        Game.WaitUntil(() => UIManager.IsClosed(popup), seconds: 1);
        Game.Run(1);
        Assert.False(Game.Shows("MP_ItemShow"));
        Game.TapAt(tab);
        Game.WaitUntil(() => Game.Shows(UI_Store.TemplateName), seconds: 3);
    }

    /// <summary>Shows a reward and waits until every cell is in and the button can be tapped.</summary>
    private Node ShowRewards(string reward = "2|3", string count = "x3")
    {
        ItemManager.me!.CreatLocalAndShowMoreTypeItems(Json.Parse($$"""{"item":["{{reward}}"]}"""), b_showPopup: true);
        Game.WaitUntil(() => Game.ShowsText(count) && !Game.Shows("maskCanvas") && Game.Shows("MP_ItemShow/buttonOK"));
        return Game.Find("MP_ItemShow");
    }

    /// <summary>A reward's diamonds, tapped, say where to get more, and the store is a tap away; a hammer's say nothing of it.</summary>
    [Fact]
    public void ARewardsDiamondsLeadToWhereToGetThemAndOnToTheStore()
    {
        Game.EnterLobby().WaitUntil(() => Game.Shows("hammerPlate/hammer"));
        ItemManager.me!.CreatLocalAndShowMoreTypeItems(Json.Parse("""{"item":["2|3","20|5"]}"""), b_showPopup: true);
        Game.WaitUntil(() => Game.ShowsText("x5") && !Game.Shows("maskCanvas"));
        var cells = Game.Find("destroysGrid/im_quality").Parent!.Parent!.Children;

        Game.Tap(cells[0]);
        Game.WaitUntil(() => Game.TextOf("MP_Description/tx_title") == "Hammer", seconds: 1);
        Assert.False(Game.Shows("MP_Description/btn_getWay"));
        Game.TapAt(new Vector2(30));

        Game.Tap(cells[1]);
        Game.WaitUntil(() => Game.Shows("MP_Description/btn_getWay"), seconds: 1);
        Game.Photograph("description_diamonds");
        Game.Tap("MP_Description/btn_getWay");
        Game.WaitUntil(() => Game.Shows("MP_GetWay/diamondBox/store"), seconds: 1);
        Assert.True(UIManager.IsClosed(Game.Find("MP_Description")));
        Assert.Equal(("Where to get it", "Diamond", false), (Game.TextOf("MP_GetWay/Title"), Game.TextOf("MP_GetWay/tx_des"),
            Game.Shows("MP_GetWay/goldBox")));
        Game.Photograph("getway_diamonds");

        Game.Tap("MP_GetWay/diamondBox/store");
        Game.WaitUntil(() => Game.Shows(UI_Store.TemplateName), seconds: 3);
        Assert.False(Game.Shows("MP_GetWay/diamondBox"));
    }

    [Fact]
    public void TheBillboardShowsItsQueueInTurnAndCloses()
    {
        Game.EnterLobby();

        // The day's login task is announced first.
        Game.WaitUntil(() => SaveManager.me!.list_tipInUpBillboards.Count == 0 && !Game.Shows("MP_TipBillboard"), seconds: 20);
        SaveManager.me!.list_tipInUpBillboards.AddRange(["First", "Second"]);
        UIManager.uiManager!.CallOnceUI("MP_TipBillboard", panel => panel!.Require<UI_TipBillboard>().CallTipInUpBillboard());
        Game.Run(2);
        Assert.True(Game.ShowsText("First"));
        Game.Run(3);
        Assert.True(Game.ShowsText("Second"));
        Game.Run(3);
        Assert.False(Game.Shows("MP_TipBillboard"));
        Assert.Empty(SaveManager.me.list_tipInUpBillboards);
    }

    /// <summary>
    /// Two finished tasks wait behind a page. The player glances at the lobby between pages, too briefly for a tip to be
    /// shown whole: each glance shows the next tip that waits, rather than the first afresh; a task finished behind the
    /// page starts the queue again without dropping the tip that was put away, and each leaves the queue once shown whole.
    /// </summary>
    [Fact]
    public void TaskTipsHeldBehindPagesEachShowAtTheNextGlanceAtTheLobby()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => SaveManager.me!.list_tipInUpBillboards.Count == 0 && !Game.Shows("MP_TipBillboard"), seconds: 20);
        Game.Tap("btn_out_skills");
        Game.WaitUntil(() => Game.Shows("M_Skill/btn_close"), seconds: 3);
        SaveManager.me!.list_tipInUpBillboards.AddRange(["First", "Second"]);
        LobbyManager.me!.CallMP_TipBillboard();
        Game.Run(2);

        foreach (string expected in (string[])["First", "Second", "First"])
        {
            Game.Tap("M_Skill/btn_close");
            Game.WaitUntil(() => !UIManager.IsClosed(Game.Find("upTip")) && Game.Shows("upTip/tx_upContent"), seconds: 2);
            Assert.Equal(expected, Game.TextOf("upTip/tx_upContent"));
            Game.Run(1);
            Game.Tap("btn_out_skills");
            Game.WaitUntil(() => Game.Shows("M_Skill/btn_close") && UIManager.IsClosed(Game.Find("upTip")), seconds: 2);
        }
        Assert.Equal(["First", "Second"], SaveManager.me.list_tipInUpBillboards);

        SaveManager.me.list_tipInUpBillboards.Add("Third");
        LobbyManager.me.CallMP_TipBillboard();
        Game.Run(1);
        Assert.Equal(["First", "Second", "Third"], SaveManager.me.list_tipInUpBillboards);

        Game.Tap("M_Skill/btn_close");
        Game.WaitUntil(() => SaveManager.me.list_tipInUpBillboards.Count == 0 && !Game.Shows("MP_TipBillboard"), seconds: 15);
    }

    /// <summary>
    /// A finished task drops in under the currency bar and the stage's number over the lobby, so that the balances stay in
    /// view, in a tall window as in a wide one, between the side columns of entries, covering none of them nor their
    /// captions nor, where the columns stand far apart, the stage's number; while a popup or a page holds the screen it
    /// waits.
    /// </summary>
    [Fact]
    public void TheTaskBillboardLeavesTheBalancesTheStageAndAPopupsTitleClear()
    {
        Game.EnterLobby();
        // The day's login task: the board waits with its heading alone until its tip drops in.
        Game.WaitUntil(() => Game.ShowsText(LobbyManager.TaskTip("L_task_login")), seconds: 20);
        Game.Run(0.5);
        Assert.False(ScreenBox("upTip/board").Overlaps(ScreenBox("Box_NowLevel")), "the board on the stage's banner");
        Assert.False(ScreenBox("upTip/board").Overlaps(ScreenBox("GoldExp")), "the board on the balances");
        Assert.True(Testing.Scenario.Widgets.IsReachable(Game.Find("Player")), "the board takes the portrait's taps");
        AssertBoardBesideTheEntries("720x1280");
        Game.Photograph("billboard_under_balances");
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        // The idle task's words stand on the board only while that task waits for its claim.
        var save = SaveManager.me!;
        save.dic_TaskOverSave_Daily[Enumerable.Range(0, save.dataTaskDailyM!.Count).First(line => save.dataTaskDailyM[line].name == "L_task_idle")] = true;
        foreach (var (width, height) in ((int, int)[])[(540, 720), (480, 854), (360, 640), (1280, 1000)])
        {
            Display.Resize(width, height);
            SaveManager.me!.list_tipInUpBillboards.Add(LobbyManager.TaskTip("L_task_idle"));
            LobbyManager.me!.CallMP_TipBillboard();
            Game.WaitUntil(() => Game.Shows("upTip/tx_upContent"), seconds: 5);
            Game.Run(0.5);
            Assert.False(ScreenBox("upTip/board").Overlaps(ScreenBox("GoldExp")), $"{width}x{height}: the board on the balances");
            Assert.False(ScreenBox("upTip/board").Overlaps(ScreenBox("Box_NowLevel")), $"{width}x{height}: the board on the stage");
            AssertBoardBesideTheEntries($"{width}x{height}");
            Assert.False(Game.Find("upTip/tx_upContent").Require<Label>().Overflows, $"{width}x{height}: the words leave the board");
            Game.Photograph($"billboard_under_balances_{width}x{height}");
            Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        }
        Display.Resize(720, 1280);

        // A tall popup that opens while the board shows puts it away, and the tip comes back whole once it has closed.
        SaveManager.me!.list_tipInUpBillboards.Add("Task done");
        LobbyManager.me!.CallMP_TipBillboard();
        Game.WaitUntil(() => Game.ShowsText("Task done"), seconds: 3);
        Game.Run(0.5);
        Game.Tap("btn_out_task");
        Game.WaitUntil(() => Game.Shows("M_Task/window"), seconds: 3);
        Game.Run(4);
        Assert.True(UIManager.IsClosed(Game.Find("upTip")), "the board over the tasks' window");
        Game.Tap("M_Task/btn_close");
        Game.WaitUntil(() => !UIManager.IsClosed(Game.Find("upTip")) && Game.ShowsText("Task done"), seconds: 3);
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);

        // A popup or a page that was open before the board came holds it back until it has gone: over either, the only room
        // for the board is the currency bar's band, whose balances stay in view.
        foreach (var (entry, close) in ((string, string)[])[("btn_out_setting", "MP_Setting/btn_close"), ("btn_out_skills", "M_Skill/btn_close")])
        {
            Game.Tap(entry);
            Game.WaitUntil(() => Game.Shows(close), seconds: 3);
            SaveManager.me!.list_tipInUpBillboards.Add("Another task done");
            LobbyManager.me!.CallMP_TipBillboard();
            Game.Run(5);
            Assert.True(UIManager.IsClosed(Game.Find("upTip")), $"{entry}: the board over the balances");
            Assert.Single(SaveManager.me.list_tipInUpBillboards);
            Game.Tap(close);
            Game.WaitUntil(() => !UIManager.IsClosed(Game.Find("upTip")) && Game.ShowsText("Another task done"), seconds: 3);
            Game.Run(0.5);
            Assert.False(ScreenBox("upTip/board").Overlaps(ScreenBox("GoldExp")), $"{entry}: the board on the balances afterwards");
            Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        }
    }

    /// <summary>
    /// The day's login task drops beside the hero's pill, whose power stays in view, in each language and in a small, a
    /// tall and a wide window; the words of every task still fit the board.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("zh-CN")]
    [InlineData("zh-TW")]
    [InlineData("ko-KR")]
    public void TheTaskBillboardLeavesTheHerosPowerInView(string locale)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Game.EnterLobby();
        Game.WaitUntil(() => Game.ShowsText(LobbyManager.TaskTip("L_task_login")), seconds: 20);
        Game.Run(0.4);
        foreach (var (width, height) in ((int, int)[])[(360, 640), (720, 1400), (900, 960)])
        {
            Display.Resize(width, height);
            Game.Run(0.3);
            Assert.False(ScreenBox("upTip/board").Overlaps(ScreenBox("Player")), $"{width}x{height}: the board on the power");
        }
        Game.Photograph($"billboard_beside_power.{locale}");

        var words = Game.Find("upTip/tx_upContent").Require<Label>();
        foreach (string task in (string[])["L_task_login", "L_task_idle", "L_task_ad"])
        {
            words.Text = LobbyManager.TaskTip(task);
            Assert.False(words.Overflows, words.Text);
        }
    }

    private Box ScreenBox(string name) => Canvases.ScreenBox(Game.Find(name));

    private void AssertBoardBesideTheEntries(string window)
    {
        var board = ScreenBox("upTip/board");
        var parts = ((string[])["LeftUp", "LeftNext", "Offers", "RightUp"]).SelectMany(column => Game.Find(column).Children)
            .Where(entry => entry.ActiveInHierarchy)
            .SelectMany(entry => entry.Children.Where(part => part.ActiveInHierarchy && part.HasRect).Append(entry));
        Assert.DoesNotContain(parts, part => Canvases.ScreenBox(part).Overlaps(board));
        Assert.True(board.Width > 0, $"{window}: no board");
    }

    /// <summary>
    /// The login task's tip is queued while the task page covers the board, and the player claims the task on that page:
    /// once the page has closed the board announces no task that waits for nothing, while another tip queued meanwhile
    /// still shows.
    /// </summary>
    [Fact]
    public void ATaskTipQueuedUnderTheTaskPageIsDroppedOnceThatTaskIsClaimed()
    {
        Game.EnterLobby();
        string login = LobbyManager.TaskTip("L_task_login");
        Game.WaitUntil(() => SaveManager.me!.list_tipInUpBillboards.Contains(login), seconds: 20);
        Game.Tap("btn_out_task");
        Game.WaitUntil(() => Game.Shows("M_Task/window"), seconds: 3);
        Game.Tap("daily_0/btn_complet");
        Game.WaitUntil(() => Game.Shows("daily_0/mark_over"), seconds: 3);
        SaveManager.me!.list_tipInUpBillboards.Add("Task done");
        Game.Tap("M_Task/btn_close");

        bool otherShown = false;
        for (int step = 0; step < 100 && !(otherShown && !Game.Shows("MP_TipBillboard")); step++)
        {
            Game.Run(0.1);
            Assert.False(Game.ShowsText(login), "the claimed task's tip");
            otherShown |= Game.ShowsText("Task done");
        }
        Assert.True(otherShown && !Game.Shows("MP_TipBillboard"), "the other tip came and went");
        Assert.Empty(SaveManager.me.list_tipInUpBillboards);
    }

    [Fact]
    public void TaskTipsAndNewFeaturesShareThePanelWithoutCuttingEachOtherShort()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => SaveManager.me!.list_tipInUpBillboards.Count == 0 && !Game.Shows("MP_TipBillboard"), seconds: 20);
        UIManager.ReadyTipBillborad("First feature", guideID: 0);
        UIManager.ReadyTipBillborad("Second feature", guideID: 0);
        LobbyManager.me!.CallMP_NewSystemTips();
        Game.Run(0.5);
        SaveManager.me!.list_tipInUpBillboards.Add("Task done");
        LobbyManager.me.CallMP_TipBillboard();

        Game.Run(1.5);
        Assert.True(Game.ShowsText("Task done"));
        Assert.True(Game.ShowsText("First feature") && !UIManager.IsClosed(Game.Find("middleTip")), "the task's tip came beside it");
        Game.Run(3);
        Assert.True(Game.ShowsText("Second feature") && !UIManager.IsClosed(Game.Find("middleTip")),
            "the second feature outlasts the task's tip");
        Game.Run(1.5);
        Assert.False(Game.Shows("middleTip/tx_miContent") || Game.Shows("upTip/tx_upContent"));
        Assert.Empty(SaveManager.me.dic_tipBillboards_guideID);
        Assert.Empty(SaveManager.me.list_tipInUpBillboards);
    }

    [Fact]
    public void TheMiddleBillboardAnnouncesAFeatureWithoutBlockingTheScreen()
    {
        Game.EnterLobby();
        UIManager.ReadyTipBillborad("Boost", guideID: 0);
        UIManager.uiManager!.CallOnceUI("MP_TipBillboard", panel => panel!.Require<UI_TipBillboard>().CallNewSysTemTip());
        Game.Run(2);
        Assert.True(Game.ShowsText("New feature") && Testing.Scenario.Widgets.IsReachable(Game.Find("btn_out_setting")));
        Game.Run(1.1);
        Assert.True(UIManager.IsClosed(Game.Find("middleTip")));
        Assert.Empty(SaveManager.me!.dic_tipBillboards_guideID);
    }

    /// <summary>A panel's tree as authored: each node's place and state, and its components' authored values.</summary>
    private static class Layout
    {
        public static string Of(Node panel)
        {
            var text = new StringBuilder();
            Write(panel, panel.Name, text);
            return text.ToString();
        }

        private static void Write(Node node, string path, StringBuilder text)
        {
            text.Append(path).Append(' ').Append(node.Active).Append(' ').Append(node.LocalPosition).Append(node.LocalScale);
            if (node.HasRect) text.Append(node.Rect.SizeDelta).Append(node.Rect.AnchoredPosition);
            text.AppendLine();
            foreach (var component in node.Components)
            {
                text.Append("  ").Append(component.GetType().Name).Append(component.Enabled ? "" : " off");
                foreach (var member in Authoring.MembersOf(component.GetType()))
                    text.Append(' ').Append(member.Name).Append('=').Append(Value(member.Get(component), 0));
                text.AppendLine();
            }
            foreach (var child in node.Children) Write(child, path + "/" + child.Name, text);
        }

        private static string Fields(object value, int depth) =>
            string.Join(",", Authoring.MembersOf(value.GetType()).Select(member => Value(member.Get(value), depth + 1)));

        private static string Value(object? value, int depth) => value switch
        {
            null => "null",
            Asset asset => asset.Name,
            Node node => node.Name,
            Component component => component.Node.Name,
            string or ValueType => value.ToString()!,
            _ when depth > 3 => value.GetType().Name,
            IList items => "[" + string.Join(",", items.Cast<object?>().Select(item => Value(item, depth + 1))) + "]",
            _ => "{" + Fields(value, depth) + "}",
        };
    }
}
