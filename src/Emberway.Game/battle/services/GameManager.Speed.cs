namespace Emberway.Game.Battle.Services;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Data.State;

// The speed that the player chose, and the ramp that hurries a fight in which nothing happens.
public sealed partial class GameManager
{
    public const int SpeedUnlockADTotal = 4;

    private const string UnlockedKey = "BattleSpeedX2_Unlocked", ADCountKey = "BattleSpeedX2_ADCount";
    private const string ChoiceKey = "BattleSpeedX2_Pref";

    /// <summary>What the interface calls "x2".</summary>
    private const float FastTimeScale = 1.5f;

    private const float kStalemateTickInterval = 3, kStalemateHpChangeThreshold = 0.35f, kStalemateCap = 2;
    private const float kStalemateLerpDur = 0.3f;

    private static readonly float[] kStalemateLevels = [1, 1.25f, 1.5f, 2];

    private static int _stalemateLevelIdx;
    private static float _stalemateTickAcc, _curTimeScale = 1;
    private static FightSample? lastSample;

    public static float normalTimeScale { get; private set; } = 1;
    public static bool isBattleSpeedX2 { get; private set; }
    public static bool isBattleSpeedUnlocked { get; private set; }
    public static int battleSpeedADCount { get; private set; }
    public static bool hasSpeedTrialThisSession { get; private set; }

    public static float StalemateMultiplier => kStalemateLevels[_stalemateLevelIdx];

    /// <summary>The speed's values that the disk refused, which hold in their place until the game closes.</summary>
    private static readonly Dictionary<string, object> unsavedSpeedValues = [];

    /// <summary>
    /// The fourth ad's count is written before its unlock, so a game that closed between the two writes, or a disk that took
    /// the one and refused the other, still reads that ad as the unlock rather than offering a fifth. A count outside 0 to
    /// the total comes from a damaged file.
    /// </summary>
    public static void LoadBattleSpeedData()
    {
        battleSpeedADCount = Math.Clamp(LoadSpeedValue(ADCountKey, 0), 0, SpeedUnlockADTotal);
        isBattleSpeedUnlocked = LoadSpeedValue(UnlockedKey, false) || battleSpeedADCount >= SpeedUnlockADTotal;
        isBattleSpeedX2 = isBattleSpeedUnlocked && LoadSpeedValue(ChoiceKey, false);
    }

    /// <summary>
    /// Each ad gives the fast speed for the session, and the last of them for good. An ad that was watched pays even when
    /// its count cannot be written, on a full disk say: the speed then holds until the game closes.
    /// </summary>
    public static void OnSpeedADWatched()
    {
        isBattleSpeedX2 = hasSpeedTrialThisSession = true;
        TrySave(ADCountKey, ++battleSpeedADCount);
        if (battleSpeedADCount < SpeedUnlockADTotal) return;
        isBattleSpeedUnlocked = true;
        TrySave(UnlockedKey, true);
        TrySave(ChoiceKey, true);
    }

    public static void ToggleBattleSpeed()
    {
        isBattleSpeedX2 = !isBattleSpeedX2;
        if (isBattleSpeedUnlocked) TrySave(ChoiceKey, isBattleSpeedX2);
    }

    public static void ApplyBattleSpeed() => SetNormalSpeed(isBattleSpeedX2 ? FastTimeScale : 1);

    public static void RestoreBattleSpeed() => SetNormalSpeed(1);

    public static void ResetSessionSpeed()
    {
        if (!isBattleSpeedUnlocked) isBattleSpeedX2 = hasSpeedTrialThisSession = false;
        RestoreBattleSpeed();
    }

    private static T LoadSpeedValue<T>(string key, T fallback) =>
        unsavedSpeedValues.TryGetValue(key, out object? unsaved) ? (T)unsaved : SaveFile.Load(key, fallback);

    private static void TrySave<T>(string key, T value) where T : notnull
    {
        try
        {
            SaveFile.Save(key, value);
            unsavedSpeedValues.Remove(key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unsavedSpeedValues[key] = value;
            Log.Warning($"[GameManager] The battle speed's {key} could not be saved: {e.Message}");
        }
    }

    public static void ResetStalemateSpeed() => (_stalemateLevelIdx, _stalemateTickAcc, lastSample) = (0, 0, null);

    private static void SetNormalSpeed(float scale)
    {
        Clock.Scale = normalTimeScale = _curTimeScale = scale;
        ResetStalemateSpeed();
    }

    private static void TickStalemateSpeed()
    {
        if (!IsBattleRunning() || SaveManager.gamePause || MainRole.me.OrNull() is not { hp: > 0 } hero)
        {
            if (_stalemateLevelIdx != 0) ResetStalemateSpeed();
            return;
        }
        if ((_stalemateTickAcc += Clock.RealDelta) < kStalemateTickInterval) return;
        _stalemateTickAcc = 0;

        var sample = FightSample.Take(hero);
        if (sample.EnemiesAlive == 0) _stalemateLevelIdx = 0;
        else if (lastSample is { } last)
            _stalemateLevelIdx =
                Math.Clamp(_stalemateLevelIdx + (sample.StalledSince(last) ? 1 : -1), 0, kStalemateLevels.Length - 1);
        lastSample = sample;
    }

    private static void TickTimeScaleLerp()
    {
        if (!IsBattleRunning()) _curTimeScale = Clock.Scale;
        else if (!SaveManager.gamePause)
        {
            float target = MathF.Min(MathF.Max(normalTimeScale, StalemateMultiplier), kStalemateCap);
            Clock.Scale = _curTimeScale = Maths.MoveTowards(_curTimeScale, target, Clock.RealDelta / kStalemateLerpDur);
        }
    }

    /// <summary>How the fight stands at one tick of the ramp.</summary>
    public readonly record struct FightSample(float HeroShare, int EnemiesAlive, double EnemyHp, double EnemyMaxHp)
    {
        public static FightSample Take(MainRole hero)
        {
            var (alive, hp, maxHp) = (0, 0.0, 0.0);
            if (EnemysManager.me.OrNull() is { } manager)
                foreach (var enemy in manager.targetRoomAllEnemys)
                    if (enemy.OrNull() is { IsDead: false, Stats: var stats })
                        (alive, hp, maxHp) = (alive + 1, hp + stats.hp, maxHp + stats.maxHp);
            return new FightSample(hero.maxHp < 1 ? 0 : (float)hero.hp / hero.maxHp, alive, hp, maxHp);
        }

        /// <summary>No enemy fell, and neither side lost or won back as much as 35 % of its health.</summary>
        public bool StalledSince(FightSample last) =>
            EnemiesAlive >= last.EnemiesAlive
            && MathF.Abs(HeroShare - last.HeroShare) < kStalemateHpChangeThreshold
            && (EnemyMaxHp <= 0 || (float)(Math.Abs(last.EnemyHp - EnemyHp) / EnemyMaxHp) < kStalemateHpChangeThreshold);
    }
}
