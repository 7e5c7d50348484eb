namespace Emberway.Game.Battle.Services;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Pools;
using Emberway.Game.Assets;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Projectiles;

// Characters, summons and bullets, and the pool that they share with the effects.
public sealed partial class GameManager
{
    public const string SharedPoolName = "mirelPool";

    private const string CharacterBundle = "battle_ch", WeaponBundle = "battle_weapon";
    private const int DefaultBulletPreloadAmount = 5, SummonLayer = 12;

    private static readonly Dictionary<string, Node> dic_sunmonPool = new(StringComparer.OrdinalIgnoreCase);

    public Node? bulletPrefab;

    /// <summary>Monster templates by "bundle/name", kept for the bundle manager while the scene lasts.</summary>
    public static Dictionary<string, Node> dic_enemyPool { get; } = [];

    /// <summary>The pool of everything that comes and goes in a battle.</summary>
    public static Pool? SharedPool => Pool.Find(SharedPoolName);

    /// <summary>A new copy of a character, outside the pool.</summary>
    public static Node? GetRolePrefab(string roleName) =>
        LoadTemplate(CharacterBundle, roleName, BundleManager.BriefDelay)?.Clone();

    /// <param name="layer">Negative keeps the template's layers.</param>
    public static Node? GetPoolSumonPrefab(string bundlePath, string templateName, Vector3 position, int layer, int preloadCount)
    {
        var template = dic_sunmonPool.GetValueOrDefault(templateName).OrNull()
            ?? LoadTemplate(bundlePath, templateName, BundleManager.BriefDelay);
        return template is null ? null : SpawnKept(templateName, template, position, layer, preloadCount, limit: 0);
    }

    public static Node? GetPoolEffectPrefab(Node template, Vector3 position, float life, int preloadCount, int limit, int layer)
    {
        var kept = dic_sunmonPool.GetValueOrDefault(template.Name).OrNull() ?? template;
        var effect = SpawnKept(template.Name, kept, position, layer, preloadCount, limit);
        SharedPool?.DespawnAfter(effect, life);
        return effect;
    }

    public static Node? CreatSummon_ZhenJiu(Vector3 createPos, bool b_isSmall) => victoryID > 0
        ? null
        : GetPoolSumonPrefab(WeaponBundle, b_isSmall ? "rozh_zhenjiu_small" : "rozh_zhenjiu", createPos, SummonLayer, 1);

    /// <summary>Nothing is summoned once the battle is decided.</summary>
    public static Node? CreatSummon(Vector3 createPos, string path)
    {
        if (victoryID > 0) return null;
        var summon = GetPoolSumonPrefab(WeaponBundle, path, createPos, SummonLayer, 1);
        if (summon is null) Log.Error("prefab == null");
        return summon;
    }

    public static void SetLayerRecursively(Node node, int layer)
    {
        node.Layer = layer;
        foreach (var child in node.Children) SetLayerRecursively(child, layer);
    }

    public void ConfigureDefaultBulletPrefab(Node? template)
    {
        if (!template.IsAlive())
        {
            Log.Error("默认子弹 prefab 为空，无法初始化 mirelPool。");
            return;
        }
        bulletPrefab = template;
        EnsureDefaultBulletPool();
    }

    public bool EnsureDefaultBulletPool()
    {
        if (!bulletPrefab.IsAlive())
        {
            Log.Warning("GameManager.bulletPrefab 未赋值！");
            return false;
        }
        return SharedPool?.Stock(bulletPrefab, DefaultBulletPreloadAmount) is not null;
    }

    /// <param name="targetEnemy">The enemy that the bullet follows and cannot miss.</param>
    /// <param name="arrivalFixedFrames">The physics steps that it takes, whatever its speed; 0 to fly by speed.</param>
    /// <param name="firedAt">The game time of the shot, if earlier in the frame than now.</param>
    public void SpawnBullet(
        Vector3 fromPos, Vector3 targetPos, double damagePS, double damageMG, BulletOwner owner, Node? ownerTs, float speed,
        EnemyBody? targetEnemy = null, int arrivalFixedFrames = 0, string? hitEffectPath = null,
        double attackCadenceDamageScale = 1, int simultaneousHitCount = 1, double? firedAt = null)
    {
        if (!EnsureDefaultBulletPool()) return;
        SharedPool?.Spawn(bulletPrefab!, fromPos)?.GetOrAdd<Bullet>().Init(
            targetPos, damagePS, damageMG, owner, ownerTs, speed, false,
            targetEnemy, arrivalFixedFrames, hitEffectPath, attackCadenceDamageScale, simultaneousHitCount, firedAt);
    }

    /// <summary>Fires a bullet with a model of its own, or the default one if there is no such model.</summary>
    public void SpawnCustomBullet(
        string? bulletModelName, Vector3 fromPos, Vector3 targetPos, double damagePS, double damageMG, BulletOwner owner,
        Node? ownerTs, float speed, int arrivalFixedFrames = 0, double? firedAt = null)
    {
        if (string.IsNullOrEmpty(bulletModelName) || SharedPool is null) return;
        if (GetPoolSumonPrefab(CharacterBundle, bulletModelName, fromPos, SummonLayer, 1) is { } model)
            model.GetOrAdd<Bullet>().Init(
                targetPos, damagePS, damageMG, owner, ownerTs, speed, true, null, arrivalFixedFrames, null, 1, 1, firedAt);
        else SpawnBullet(fromPos, targetPos, damagePS, damageMG, owner, ownerTs, speed, null, arrivalFixedFrames, firedAt: firedAt);
    }

    private static Node? LoadTemplate(string bundle, string name, float unloadDelay) =>
        BundleManager.me.OrNull()?.LoadTemplateAB(bundle, name.ToLowerInvariant(), unloadDelay);

    private static void RegisterOptions(Node template, int preload, int limit)
    {
        if (SharedPool is not { } pool || pool.list_saveInPoolNames.Contains(template.Name)) return;
        pool.Register(new() { Template = template, Preload = preload, Limit = Math.Max(0, limit), ReuseOldest = limit > 0 });
    }

    private static Node? SpawnKept(string key, Node template, Vector3 position, int layer, int preload, int limit)
    {
        dic_sunmonPool[key] = template;
        RegisterOptions(template, preload, limit);
        var copy = SharedPool?.Spawn(template, position);
        if (copy is not null && layer >= 0) SetLayerRecursively(copy, layer);
        return copy;
    }
}
