/*
 * Carries an icon between two anchored positions along a raised arc. ToMove builds a tween chain
 * whose last step calls Land, which plays the sound, shakes the target and returns the node to the
 * shared pool.
 */
namespace Emberway.Game.Presentation.Rewards;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Animation;
using Emberway.Engine.Nodes;
using Emberway.Engine.Tweens;
using Emberway.Game.Battle.Services;
using Emberway.Game.Presentation.Audio;

/// <summary>A pooled icon that flies along an arc to a point of the interface, and bumps what it lands on.</summary>
internal sealed class UI_ArcFlyingSet : Component
{
    public const string TYPE_GOLD = "gold", TYPE_IDLE = "Idle", TYPE_AWAKE = "Awake";

    private const float LongFlight = 1000, ArcHeight = 60;

    /// <summary>Of a long flight, in seconds. The shortest takes one.</summary>
    public float flyDuration = 2.5f;

    public Ease pathEase = Ease.InSine;

    private Tween? flight;

    public void ToMove(Vector2 startV2, Vector2 targetV2, string type, Node? endObj)
    {
        var animator = Node.GetBelow<Animator>();
        // A chain left unfinished would keep moving the icon and land it on the old target.
        flight?.Kill();
        Node.Rect.AnchoredPosition = startV2;
        animator?.Fire(TYPE_AWAKE);

        // With the default flyDuration, a distance of 500 takes 1 + 1.5 * 0.5 = 1.75 seconds.
        float seconds = Maths.Lerp(1, flyDuration, Vector2.Distance(startV2, targetV2) / LongFlight);
        var peak = new Vector2((startV2.X + targetV2.X) / 2, MathF.Max(startV2.Y, targetV2.Y) + ArcHeight);
        // InWorld measures from the current anchored position, so the icon must already stand at
        // startV2.
        Vector3[] path = [Node.Position, InWorld(peak), InWorld(targetV2)];
        // The two scale halves, out and back, together last as long as the path.
        flight = Tweens.Chain(Node)
            .Then(Node.TweenPath(path, seconds).Eased(pathEase))
            .With(Node.TweenScale(1.6f, seconds / 2).Eased(Ease.InSine).Yoyo(2))
            .Call(() => Land(animator, endObj));
    }

    private Vector3 InWorld(Vector2 anchored)
    {
        var offset = (anchored - Node.Rect.AnchoredPosition).WithZ(0);
        return Node.Position + (Node.Parent?.VectorToWorld(offset) ?? offset);
    }

    private void Land(Animator? animator, Node? endObj)
    {
        AudioControl.me.OrNull()?.GoGUIAudio("getCoins");
        // The target may have been destroyed during the flight.
        if (endObj.IsAlive())
            Tweens.Chain(endObj).Then(endObj.ShakeScale(0.5f, 0.05f)).Then(endObj.TweenScale(0.5f, 0.2f).Eased(Ease.OutBack));
        animator?.Fire("End");
        GameManager.SharedPool?.DespawnAfter(Node, 1);
    }
}
