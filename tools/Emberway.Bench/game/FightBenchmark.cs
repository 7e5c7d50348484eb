namespace Emberway.Bench.Game;

using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Input;
using Emberway.Engine.Scenes;
using Emberway.Testing.Scenario;

/// <summary>The frames of a full lobby fight with auto forge running, three pets flying and three skills going off.</summary>
internal class FightBenchmark : Benchmark
{
    /// <summary>
    /// When set, the fight is measured after each of the lobby's pages has been opened and closed, as a player looks at
    /// them, whose pictures and letters crowd the texture pages and the glyph atlas.
    /// </summary>
    public const string PagesVariable = "EMBERWAY_BENCH_PAGES";

    /// <summary>Entries of the lobby that leave it, and so are no page of it.</summary>
    private static readonly string[] NoPage = ["btn_out_bossFight", "btn_out_mainBattle", "btn_out_web"];

    /// <summary>Equips other skills in the fight, before it starts, in place of the account's own.</summary>
    protected virtual Action<TestSkillLoadout>? Equip => null;

    protected virtual string Picture => "bench";

    public override IEnumerable<Figure> Run()
    {
        using var lobby = new BusyLobby(equip: Equip) { HoldsCalls = true };
        if (Environment.GetEnvironmentVariable(PagesVariable) is { Length: > 0 }) LookAtPages(lobby);
        BusyLobby.StartAutoForge();
        Console.WriteLine("# skill_releases: how many casts of the three skills began while the frames were measured.");
        int releases = 0;
        var renderer = FrameFigures.Window.Renderer;
        var (looks, moves) = renderer.Enlargements;
        foreach (var figure in FrameFigures.Measure("", () =>
        {
            lobby.Game.Step();
            releases += lobby.CountSkillStarts();
        }, lobby.Serve))
        {
            BusyLobby.RequireAutoForge();
            yield return figure;
        }
        yield return new Figure("skill_releases", releases);
        Console.WriteLine("# page_room_looks: how often the texture pages looked for room to move a picture that they hold as a "
            + "smaller copy to the larger one that a draw read, over the frames drawn; page_moves: the moves made.");
        yield return new Figure("page_room_looks", renderer.Enlargements.Looks - looks);
        yield return new Figure("page_moves", renderer.Enlargements.Moves - moves);
        Console.WriteLine("# soft_read_frames_most: the most frames of the run, pages looked at included, in which a draw that "
            + "reads a picture larger than its page holds it read the page's softer copy, while its own texture waited for "
            + "its pixels, unpacked on the pool's threads, or for the frame's share of uploads.");
        yield return new Figure("soft_read_frames_most", renderer.LongestSoftRead);
        Console.WriteLine("# glyph_pages: the textures that the glyph atlas holds at the end; glyph_restarts: how often the "
            + "labels were asked to take their letters again, as it filled a page or began afresh.");
        yield return new Figure("glyph_pages", Scenario.SharedGlyphs.Pages);
        yield return new Figure("glyph_restarts", Scenario.SharedGlyphs.Generation);
        lobby.Game.Photograph(Picture);
    }

    /// <summary>Opens each of the lobby's pages in turn, drawing every frame, and closes it with Esc.</summary>
    private static void LookAtPages(BusyLobby lobby)
    {
        var game = lobby.Game;
        var list = new DrawList();
        void Frames(int count)
        {
            for (int frame = 0; frame < count; frame++)
            {
                lobby.Serve();
                game.Step();
                App.Draw(list);
                FrameFigures.Present(list);
            }
        }

        Display.Resize(FrameFigures.Width, FrameFigures.Height);
        Frames(120);
        string[] entries =
        [
            .. Scenes.Active.Roots.Concat(Scenes.Kept.Roots).SelectMany(Widgets.Below)
                .Where(node => node.Name.StartsWith("btn_out_", StringComparison.Ordinal) && Widgets.IsReachable(node)
                    && !NoPage.Any(name => node.Name.StartsWith(name, StringComparison.Ordinal)))
                .Select(node => node.Name).Distinct(),
        ];
        Console.WriteLine($"# the fight after {entries.Length} pages looked at: {string.Join(' ', entries)}");
        foreach (var entry in entries)
        {
            game.Tap(entry);
            Frames(90);
            game.Press(Key.Escape);
            Frames(45);
            game.Press(Key.Escape); // A page that opened a popup of its own.
            Frames(30);
        }
    }
}
