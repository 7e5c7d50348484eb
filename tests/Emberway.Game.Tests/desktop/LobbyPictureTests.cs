namespace Emberway.Game.Tests.Desktop;

using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Testing.Pictures;

public sealed class LobbyPictureTests : GameTest
{
    [LinuxFact]
    public void TheLobbyLooksTheSameWhetherTheRendererSavesFillOrNot()
    {
        Game.EnterLobby();
        Game.Run(2);
        var list = new DrawList();
        App.Draw(list);

        using var before = Photographer.Take(list, Display.Width, Display.Height, savesFill: false);
        using var after = Photographer.Take(list, Display.Width, Display.Height, savesFill: true);
        Assert.False(Photographer.ClearedScreen, "The land's sky and ground leave nothing to clear");
        before.Save("shots/lobby-before.png");
        after.Save("shots/lobby-after.png");

        // Within a few levels, for what rounding in another order and smaller copies made on a page may change.
        var difference = Photographer.Difference.Between(before, after);
        Assert.True(difference is { Mean: < 0.05, FarShare: < 1e-3 }, difference.ToString());
    }
}
