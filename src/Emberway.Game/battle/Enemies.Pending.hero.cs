/*
 * Defines the contract for showing hits and the enemy-side types that battle code calls. The
 * members here hold plain settable state, such as the manager reference and the list of a room's
 * enemies, answer with a fixed value, or take their arguments and change nothing. They need no
 * order of calls among themselves.
 */
namespace Emberway.Game;

// TODO(battle): the enemies, their bullets and the hit flash.
public interface IHittable
{
    void SetHitIntensity(float intensity);
}

public sealed class EnemyStats
{
    public long hp, maxHp;
}

public partial class EnemyBody
{
    public bool IsBoss { get; set; }
    public bool IsDead => false;
    public bool IsTargetableByMainRole => true;
    public bool HasReachedLobbyAttackPosition => false;
    public EnemyStats? Stats => null;

    public void EnsureLobbyLockedTargetAlignment(float worldX) { }
}

public partial class EnemysManager : Component
{
    public static EnemysManager? me { get; set; }

    /// <summary>
    /// Only the contents can change; the list itself stays the same one for the life of the
    /// manager.
    /// </summary>
    public List<EnemyBody> targetRoomAllEnemys { get; } = [];

    public void EndWave(bool b_win) { }
}

public partial class Bullet : Component
{
    public void Init(
        Vector3 target, double damagePS, double damageMG, BulletOwner owner, Node? ownerTs, float speed, bool customModel,
        EnemyBody? targetEnemy, int arrivalFixedFrames, string? hitEffectPath, double cadenceScale, int hitCount) { }
}

public partial class EnemyHitEffectManager
{
    /// <summary>
    /// Makes a new instance on each call, so state kept on one would not be seen by the next
    /// caller.
    /// </summary>
    public static EnemyHitEffectManager Ensure() => new();

    public static void CancelHit(IHittable target) { }

    public void TriggerHit(IHittable target) { }
}

public static partial class HitFlashMaterial
{
    public static Color MainRoleFlashColor => Color.White;
    public static Color EnemyDeathFlashColor => Color.White;

    public static bool ShouldSkip(Visual visual) => false;

    public static void SetIntensity(List<Visual> visuals, float intensity, Color color) { }

    public static void SetDeathDissolve(List<Visual> visuals, float progress) { }

    public static void SetMainRoleEnvironment(List<Visual> visuals, bool enabled) { }
}
