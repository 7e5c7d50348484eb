namespace Emberway.Bench.Game;

using Emberway.Game.Lobby.Battle;
using Emberway.Testing.Scenario;

/// <summary>The frames of the full lobby fight of <see cref="FightBenchmark"/> with three skills going off all the while.</summary>
internal sealed class SkillReleaseBenchmark : Benchmark
{
    // A strike, a heal and a blast, each due every few seconds, so that several effects run in every measured stretch.
    private static readonly int[] Skills = [1, 2, 3];
    private const float Interval = 2.5f;

    public override IEnumerable<Figure> Run()
    {
        using var lobby = new BusyLobby(equip: Equip) { HoldsCalls = true };
        BusyLobby.StartAutoForge();
        Console.WriteLine("# skill_releases: how many skills went off while the frames were measured.");
        int releases = 0;
        foreach (var figure in FrameFigures.Measure("", () =>
        {
            lobby.Game.Step();
            releases += CountStarts();
        }, lobby.Serve))
        {
            BusyLobby.RequireAutoForge();
            yield return figure;
        }
        yield return new Figure("skill_releases", releases);
        lobby.Game.Photograph("bench_skills");
    }

    private static void Equip(TestSkillLoadout loadout)
    {
        for (int slot = 0; slot < Skills.Length; slot++)
            loadout.Equip(slot, Skills[slot], level: 10).Change(Skills[slot], row => row with { _rateTime = Interval });
    }

    private readonly bool[] playing = new bool[3];

    /// <summary>The skills that began to play in the last step.</summary>
    private int CountStarts()
    {
        int starts = 0;
        for (int slot = 0; slot < Skills.Length; slot++)
        {
            bool now = LobbyIdleBattleController.me!.TryGetSkillCollectionCooldownState(
                Skills[slot], Interval, out _, out _, out bool b_isPlaying) && b_isPlaying;
            if (now && !playing[slot]) starts++;
            playing[slot] = now;
        }
        return starts;
    }
}
