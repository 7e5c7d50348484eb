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

        // Each pixel within a few levels, for what rounding in another order may change, and none far off.
        ReadOnlySpan<byte> old = before.GetPixelSpan(), now = after.GetPixelSpan();
        long total = 0;
        int worst = 0;
        for (int i = 0; i < old.Length; i++)
        {
            int difference = Math.Abs(old[i] - now[i]);
            total += difference;
            worst = Math.Max(worst, difference);
        }
        Assert.True(worst <= 8 && total < old.Length / 100, $"Worst {worst}, mean {(double)total / old.Length:0.###}");
    }
}
