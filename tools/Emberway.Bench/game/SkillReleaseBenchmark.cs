namespace Emberway.Bench.Game;

using Emberway.Testing.Scenario;

/// <summary>The frames of the full lobby fight of <see cref="FightBenchmark"/> with its three skills due every few seconds.</summary>
internal sealed class SkillReleaseBenchmark : FightBenchmark
{
    // A strike, a heal and a blast, each due so often that several effects run in every measured stretch.
    private const float Interval = 2.5f;

    protected override Action<TestSkillLoadout>? Equip => loadout =>
    {
        for (int slot = 0; slot < BusyLobby.OwnSkills.Length; slot++)
        {
            int skill = BusyLobby.OwnSkills[slot];
            loadout.Equip(slot, skill, level: 10).Change(skill, row => row with { _rateTime = Interval });
        }
    };

    protected override string Picture => "bench_skills";
}
