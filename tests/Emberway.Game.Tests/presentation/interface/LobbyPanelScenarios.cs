/*
 * Plays through the lobby's panels as a player would, by tapping named nodes, letting the game run
 * and looking at what shows. Scenario does the driving, while managers such as SaveManager and
 * ItemManager are called directly to queue a message or grant items. Waits come before taps and
 * checks wherever an animation has to finish first.
 */
using Emberway.Testing;

namespace Emberway.Game.Tests;

/// <summary>The settings page, the reward popup and the billboard, in the running lobby.</summary>
public sealed class LobbyPanelScenarios : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test has its own game, and Dispose ends
    /// it.
    /// </summary>
    private readonly Scenario game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void AGuestCanLinkAnAddressOrSignOut()
    {
        game.EnterLobby().Tap("btn_out_setting");
        Assert.False(game.Shows("btn_link0"));
        game.Tap("btn_linkEmail");
        game.Tap("MP_LinkEmail/btn_close");
        game.Tap("btn_signOut");
        game.WaitUntil(() => Scenes.Active.Name == SceneIds.LoginName);
        // Running on shows that the signed-out guest is not taken back into the lobby.
        game.Run(10);
        Assert.False(game.IsInLobby);
    }

    [Fact]
    public void AGrantIsShownAndFliesToTheCountersOfTheRealScreen()
    {
        game.EnterLobby().WaitUntil(() => game.Shows("hammerPlate/hammer"));
        // Each entry is an item and its count. Item 1 comes twice, 1400 + 100, and must show as
        // one x1500. The counter already reads 1.5K before the popup is confirmed, so the flying
        // icons add nothing to it.
        var grant = Json.Parse("""{"item":["1|1400","20|5","2|3","1|100"]}""");
        ItemManager.me!.CreatLocalAndShowMoreTypeItems(grant, b_showPopup: true);
        Assert.Equal("1.5K", game.TextOf("GoldExp/gold/Amount"));
        game.WaitUntil(() => game.ShowsText("x1500") && game.ShowsText("x5") && !game.Shows("maskCanvas"));

        game.Tap("MP_ItemShow/buttonOK");
        // The lookup is filled at once and holds nodes, so the icons' last positions can be read
        // after their GoldAction components are gone.
        var icons = Scenes.FindAll<GoldAction>().ToLookup(icon => icon.Node.Require<Image>().Sprite!.Name, icon => icon.Node);
        game.WaitUntil(() => Scenes.FindAll<GoldAction>().Count == 0);

        // The 1500 fly as 20 icons, whereas 5 and 3 fly one for each.
        AssertLanded("item_1", 20, "GoldExp/gold/Icon");
        AssertLanded("item_20", 5, "GoldExp/diamond/Icon");
        AssertLanded("item_2", 3, "hammerPlate/hammer");

        void AssertLanded(string sprite, int count, string counter)
        {
            var target = Canvases.ScreenCenter(game.Find(counter));
            Assert.Equal(count, icons[sprite].Count(icon => Vector2.Distance(icon.Position.XY(), target) < 12));
        }
    }

    [Fact]
    public void TheBillboardShowsItsQueueInTurnAndCloses()
    {
        game.EnterLobby();
        SaveManager.me!.list_tipInUpBillboards.AddRange(["First", "Second"]);
        UIManager.uiManager!.CallOnceUI("MP_TipBillboard", panel => panel!.Require<UI_TipBillboard>().CallTipInUpBillboard());
        game.Run(2);
        Assert.True(game.ShowsText("First"));
        game.Run(3);
        Assert.True(game.ShowsText("Second"));
        game.Run(3);
        Assert.False(game.Shows("MP_TipBillboard"));
        Assert.Empty(SaveManager.me.list_tipInUpBillboards);
    }

    [Fact]
    public void TheMiddleBillboardAnnouncesAFeatureWithoutBlockingTheScreen()
    {
        game.EnterLobby();
        UIManager.ReadyTipBillborad("Boost", guideID: 0);
        UIManager.uiManager!.CallOnceUI("MP_TipBillboard", panel => panel!.Require<UI_TipBillboard>().CallNewSysTemTip());
        game.Run(2);
        // The text and the button are checked at the same moment, as the button must stay
        // reachable while the announcement shows.
        Assert.True(game.ShowsText("New feature") && Widgets.IsReachable(game.Find("btn_out_setting")));
        game.Run(1.1);
        Assert.True(UIManager.IsClosed(game.Find("middleTip")));
        Assert.Empty(SaveManager.me!.dic_tipBillboards_guideID);
    }
}
