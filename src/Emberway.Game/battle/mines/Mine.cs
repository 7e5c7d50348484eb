namespace Emberway.Game.Battle.Mines;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Services;

/// <summary>
/// A ground charge on a carrier. It looks for nothing itself: <see cref="MineJobManager"/> finds its nearest enemy and calls
/// <see cref="TriggerHit"/>. With a pass-through count of N it hits N + 1 different enemies, then despawns.
/// </summary>
public sealed class Mine : Component
{
    private const double cacheInterval = 0.1;

    private static readonly List<Mine> allMines = [];
    private static readonly List<Mine> cachedActiveMines = [];
    private static double lastCacheTime = -1;

    private HashSet<EnemyBody>? list_penetrateOverEnmys;

    /// <summary>Set while a distance-check manager runs; mines then take part in its checks.</summary>
    public static bool b_useJobSystemForMines { get; set; }

    public float _damage { get; set; }
    public float _penetrateCount { get; set; }
    public float _crit { get; set; }
    public float _critDamage { get; set; }
    public bool b_isSplit { get; set; }
    public bool b_isHit { get; set; }

    /// <summary>Kept with the mine and cleared on reuse; no hit reads it.</summary>
    public float _upDamageP { get; set; }

    public bool b_UseDistanceCheck { get; private set; } = true;

    /// <summary>Not used up, in the distance check, and out on the road rather than in the pool.</summary>
    public bool CanTrigger => !b_isHit && b_UseDistanceCheck && IsActiveAndEnabled;

    private bool _hasDespawned;

    public static void RegisterMine(Mine mine)
    {
        if (!allMines.Contains(mine)) allMines.Add(mine);
    }

    public static void UnregisterMine(Mine mine) => allMines.Remove(mine);

    /// <summary>
    /// The mines that can still hit, rebuilt at most every 0.1 s of game time. One whose carrier has gone back to the pool
    /// unspent stays registered for its reuse, but lies nowhere on the road.
    /// </summary>
    public static List<Mine> GetAllActiveMines()
    {
        if (lastCacheTime >= 0 && Clock.Time - lastCacheTime <= cacheInterval) return cachedActiveMines;
        cachedActiveMines.Clear();
        for (int i = allMines.Count - 1; i >= 0; i--)
        {
            var mine = allMines[i];
            if (!mine.IsAlive()) allMines.RemoveAt(i);
            else if (mine.CanTrigger) cachedActiveMines.Add(mine);
        }
        lastCacheTime = Clock.Time;
        return cachedActiveMines;
    }

    /// <summary>Makes a mine that comes back from the pool as good as new.</summary>
    public void RestMe()
    {
        (_damage, _penetrateCount, _upDamageP) = (0, 0, 0);
        (b_isSplit, b_isHit, b_UseDistanceCheck, _hasDespawned) = (false, false, true, false);
        list_penetrateOverEnmys?.Clear();
        RegisterMine(this);
    }

    public void TriggerHit(EnemyBody enemy)
    {
        if (!b_isHit && enemy.IsLiving() && b_UseDistanceCheck) PenetrateDamage(enemy);
    }

    /// <summary>Hits an enemy that this mine has not hit yet, and is used up once its pass-through count runs out.</summary>
    public void PenetrateDamage(EnemyBody enemy)
    {
        list_penetrateOverEnmys ??= [];
        if (b_isHit || !list_penetrateOverEnmys.Add(enemy)) return;
        _penetrateCount -= 1;
        HitOnceEnemy(enemy);
        if (_penetrateCount < 0) Despawn();
    }

    public void HitOnceEnemy(EnemyBody enemy)
    {
        if (b_isSplit) _damage = MathF.Max(_damage * (MainRole.me.OrNull()?._splitDamage ?? 1), 1);
        if (GameManager.IsCrit(_crit, 0))
        {
            _critDamage = MathF.Max(_critDamage, 1.5f);
            enemy.TakeDamage(_critDamage * _damage, 0, DamageType.Crit);
        }
        else enemy.TakeDamage(_damage, 0, DamageType.Normal);
    }

    public void Despawn()
    {
        if (_hasDespawned) return;
        (_hasDespawned, b_isHit, b_UseDistanceCheck) = (true, true, false);
        UnregisterMine(this);
        try
        {
            if (GameManager.SharedPool is { } pool && Node.ActiveInHierarchy) pool.Despawn(Node);
        }
        catch (Exception failure)
        {
            Log.Error("Mine.Despawn出错: " + (string.IsNullOrEmpty(failure.Message) ? "未知错误" : failure.Message));
        }
    }

    protected override void OnCreate() => RegisterMine(this);

    protected override void OnDestroy() => UnregisterMine(this);

    [StartupHook]
    private static void ResetStatics()
    {
        allMines.Clear();
        cachedActiveMines.Clear();
        (lastCacheTime, b_useJobSystemForMines) = (-1, false);
    }
}
