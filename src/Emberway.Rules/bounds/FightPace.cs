namespace Emberway.Rules.Bounds;

using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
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

    // The hero's own critical chance and damage, in points, to which her stats' fractions add as the battle adds them.
    private readonly float heroCritPoints, heroCritDamagePoints;

    private FightPace(GameTables tables)
    {
        levels = MainLevelIndex.Of(tables);
        drops = new DiaAttUpRules(tables.Find<DiaAttUpDataClassObject>(TableNames.DiaAttUp));
        var pace = tables.Find<ReportPaceDataClassObject>(TableNames.ReportPace) ?? new ReportPaceDataClassObject();
        Budget = new ReportPace(Math.Max(pace.shortestWaveSeconds, 0.01), Math.Max(pace.burstSeconds, 0), Math.Max(pace.keptSeconds, 0));
        PowerMargin = Math.Max(pace.powerMargin, 1);
        var hero = tables.Find<EnemyDataClassObject>(TableNames.MainRole)?.Table?.Rows is [var row, ..] ? row : default;
        (heroCritPoints, heroCritDamagePoints) = (Math.Max(0, hero._crit), Math.Max(0, hero._critDamage));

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
    /// Whether a hero of these stats could beat a level: a fight goes by the damage that she deals in a second times the
    /// health that she can lose against the wave's health times its damage, and she may be <see cref="PowerMargin"/> times
    /// weaker than its hardest wave. Her damage counts her criticals, second shots and attack speed, and her health the
    /// blows that she dodges, as the battle rolls them; attack times health alone would hold back a hero who is built on them.
    /// </summary>
    public bool CouldBeat(in ForgePlayerCombatStats hero, int levelID) =>
        Math.Max(0, hero.Attack) * DamageFactor(hero) * Math.Max(0, hero.MaxHp) * HealthFactor(hero) * PowerMargin
        >= hardestWave.GetValueOrDefault(levelID);

    /// <summary>A level's hardest wave: its health times its damage, the measure that <see cref="CouldBeat"/> weighs a hero against.</summary>
    public double HardestWave(int levelID) => hardestWave.GetValueOrDefault(levelID);

    /// <summary>How many times her attack a hero deals on average in the time of one plain shot.</summary>
    public double DamageFactor(in ForgePlayerCombatStats hero)
    {
        // A critical hit rolls against the points in a hundred and deals at least one and a half times the blow.
        double critChance = Math.Clamp((heroCritPoints + (hero.CriticalChance * 100)) / 100, 0, 1);
        double critMultiplier = Math.Max(150, heroCritDamagePoints + (hero.CriticalMultiplier * 100)) / 100;
        double shots = 1 + Math.Clamp(hero.DoubleChance, 0, 1);
        double speed = Math.Max(1, 1 + hero.AttackSpeedMultiplier);
        return (1 + (critChance * (critMultiplier - 1))) * shots * speed;
    }

    /// <summary>How many times her health a hero can take, the dodged blows missing her.</summary>
    public static double HealthFactor(in ForgePlayerCombatStats hero) => 1 / (1 - Math.Clamp(hero.DodgeChance, 0, 0.95));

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
