using System.Globalization;

namespace Emberway.Packer.Recipes;

using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;

/// <summary>
/// The mainline's level table and its wave tables; each chapter is an era with a land of its own. Monsters are measured against
/// the hero that a stage is meant for, who wears a full set of the chapter's age.
/// </summary>
public sealed class Mainline : Recipe
{
    public int stages, bossEvery;

    /// <summary>For each chapter: the enemy lines of its small monsters, then that of its boss.</summary>
    public string[] casts = [];
    public string[] lands = [];

    /// <summary>The sizes of a level's waves. The first stages take these in turn, and later ones keep the last.</summary>
    public string[] waveSizes = [];

    public double bareAttack, bareHealth;

    /// <summary>What a full set of the first age adds at the first stage.</summary>
    public double gearAttack, gearHealth;

    /// <summary>
    /// How many times stronger she gets in a chapter, at the start and at the end of the mainline. At first that is an age's
    /// worth; later affixes and attributes add to it.
    /// </summary>
    public double firstGrowth, lastGrowth;

    /// <summary>
    /// From the chapter <see cref="lateFrom"/> on (a fraction counts its stages), the monsters grow by this factor a chapter
    /// more, in health and in blows: there the attack and health attributes' later stages add far more a level, which a player
    /// buys at a steady pace whatever the forge draws, and the monsters take back what those stages add in the mean, so that
    /// the pace stays while less of a day's gain rests on the draws. 1 for none.
    /// </summary>
    public double lateGrowth = 1, lateFrom;

    /// <summary>The game begins at the bare hero's strength, and reaches the geared hero's after this many stages.</summary>
    public int introStages;

    /// <summary>
    /// The levels about the climb's top over which its steps shrink to the chapter's own, half before it and half after: a
    /// climb whose steps end at once puts its steepest step just before its gentlest, and a hero whose power grows slowly there
    /// stands before that one level. 0 ends the climb at once.
    /// </summary>
    public double introEase;

    /// <summary>
    /// From the chapter <see cref="shapedFrom"/> on, the step into each stage of a chapter, relative to the others: the
    /// chapter's growth is spread over its stages in these shares, and its last stage stays where even steps put it. Empty
    /// for even steps. A day of the later chapters clears only a few levels, and her power grows at a pace that differs along
    /// a chapter; a stage is meant to take as long where it grows slowly as where it grows quickly.
    /// </summary>
    public string stageSteps = "";
    public int shapedFrom;

    /// <summary>A small monster's health in multiples of the hero's attack; its damage as a share of her health.</summary>
    public double monsterHealth, damageShare;

    /// <summary>
    /// A factor of health for each place in a cast. Were all alike, they would all take one blow more from the same level on, and
    /// that level would be a wall.
    /// </summary>
    public string toughness = "";

    /// <summary>A boss as a multiple of a small monster, and the small monsters that come with it.</summary>
    public double bossHealth, bossDamage;
    public int bossEscort;

    /// <summary>
    /// A factor of the blows of the boss of a chapter's last stage, from the chapter <see cref="lastBossFrom"/> on and before
    /// the mainline's end. A boss's wave strikes with fewer than a small wave, so there the climb fell short of its share.
    /// </summary>
    public double lastBossDamage = 1;
    public int lastBossFrom;

    /// <summary>
    /// A factor of the health and blows of the monsters of a level that follows a boss while the climb's steps shrink.
    /// Health does not come back between levels, so that level is fought with what the boss left, and a hero who falls there
    /// fights the boss again first: where her power grows slowly, the boss and that level stood as one wall.
    /// </summary>
    public double afterBossEase = 1;

    /// <summary>
    /// From the chapter <see cref="widestStepFrom"/> on, the most that the hardest wave that she has met may rise into a level
    /// that raises it, in its chapter's mean step a level (in the logarithm of a wave's health times its blows). Where a step
    /// is wider, the levels from the one that last raised it up to the step are harder by one factor, in health and blows
    /// alike, so that the rise is spread over the steps before it and the mainline's end stays. A day of the later chapters
    /// clears some three levels, and one wide step stood where her day's gain fell short of it. 0 for none.
    /// </summary>
    public double widestStep;
    public int widestStepFrom;

    /// <summary>
    /// From this stage of the last chapter on, each level raises the hardest wave met by <see cref="widestStep"/> times its
    /// chapter's mean step at least, and a level that raises nothing (a boss) takes the lift of the one before it. A chapter's
    /// last stages step little while its set waits near its cap for the next age, and the next chapter's first level takes a
    /// full step; the mainline's end has no next age, and its last four levels rose little more than one step in all, so a
    /// good day ran through them to the end. 0 for none.
    /// </summary>
    public int endFrom;

    /// <summary>
    /// A monster's health is a whole number of these, and its blow too, rounded down, so that both read in round figures.
    /// A blow is at least one step.
    /// </summary>
    public double healthStep = 1, damageStep = 1;

    /// <summary>The health and damage that every row of the enemy table has.</summary>
    public double enemyHealth, enemyDamage;

    public override void Emit(PackOutput output)
    {
        var levels = Enumerable.Range(0, casts.Length * stages).Select(MakeLevel).ToList();
        output.AddTable(TableNames.LobbyMainLevel, new LobbyMainLevelDataClassObject(), levels);
        double[] lifts = Lifts([.. levels.Select(level => HardestWave(MakeWaves(level, 0)))]);
        foreach (var era in levels.GroupBy(level => level.eraIndex))
            output.AddTable(MainLevelIndex.WaveDataNamePrefix + era.Key,
                new LobbyMainWaveDataClassObject(), era.SelectMany(level => MakeWaves(level, lifts[level.levelID])));
    }

    /// <summary>A level's hardest wave: its health times its blows.</summary>
    private static double HardestWave(IEnumerable<LobbyMainWaveDataClass> waves) => waves.GroupBy(row => row.waveIndex)
        .Max(wave => wave.Sum(row => (double)row.groupTotalHP) * wave.Sum(row => (double)row.groupDamageSum));

    /// <summary>
    /// For each level, the logarithm of the factor by which its hardest wave grows so that no level raises the hardest wave
    /// met so far by more than <see cref="widestStep"/> times its chapter's mean step. Only the levels that raise it set the
    /// steps: a boss's wave strikes with fewer than a small one and is passed on the way. The last level that raises it
    /// keeps its strength, so the walk goes back from the end, and the levels before a chapter that the rule starts at stay.
    /// </summary>
    public double[] Lifts(IReadOnlyList<double> hardest)
    {
        var lifts = new double[hardest.Count];
        if (widestStep <= 0 || hardest.Count == 0) return lifts;
        double[] met = new double[hardest.Count];
        var raising = new List<int>();
        for (int level = 0; level < hardest.Count; level++)
        {
            double wave = Math.Log(Math.Max(1, hardest[level]));
            met[level] = level == 0 ? wave : Math.Max(met[level - 1], wave);
            if (level == 0 || wave > met[level - 1]) raising.Add(level);
        }

        double MeanStep(int level)
        {
            // The first chapter's rise is reckoned from its first level, as nothing comes before it.
            int end = ((level / stages) + 1) * stages - 1, before = end - stages;
            return before < 0 ? (met[end] - met[0]) / Math.Max(1, end) : (met[end] - met[before]) / stages;
        }

        int first = Math.Max(0, widestStepFrom - 1) * stages;
        double target = met[raising[^1]];
        for (int index = raising.Count - 2; index >= 0 && raising[index] >= first; index--)
        {
            int from = raising[index], to = raising[index + 1];
            double lifted = Math.Max(met[from], target - (widestStep * MeanStep(to)));
            for (int level = from; level < to; level++) lifts[level] = lifted - met[from];
            target = lifted;
        }

        if (endFrom > 0) RaiseTheEnd(hardest, lifts, MeanStep);
        return lifts;
    }

    private void RaiseTheEnd(IReadOnlyList<double> hardest, double[] lifts, Func<int, double> meanStep)
    {
        int start = hardest.Count - stages + endFrom - 1;
        double Wave(int level) => Math.Log(Math.Max(1, hardest[level])) + lifts[level];
        double met = Enumerable.Range(0, start).Max(Wave), reached = met;
        for (int level = start; level < hardest.Count; level++)
        {
            double wave = Wave(level);
            bool raises = wave > met;
            met = Math.Max(met, wave);
            lifts[level] = raises ? lifts[level] + Math.Max(0, reached + (widestStep * meanStep(level)) - wave) : lifts[level - 1];
            reached = Math.Max(reached, Wave(level));
        }
    }

    private static int[] Numbers(string text) => [.. text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];

    private static double[] Factors(string text) => [.. text.Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .Select(value => double.Parse(value, CultureInfo.InvariantCulture))];

    private static long Raw(double value) => Math.Max(1, (long)Math.Round(value / WaveTableCheck.MainlineBattleScale));

    private int[] WaveSizes(int levelID) => Numbers(waveSizes[Math.Min(levelID, waveSizes.Length - 1)]);

    private LobbyMainLevelDataClass MakeLevel(int levelID)
    {
        var (era, step) = Math.DivRem(levelID, stages);
        return new LobbyMainLevelDataClass
        {
            name = $"{era + 1}-{step + 1}", levelID = levelID, assetID = era + 1, eraIndex = era, eraName = lands[era],
            chapter = era + 1, stage = step + 1, waveCount = WaveSizes(levelID).Length, b_enabled = true,
        };
    }

    /// <summary>Where a level stands on the mainline's growth, in stages: its own number, unless its chapter is shaped.</summary>
    private double Position(LobbyMainLevelDataClass level)
    {
        if (stageSteps.Length == 0 || level.chapter < shapedFrom) return level.levelID;
        double[] steps = Factors(stageSteps);
        if (steps.Length != stages || steps.Any(step => step <= 0))
            throw new FormatException($"stageSteps wants {stages} steps above 0, not '{stageSteps}'");
        return level.eraIndex * stages - 1 + steps.Take(level.stage).Sum() * stages / steps.Sum();
    }

    /// <summary>The attack or the health of the hero that a level is meant for.</summary>
    public double HeroValue(LobbyMainLevelDataClass level, double bare, double gear)
    {
        double chapters = Position(level) / stages;
        double meanGrowth = firstGrowth * Math.Pow(lastGrowth / firstGrowth, chapters / casts.Length / 2);
        double geared = bare + gear * Math.Pow(meanGrowth, chapters) * Math.Pow(lateGrowth, Math.Max(0, chapters - lateFrom));
        return bare * Math.Pow(geared / bare, ClimbShare(level.levelID));
    }

    /// <summary>
    /// How far up the climb a level stands, from 0 to 1: an even share of it a level, whose growth falls evenly to nothing over
    /// <see cref="introEase"/> levels about the top, so that the curve meets the chapter's without a corner.
    /// </summary>
    public double ClimbShare(int levelID)
    {
        double from = introStages - introEase / 2, rate = 1.0 / introStages;
        if (levelID <= from) return levelID * rate;
        if (levelID >= introStages + introEase / 2) return 1;
        double past = levelID - from;
        return from * rate + rate * past - rate * past * past / (2 * introEase);
    }

    /// <param name="lift">The logarithm of the factor of its hardest wave, shared by the monsters' health and blows.</param>
    private IEnumerable<LobbyMainWaveDataClass> MakeWaves(LobbyMainLevelDataClass level, double lift)
    {
        int[] cast = Numbers(casts[level.eraIndex]);
        double[] factors = Factors(toughness);
        double ease = (IsEasedAfterBoss(level.levelID) ? afterBossEase : 1) * Math.Exp(lift / 2);
        double health = HeroValue(level, bareAttack, gearAttack) * monsterHealth * ease;
        double damage = HeroValue(level, bareHealth, gearHealth) * damageShare * ease;

        foreach (var (wave, size) in WaveSizes(level.levelID).Index())
        {
            // Monsters of a kind strike in step, so a wave is mixed. The kinds take turns, so that no two waves look alike.
            int turn = level.stage - 1 + wave, kinds = cast.Length - 1;
            LobbyMainWaveDataClass Small(int group, int count)
            {
                int kind = (turn + (group == 0 ? 0 : 1 + (level.stage / kinds + group - 1) % (kinds - 1))) % kinds;
                return MakeGroup(level, wave, group, cast[kind], count, health * factors[kind], damage);
            }

            bool hasBoss = level.stage % bossEvery == 0 && wave == level.waveCount - 1;

            yield return hasBoss
                ? MakeGroup(level, wave, 0, cast[^1], 1, health * bossHealth, damage * BossDamage(level))
                : Small(0, Math.Min(size, 2));
            int followers = hasBoss ? bossEscort : size - 2;
            for (int group = 1; group <= followers; group++) yield return Small(group, 1);
        }
    }

    /// <summary>A level's boss's blows as a multiple of a small monster's.</summary>
    public double BossDamage(LobbyMainLevelDataClass level) =>
        bossDamage * (level.stage == stages && level.chapter >= lastBossFrom && level.chapter < casts.Length
            ? lastBossDamage : 1);

    /// <summary>
    /// Whether a level follows a boss of its chapter where the climb's steps shrink, and so takes <see cref="afterBossEase"/>.
    /// </summary>
    public bool IsEasedAfterBoss(int levelID)
    {
        int stage = (levelID % stages) + 1;
        return stage % bossEvery == 1 && stage > 1 && levelID > introStages - (introEase / 2) && ClimbShare(levelID) < 1;
    }

    private LobbyMainWaveDataClass MakeGroup(
        LobbyMainLevelDataClass level, int wave, int group, int line, int count, double health, double damage)
    {
        long rawHealth = Raw(Math.Round(health / healthStep) * healthStep);
        long rawDamage = Raw(Math.Max(1, Math.Floor(damage / damageStep)) * damageStep);
        return new LobbyMainWaveDataClass
        {
            levelID = level.levelID, eraIndex = level.eraIndex, chapter = level.chapter, stage = level.stage,
            waveIndex = wave, groupIndex = group, enemyLine = line, enemyCount = count, b_enabled = true,
            singleHP = rawHealth, singleDamage = rawDamage, groupTotalHP = rawHealth * count, groupDamageSum = rawDamage * count,
            hpMultiplier = rawHealth * WaveTableCheck.MainlineBattleScale / enemyHealth,
            damageMultiplier = rawDamage * WaveTableCheck.MainlineBattleScale / enemyDamage,
        };
    }
}
