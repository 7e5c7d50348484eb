/*
 * Picks the look of a shot as the last step of Init, from the owner, target, step count and hit
 * count set there, while the bullet itself still flies and deals the damage, since a streak is a
 * pooled effect of its own.
 */
namespace Emberway.Game.Battle.Projectiles;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Services;

// A shot that arrives within a few physics steps would hardly show, so a streak is drawn in place of its model.
public sealed partial class Bullet
{
    private const string ShotStreakEffect = "EF_shot_streak", BlowStreakEffect = "EF_shot_wave";
    private const float StreakSeconds = 0.4f, PelletSpread = 0.6f;

    public Color streakColor = Color.White;

    private void ShowFlight()
    {
        bool isTooQuick = _arrivalFixedFramesRemaining > 0;
        // Set both ways, since a pooled bullet may come back with its model still hidden by an
        // earlier shot.
        Model?.SetActive(!isTooQuick);
        if (!isTooQuick || MainRole.me.OrNull() is not { } hero) return;

        var target = _owner == BulletOwner.Enemy ? hero.BodyCentre : _targetEnemy?.BodyCentre ?? _targetPos;
        if (_owner == BulletOwner.Player && !hero.Weapon.Ranged)
        {
            LaunchStreak(BlowStreakEffect, target);
            return;
        }
        for (int pellet = 0; pellet < simultaneousHitCount; pellet++)
        {
            // Centres the row on the target: three pellets go to -0.6, 0 and 0.6, a single one to
            // 0.
            float aside = (pellet - (simultaneousHitCount - 1) / 2f) * PelletSpread;
            if (LaunchStreak(ShotStreakEffect, target + Vector3.UnitX * aside) is { } streak)
                (streak.head.Sprite, streak.tail.Color) = (Model?.Get<SpriteVisual>()?.Sprite, streakColor);
        }
    }

    private ShotStreak? LaunchStreak(string effect, Vector3 target)
    {
        var services = GameManager.gameManager.OrNull();
        var streak = services?.CreatBattleEffect(effect, StreakSeconds, Node.Position)?.Get<ShotStreak>();
        // A streak that exists proves the manager does too; without a camera it heads for the
        // target's own position.
        streak?.Launch(target, services!.battle_Go_Camera.OrNull());
        return streak;
    }
}
