namespace Emberway.Rules.Bounds;

using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;
using Emberway.Rules.Progression;

/// <summary>
/// The best rates at which the mainline pays, from the tables alone: kills, green diamonds and cleared levels a second on
/// a level. A rate for a level that the tables do not know is 0.
/// </summary>
public sealed class FightPace
{
    private const double Scale = WaveTableCheck.MainlineBattleScale;

    private readonly MainLevelIndex levels;
    private readonly DiaAttUpRules drops;
    private readonly Dictionary<int, int> largestWave = [];
    private readonly Dictionary<int, double> hardestWave = [];

    private FightPace(GameTables tables)
    {
        levels = MainLevelIndex.Of(tables);
        drops = new DiaAttUpRules(tables.Find<DiaAttUpDataClassObject>(TableNames.DiaAttUp));
        var pace = tables.Find<ReportPaceDataClassObject>(TableNames.ReportPace) ?? new ReportPaceDataClassObject();
        Budget = new ReportPace(Math.Max(pace.shortestWaveSeconds, 0.01), Math.Max(pace.burstSeconds, 0), Math.Max(pace.keptSeconds, 0));
        PowerMargin = Math.Max(pace.powerMargin, 1);

        foreach (int era in levels.Levels.Select(level => level.eraIndex).Distinct())
        {
            var waves = tables.Find<LobbyMainWaveDataClassObject>(MainLevelIndex.WaveDataNamePrefix + era)?.Table?.Rows ?? [];
            foreach (var level in waves.Where(row => row.b_enabled).GroupBy(row => row.levelID))
            {
                var byWave = level.GroupBy(row => row.waveIndex).ToList();
                largestWave[level.Key] = byWave.Max(wave => wave.Sum(row => row.enemyCount));
                hardestWave[level.Key] = byWave.Max(wave =>
                    wave.Sum(row => (double)row.groupTotalHP) * wave.Sum(row => (double)row.groupDamageSum) * Scale * Scale);
            }
        }
    }

    public ReportPace Budget { get; }

    /// <summary>How many times weaker than a level's hardest wave a hero may be, and still be believed to beat it.</summary>
    public double PowerMargin { get; }

    public static FightPace Of(GameTables tables) => tables.Derived(static source => new FightPace(source));

    public double KillsPerSecond(int levelID) => largestWave.GetValueOrDefault(levelID) / Budget.shortestWaveSeconds;

    public double GreenDiamondsPerSecond(int levelID) =>
        levels.TryGetLevelByID(levelID, out var level)
            ? KillsPerSecond(levelID) * (drops.DropBase + ((long)Math.Max(0, level.chapter - 1) * drops.DropPerChapter))
            : 0;

    /// <summary>Levels a second while fighting <paramref name="levelID"/>, every one of its waves at the shortest time.</summary>
    public double LevelsPerSecond(int levelID) =>
        levels.TryGetLevelByID(levelID, out var level) ? 1 / (Math.Max(1, level.waveCount) * Budget.shortestWaveSeconds) : 0;

    /// <summary>
    /// Whether a hero of this attack and health could beat a level: a fight goes by attack times health against the
    /// wave's health times its damage, and the hero may be <see cref="PowerMargin"/> times weaker than its hardest wave.
    /// </summary>
    public bool CouldBeat(double attack, double health, int levelID) =>
        Math.Max(0, attack) * Math.Max(0, health) * PowerMargin >= hardestWave.GetValueOrDefault(levelID);

    /// <summary>The best of a rate over every level up to the one after <paramref name="clearedLevelID"/>, the one being fought.</summary>
    public double BestUpTo(int clearedLevelID, Func<int, double> rate)
    {
        double best = 0;
        foreach (var level in levels.Levels)
        {
            best = Math.Max(best, rate(level.levelID));
            if (level.levelID > clearedLevelID) break;
        }
        return best;
    }
}

/// <summary>The pace of <see cref="ReportPaceDataClassObject"/>, made sound.</summary>
public readonly record struct ReportPace(double shortestWaveSeconds, double burstSeconds, double keptSeconds);
