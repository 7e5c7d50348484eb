namespace Emberway.Game.Tests.Presentation.Popups;

using Emberway.Engine.App;
using Emberway.Engine.Input;
using Emberway.Engine.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Store.Pages;
using Emberway.Game.Tests.Lobby.Battle;

/// <summary>The dim behind a popup, as the window changes size under it.</summary>
public sealed class PopupDimScenarios : BattleScenario
{
    /// <summary>
    /// A popup opened in the frame of a resize, then held open while the window goes narrow, wide (where the stage is
    /// narrower than the window) and back, keeps its dim over the whole screen, so the bottom bar shows dimmed; a tap on
    /// the store there opens nothing behind the popup, which stays.
    /// </summary>
    [Fact]
    public void APopupsDimCoversTheScreenThroughEachResize()
    {
        StartAt(10, 9); // the supply line and every side entry are open
        (int, int)[] sizes = [(360, 640), (900, 1200), (360, 640), (400, 711), (450, 800), (540, 720), (360, 640)];
        foreach (string entry in (string[])["btn_out_task", "btn_out_mail", "btn_out_onlineRewards", "btn_out_supply"])
        {
            Display.Resize(540, 720);
            Game.Run(0.3);
            var place = Canvases.ScreenBox(Game.Find(entry)).Center;
            Display.Resize(360, 640);
            Game.TapAt(place);
            Game.Run(0.6);
            foreach (var (width, height) in sizes)
            {
                Display.Resize(width, height);
                Game.Run(0.1);
                string at = $"{entry} at {width}x{height}";
                var dim = Assert.Single(PopupBackdrop.Open());
                var box = Canvases.ScreenBox(dim);
                Assert.True(box.X <= 0 && box.Y <= 0 && box.Max.X >= width && box.Max.Y >= height, $"{at}: the dim covers {box}");
                Game.TapAt(Canvases.ScreenBox(Game.Find("btn_out_mall")).Center);
                Game.Run(0.3);
                Assert.Same(dim, Assert.Single(PopupBackdrop.Open()));
                Assert.True(UI_Store.me is not { } store || UIManager.IsClosed(store.Node), $"{at}: the store opened behind the popup");
            }
            Game.Photograph($"popup_dim_{entry}");
            Game.Press(Key.Escape);
            Game.WaitUntil(() => !PopupBackdrop.Open().Any(), seconds: 3);
        }
    }
}
