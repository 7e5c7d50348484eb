/*
 * Loot icons scatter from a point in an arc, some with a quality effect beneath them, then fly to
 * a counter or fade. PlayDrop runs that whole course by itself, while DropOnGround stores its loot
 * in _grounded until a batch call or ClearGrounded takes it out. Both start from SpawnLoot, and
 * both endings switch the icon off, which frees it for ShowIcon to reuse.
 */
namespace Emberway.Game.Presentation.Rewards;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Tweens;
using Emberway.Game.Battle.Services;

// Loot that jumps out of an enemy. The optional lists go by position with the sprites, and may be shorter.
public sealed partial class DropAnimationManager
{
    private const int HighestEffectQuality = 4;
    private const float QualityEffectScale = 0.63f, FadeSeconds = 0.3f;

    private readonly List<GroundedIcon> _grounded = [];

    /// <summary>The loot jumps out and rests; then it flies to the counter, or fades where it lies.</summary>
    public void PlayDrop(
        IReadOnlyList<Sprite>? sprites, Vector3 worldPos, Action? onComplete, IReadOnlyList<bool>? shouldFly = null,
        IReadOnlyList<int>? qualities = null)
    {
        var finished = Countdown(sprites?.Count ?? 0, onComplete);
        for (int i = 0; i < sprites?.Count; i++)
        {
            var (loot, jump) = SpawnLoot(sprites, i, worldPos, shouldFly, qualities);
            // Comes on top of the pause in Appear, so departures spread wider than appearances;
            // with flyInterval 0.04 the third icon waits 0.08 s more.
            float stagger = flyInterval * i;
            jump.Pause(stayDuration).Call(() =>
            {
                if (loot.shouldFly)
                {
                    loot.DespawnEffect();
                    Fly(loot.icon, flyTarget, stagger, 0.5f, finished);
                }
                else Fade(loot, equipStayDuration, finished);
            });
        }
    }

    /// <summary>The loot jumps out and stays on the ground until it is flown or cleared.</summary>
    public void DropOnGround(
        IReadOnlyList<Sprite>? sprites, Vector3 worldPos, IReadOnlyList<bool>? shouldFly = null,
        IReadOnlyList<int>? qualities = null,
        IReadOnlyList<Node?>? flyTargets = null, IReadOnlyList<Action?>? onArrived = null, IReadOnlyList<bool>? deferFlags = null)
    {
        for (int i = 0; i < sprites?.Count; i++)
        {
            _grounded.Add(SpawnLoot(sprites, i, worldPos, shouldFly, qualities).Loot with
            {
                deferFly = deferFlags?.ElementAtOrDefault(i) ?? false,
                flyTargetOverride = flyTargets?.ElementAtOrDefault(i),
                onArrived = onArrived?.ElementAtOrDefault(i),
            });
        }
    }

    /// <summary>Takes up all loot that is not deferred, once it has settled.</summary>
    public void FlyAllGroundedAndFinish(Action? onComplete) =>
        AnimateGroundedBatch(deferred: false, scatterDuration + stayDuration, onComplete);

    /// <summary>
    /// Waits for no settling: the first icon leaves at once and the others follow at flyInterval.
    /// </summary>
    public void FlyDeferredGroundedAndFinish(Action? onComplete) => AnimateGroundedBatch(deferred: true, 0, onComplete);

    /// <summary>
    /// Runs no callbacks, and leaves alone any loot that a batch has already taken from the list.
    /// </summary>
    public void ClearGrounded()
    {
        foreach (var loot in _grounded)
        {
            loot.DespawnEffect();
            loot.icon.OrNull()?.SetActive(false);
        }
        _grounded.Clear();
    }

    private void AnimateGroundedBatch(bool deferred, float settleSeconds, Action? onComplete)
    {
        var batch = _grounded.FindAll(loot => loot.deferFly == deferred);
        // Taken out before Countdown, which may call back at once, and so that no later call can
        // pick the same icon up again.
        _grounded.RemoveAll(loot => loot.deferFly == deferred);

        var finished = Countdown(batch.Count, onComplete);
        foreach (var (i, loot) in batch.Index())
        {
            if (loot.shouldFly)
            {
                var target = loot.flyTargetOverride.OrNull() ?? flyTarget;
                // The loot's own callback is joined in front of the count, so the last onArrived
                // runs before onComplete. Loot that fades gets the count alone.
                Fly(loot.icon, target, settleSeconds + flyInterval * i, 1, (loot.onArrived + finished)!, loot.DespawnEffect);
            }
            else Fade(loot, settleSeconds + equipStayDuration, finished);
        }
    }

    private (GroundedIcon Loot, TweenChain Jump) SpawnLoot(
        IReadOnlyList<Sprite> sprites, int index, Vector3 worldPos, IReadOnlyList<bool>? shouldFly, IReadOnlyList<int>? qualities)
    {
        // Without a list all loot flies, but an index past the end of a given list yields false,
        // so that loot fades.
        bool flies = shouldFly?.ElementAtOrDefault(index) ?? true;
        var start = (worldPos.XY() + footOffset).WithZ(0);
        var end = start + ScatterOffset(index, sprites.Count);
        var icon = ShowIcon(isEquip: !flies, sprites[index], start);
        // A missing entry becomes -1, not 0, because 0 is a quality with an effect of its own.
        var effect = SpawnQualityEffect(icon, index < qualities?.Count ? qualities[index] : -1);

        // The factor 4t(1 - t) is 0 at both ends and 1 at t = 0.5, so jumpPower is the peak height
        // above the straight path; at t = 0.25 it gives 0.75 of that.
        void Place(float t) => icon.Position = Vector3.Lerp(start, end, t) + Vector3.UnitY * (4 * jumpPower * t * (1 - t));
        var jump = Appear(icon, index, 1).With(Tweens.Float(0, 1, scatterDuration, Place).Eased(Ease.Linear));
        return (new GroundedIcon(icon, effect, flies), jump);
    }

    private static Node? SpawnQualityEffect(Node icon, int quality)
    {
        if (quality < 0) return null;
        // Higher qualities share the top effect: 7 loads the prefab ending in 4.
        var template = GameManager.GetBattleEffectPrefab($"ef_quipQuality_{Math.Min(quality, HighestEffectQuality)}");
        if (template is null || GameManager.SharedPool?.Spawn(template, icon) is not { } effect) return null;

        (effect.LocalPosition, effect.LocalScale, effect.SiblingIndex) = (Vector3.Zero, new Vector3(QualityEffectScale), 0);
        return effect;
    }

    /// <summary>
    /// The effect goes first, since the fader changes only the icon's picture; the icon is switched
    /// off before finished runs.
    /// </summary>
    private void Fade(GroundedIcon loot, float delay, Action finished)
    {
        Tweens.Chain(loot.icon).Pause(delay).Call(loot.DespawnEffect)
            .Then(Tweens.Float(1, 0, FadeSeconds, FaderOf(loot.icon)))
            .Call(() => loot.icon.SetActive(false)).Call(finished);
    }

    private sealed record GroundedIcon(Node icon, Node? qualityEf, bool shouldFly)
    {
        public bool deferFly { get; init; }
        public Node? flyTargetOverride { get; init; }
        public Action? onArrived { get; init; }

        public void DespawnEffect()
        {
            if (qualityEf.IsAlive()) GameManager.SharedPool?.Despawn(qualityEf);
        }
    }
}
