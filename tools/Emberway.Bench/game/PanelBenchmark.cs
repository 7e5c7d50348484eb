using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Emberway.Bench.Game;

using Emberway.Desktop;
using Emberway.Desktop.Rendering;
using Emberway.Desktop.Window;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Input;
using Emberway.Engine.UI;
using Emberway.Game.Forge.Panels;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Store.Pages;
using Emberway.Testing.Scenario;

/// <summary>
/// The first opening of every panel in a fresh process, during the fight: the longest whole frame, drawing included, from the
/// click until the panel has settled. Frames come at the pace of a real window.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "The lobby lives inside the run, which disposes it.")]
internal sealed class PanelBenchmark : Benchmark
{
    private const int FramesBeforeFirstClick = 180, FramesToSettle = 45;

    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1 / 60.0);

    private readonly DrawList list = new();
    private BusyLobby lobby = null!;

    public override IEnumerable<Figure> Run()
    {
        Console.WriteLine("# open_NAME_ms, worst_panel_open_ms: the longest frame, step, drawing and present, of each panel's "
            + "first opening in the busy lobby, and the longest of them all; the store is tapped once the lobby has prepared "
            + "its page, as a player who has looked at the lobby for a few seconds finds it.");
        CodeWarmUp.Begin();
        ShaderWarmUp.Run(FrameFigures.Window);
        using (lobby = new BusyLobby { HoldsCalls = true })
        {
            SlowestOf(FramesBeforeFirstClick);
            FrameFigures.Window.Renderer.SpreadUploads(true);
            List<Figure> openings = [.. OpenEach()];
            return [.. openings, new Figure("worst_panel_open_ms", openings.Max(opening => opening.Value))];
        }
    }

    private IEnumerable<Figure> OpenEach()
    {
        yield return Open("comparison", "btn_Forge", "MP_EquipedComparison", thenClick: "btn_sell");
        yield return Open("auto_forge", "btn_continuousForge", "MP_ForgeAutoSettings", thenClick: "btn_close");
        BusyLobby.StartAutoForge();
        yield return Open("equipment", "Slot_Helmet", "MP_EquipedComparison", thenClick: "btn_closeInLobby");
        yield return Open("forge_upgrade", "M_ForgePanel/Progress", "MP_ForgeUpgrade", thenClick: "btn_close");
        yield return Open("attributes", "Btn_DiaAttUp", "MP_DiaAttUp", thenClick: "btn_close");
        yield return Open("idle_income", "btn_out_autoIncome", "MP_AutoIncome", thenClick: "btn_close");
        yield return Open("rewards", () => LobbyManager.me!.CallItemShow(["1|500", "2|20", "4|5"], null, null), "MP_ItemShow");
        Click("MP_ItemShow/buttonOK");
        yield return Open("message", () => UIManager.CallOverPop("A message", "OK"), "MP_PopCom");
        Click("MP_PopCom/buttonOK");
        AwaitPreparedStore();
        yield return Open("store", "btn_out_mall", "M_Mall", thenClick: "M_Mall/btn_close");
        yield return Open("settings", "btn_out_setting", "MP_Setting");
        yield return Open("link_email", "btn_linkEmail", "MP_LinkEmail", thenClick: "MP_LinkEmail/btn_close");
        yield return Open("languages", "btn_language", "pannel_language");
    }

    private Figure Open(string name, string entry, string panel, string? thenClick = null)
    {
        var point = PlaceOf(entry);
        var figure = Open(name, () => Press(point), panel);
        if (thenClick is not null) Click(thenClick);
        return figure;
    }

    private Figure Open(string name, Action open, string panel)
    {
        App.Post(open);
        double slowest = SlowestOf(1);
        for (int waited = 0; !lobby.Game.Shows(panel); waited++)
        {
            if (waited > 600) throw new InvalidOperationException($"{panel} did not open.");
            slowest = Math.Max(slowest, SlowestOf(1));
        }
        return new Figure($"open_{name}_ms", Math.Max(slowest, SlowestOf(FramesToSettle)));
    }

    /// <summary>The lobby makes the store's page a few real seconds after it has settled, while it waits on no call.</summary>
    private void AwaitPreparedStore()
    {
        for (int waited = 0; !(UI_Store.b_InitCreatOver && UIManager.uiManager?.GetOnceUI("M_Mall") is { } page
            && UIManager.uiManager.IsParked(page)); waited++)
        {
            if (waited > 600) throw new InvalidOperationException("The lobby did not prepare the store's page.");
            SlowestOf(1);
        }
    }

    private void Click(string widget)
    {
        Press(PlaceOf(widget));
        SlowestOf(FramesToSettle);
    }

    private static Vector2 PlaceOf(string widget) => Canvases.ScreenCenter(Widgets.Named(widget).First(Widgets.IsReachable));

    private static void Press(Vector2 point)
    {
        Input.MovePointer(point);
        Input.PressPointer();
        Input.ReleasePointer();
    }

    private double SlowestOf(int frames)
    {
        double slowest = 0;
        for (int i = 0; i < frames; i++)
        {
            lobby.Serve();
            var watch = Stopwatch.StartNew();
            lobby.Game.Step();
            App.Draw(list);
            FrameFigures.Window.Present(list);
            var taken = watch.Elapsed;
            slowest = Math.Max(slowest, taken.TotalMilliseconds);
            if (taken < FrameTime) Thread.Sleep(FrameTime - taken);
        }
        return slowest;
    }
}
