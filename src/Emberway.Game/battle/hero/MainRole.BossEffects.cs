/*
 * Moves the hero's node directly for two effects of the flat battle: a short throw away from a
 * point, and a spell of running from side to side. Each public method turns away a fallen hero and
 * the lobby fight, then replaces its own earlier routine with a new one that sets the position
 * frame by frame. The two routines are held apart, so neither stops the other. While the game is
 * paused both keep yielding, but neither time nor position advances.
 */
namespace Emberway.Game.Battle.Hero;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Tweens;
using Emberway.Game.Battle.Feedback;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;

// What a boss of the flat battle scene can do to the hero's feet.
public sealed partial class MainRole
{
    private const float kBossKnockDist = 12, kBossKnockDuration = 0.25f;
    private const float FearRunReach = 3, FearRunSpeed = 6;

    private static readonly Color FearColor = new(0.65f, 0.4f, 0.9f);

    private bool _isBossFeared;
    private Routine? _bossKnockCo, _bossFearCo;

    /// <summary>Throws the hero away from a point, or the other way where that would leave the screen.</summary>
    public void ApplyBossKnockback(Vector2 fromPos)
    {
        if (hp <= 0 || _lobbyFake3DCombat) return;
        var start = Node.Position.XY();
        // Within about 0.03 units of the point there is no dependable direction, so the throw goes
        // straight up.
        var push = ((start - fromPos).LengthSquared() > 0.001f ? (start - fromPos).Normalized() : Vector2.UnitY) * kBossKnockDist;

        TryGetCombatMovementBounds(3, 10, out float minX, out float maxX, out float minY, out float maxY);
        // Each axis turns back on its own. At X 5 with bounds -5 to 10, a push of 12 would reach
        // 17, so it becomes -12, and the clamp below shortens it to -10.
        if (start.X + push.X < minX || start.X + push.X > maxX) push.X = -push.X;
        if (start.Y + push.Y < minY || start.Y + push.Y > maxY) push.Y = -push.Y;
        push = Vector2.Min(Vector2.Max(start + push, new Vector2(minX, minY)), new Vector2(maxX, maxY)) - start;
        // Under 0.2 units is not worth a throw; returning here also leaves an earlier one running.
        if (push.LengthSquared() < 0.04f) return;

        StopRoutine(ref _bossKnockCo);
        _bossKnockCo = StartRoutine(KnockbackIE(Node.Position, push.WithZ(0)));
    }

    /// <summary>Makes the hero run to and fro instead of fighting.</summary>
    public void ApplyBossFear(float duration)
    {
        if (duration <= 0 || hp <= 0 || _lobbyFake3DCombat) return;
        OptimizedTextBloodManager.me.OrNull()?.ShowCustomText(LG.St("恐惧!"), Node.Position, FearColor, 1.2f);
        // A stopped routine never reaches its closing lines, so the feared flag stays set until
        // the new run ends.
        StopRoutine(ref _bossFearCo);
        _bossFearCo = StartRoutine(FearIE(duration));
    }

    private IEnumerator<Wait> KnockbackIE(Vector3 start, Vector3 push)
    {
        for (float elapsed = 0; elapsed < kBossKnockDuration;)
        {
            // Reckoned from the start, not the last frame, so other movement during the throw is
            // overwritten.
            if (!SaveManager.gamePause)
                Node.Position = start + push * Ease.OutQuad.At((elapsed += Clock.Delta) / kBossKnockDuration);
            yield return Wait.Frame;
        }
        _bossKnockCo = null;
    }

    private IEnumerator<Wait> FearIE(float duration)
    {
        _isBossFeared = true;
        SetWalking(true);
        var (goal, otherEnd) = FearRunEnds();
        FlipModel(goal);
        // A hero who falls meanwhile runs no further.
        for (float elapsed = 0; elapsed < duration && hp > 0;)
        {
            if (!SaveManager.gamePause)
            {
                elapsed += Clock.Delta;
                Node.Position = Node.Position with { X = Maths.MoveTowards(Node.Position.X, goal, FearRunSpeed * Clock.Delta) };
                if (MathF.Abs(Node.Position.X - goal) < 0.05f) (goal, otherEnd) = (otherEnd, goal);
                FlipModel(goal);
            }
            yield return Wait.Frame;
        }
        (_isBossFeared, _bossFearCo) = (false, null);
        SetWalking(false);
        ForceToIdle();
    }

    private (float Far, float Near) FearRunEnds()
    {
        float x = Node.Position.X;
        TryGetCombatMovementBounds(1.5f, 0, out float minX, out float maxX, out _, out _);
        float left = MathF.Max(x - FearRunReach, minX), right = MathF.Min(x + FearRunReach, maxX);
        // The roomier side comes first: at X 0 with bounds -2 to 10 the ends are -2 and 3, and the
        // hero heads for 3. Crossed ends mean a hero far outside the bounds, who stays put.
        return left > right ? (x, x) : x - left < right - x ? (right, left) : (left, right);
    }
}
