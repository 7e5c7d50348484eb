namespace Emberway.Bench.Game;

using Emberway.Testing.Scenario;

/// <summary>The frames of a full lobby fight with auto forge running, three pets flying and three skills going off.</summary>
internal class FightBenchmark : Benchmark
{
    /// <summary>Equips other skills in the fight, before it starts, in place of the account's own.</summary>
    protected virtual Action<TestSkillLoadout>? Equip => null;

    protected virtual string Picture => "bench";

    public override IEnumerable<Figure> Run()
    {
        using var lobby = new BusyLobby(equip: Equip) { HoldsCalls = true };
        BusyLobby.StartAutoForge();
        Console.WriteLine("# skill_releases: how many casts of the three skills began while the frames were measured.");
        int releases = 0;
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
        Console.WriteLine("# glyph_pages: the textures that the glyph atlas holds at the end; glyph_restarts: how often the "
            + "labels were asked to take their letters again, as it filled a page or began afresh.");
        yield return new Figure("glyph_pages", Scenario.SharedGlyphs.Pages);
        yield return new Figure("glyph_restarts", Scenario.SharedGlyphs.Generation);
        lobby.Game.Photograph(Picture);
    }
}
