namespace Emberway.Game.Tests.Forge.Panels;

using Emberway.Engine.App;
using Emberway.Engine.UI;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;

/// <summary>Items forged while the lobby announces a feature that has just opened.</summary>
public sealed class ForgeUnderBannerScenarios : ForgePanelScenario
{
    /// <summary>
    /// The comparison of an item forged while the new feature's board shows comes up in front of it, by hand or by auto
    /// forge, whether the board began before the forge or while the comparison is up; the board steps aside while the
    /// popup is up and has its turn once the item is settled.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void AnItemForgedUnderTheFeatureBoardIsShownAndTheBoardComesBack(bool auto, bool boardWithThePopup)
    {
        Start(hammers: 40, arrange: VeteranPastAutoForgesStage);
        Display.Resize(400, 800);
        Game.Step();
        if (!boardWithThePopup) AnnounceArena();
        if (auto) StartAutoForge(batch: 1, [.. Enumerable.Range(0, 12)]);
        else Game.Tap(Chest);
        if (boardWithThePopup)
        {
            Game.WaitUntil(() => Game.Shows(Comparison), 5);
            AnnounceArena();
        }
        Game.WaitUntil(() => Game.Shows(Comparison), 5);

        for (int frame = 0; frame < 20; frame++)
        {
            Game.Step();
            var popup = Game.Find(Comparison);
            Assert.False(UIManager.IsClosed(popup), "the comparison was put away");
            Assert.True(Canvases.ScreenBox(Game.Find(Comparison + "/window")).Overlaps(Canvases.ScreenBox(Game.Find("btn_equip"))));
            Assert.True(Game.Shows("btn_equip") && Game.Shows("btn_sell"));
        }
        Game.WaitUntil(() => UIManager.IsClosed(Game.Find("middleTip")), 1);

        // Stopped, auto forge brings no next item's comparison after this one.
        if (auto) Forge.SetContinuousForge(false);
        Game.Tap("btn_equip");
        Game.WaitUntil(() => !Game.Shows(Comparison) && !UIManager.IsClosed(Game.Find("middleTip")), 5);
        Assert.True(Game.ShowsText("Arena"));
    }

    private static void AnnounceArena()
    {
        UIManager.ReadyTipBillborad("Arena", guideID: 0);
        LobbyManager.me!.CallMP_NewSystemTips();
    }
}
