namespace Emberway.Game.Tests.Battle.Feedback;

using Emberway.Engine.App;
using Emberway.Engine.Drawing;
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
    /// raised claws, and not floating off. The gap is in pixels of the smallest window.
    /// </summary>
    [Fact]
    public void EveryMonsterWearsItsHealthBarJustAboveItsHeadWhileStanding()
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
            float closest = float.MaxValue;
            // Over the longest standing loop, drawn alone.
            for (int frame = 0; frame < 2.5 / Game.FrameTime; frame++)
            {
                var others = Enemies.FindAll(other => other != enemy);
                foreach (var other in others) other.Node.Position += Vector3.UnitX * 1000;
                App.Draw(list);
                foreach (var other in others) other.Node.Position -= Vector3.UnitX * 1000;
                float gap = Canvases.ScreenBox(bar).Y - LobbyFightScenarios.DrawnExtent(list, enemy.Node).Max.Y;
                closest = MathF.Min(closest, gap);
                Game.Step();
            }
            if (closest is < -1 or > 6) faults.Add($"{kind} {closest:0.0}");
            GameManager.SharedPool.Despawn(enemy.Node);
            lease.Release();
        }
        Assert.True(faults.Count == 0, "gaps between the body and the bar: " + string.Join(", ", faults));
    }
}
