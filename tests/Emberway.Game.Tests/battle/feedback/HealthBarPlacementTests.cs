namespace Emberway.Game.Tests.Battle.Feedback;

using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;
using Emberway.Engine.UI;
using Emberway.Game.Assets;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Feedback;
using Emberway.Game.Battle.Services;
using Emberway.Game.Tests.Battle;
using Emberway.Game.Tests.Lobby.Battle;

/// <summary>Where an enemy's health bar hangs over each kind of monster, in the fight behind the lobby of a phone.</summary>
public sealed class HealthBarPlacementTests : BattleScenario
{
    private static readonly string[] Kinds = [.. Enumerable.Range(1, 18).Select(id => $"mn_id_{id}"), "arena_role_0"];

    /// <summary>
    /// Standing at an attack slot, every kind wears its bar just over the top of what it draws: not across its head, eyes or
    /// raised claws, and not floating off. Through each of its attacks (a hop, a lunge, arms raised over the head) the bar
    /// keeps above it. The gaps are in pixels of the smallest window.
    /// </summary>
    [Fact]
    public void EveryMonsterWearsItsHealthBarJustAboveItsHeadWhileStandingAndAttacking()
    {
        StartAt(6, 5);
        Display.Resize(360, 640);
        Game.Run(1);
        // A wave that neither falls nor fells the hero while each kind stands in its place.
        foreach (var enemy in Enemies) (enemy.Stats.hp, enemy.Stats.maxHp, enemy.Stats.damage_PS) = (1_000_000, 1_000_000, 0);
        var slot = Enemies.Find(enemy => enemy.IsCombatEnabled)!.Node.Position;
        var list = new DrawList();
        List<string> faults = [];
        foreach (string kind in Kinds)
        {
            var lease = BundleManager.me!.AcquireMonsterTemplate(kind)!;
            Game.WaitUntil(() => lease.IsReady);
            var enemy = GameManager.SharedPool!.Spawn(lease.Template!, slot)!.Require<EnemyBody>();
            enemy.Init(default, directHP: 1000, directDamage: 1);
            enemy.SetCombatEnabled(false);
            Game.Step(2);
            enemy.TakeDamage(1, 0);
            Game.Run(1);
            var bar = enemy.Node.Require<HpSliderController>().hpObject!;
            // Over the longest standing loop, then over each attack, drawn alone.
            float standing = ClosestGap(enemy, bar, list, 2.5);
            if (standing is < -1 or > 6) faults.Add($"{kind} standing {standing:0.0}");
            var body = enemy.Node.GetBelow<SkeletonVisual>()!;
            foreach (var attack in body.Rig!.Motions.Where(motion => motion.Name.StartsWith("atk", StringComparison.Ordinal)))
            {
                body.Skeleton!.Play(0, attack, loop: true);
                float attacking = ClosestGap(enemy, bar, list, attack.Duration);
                if (attacking < -1) faults.Add($"{kind} {attack.Name} {attacking:0.0}");
            }
            body.Restart();
            GameManager.SharedPool.Despawn(enemy.Node);
            lease.Release();
        }
        Assert.True(faults.Count == 0, "gaps between the body and the bar: " + string.Join(", ", faults));
    }

    /// <summary>The least gap from the top of the enemy's figure up to its bar over so many seconds of frames.</summary>
    private float ClosestGap(EnemyBody enemy, Node bar, DrawList list, double seconds)
    {
        float closest = float.MaxValue;
        for (int frame = 0; frame <= seconds / Game.FrameTime; frame++)
        {
            var others = Enemies.FindAll(other => other != enemy);
            foreach (var other in others) other.Node.Position += Vector3.UnitX * 1000;
            App.Draw(list);
            foreach (var other in others) other.Node.Position -= Vector3.UnitX * 1000;
            closest = MathF.Min(closest, Canvases.ScreenBox(bar).Y - LobbyFightScenarios.DrawnExtent(list, enemy.Node).Max.Y);
            Game.Step();
        }
        return closest;
    }
}
