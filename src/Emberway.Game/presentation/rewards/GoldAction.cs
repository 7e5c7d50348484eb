using System.Globalization;

namespace Emberway.Game.Presentation.Rewards;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Tweens;

/// <summary>One flying icon of the <see cref="GoldActionManager"/>: out to its scatter point, then on to the counter.</summary>
public sealed class GoldAction : Component
{
    /// <summary>The times are real seconds, whatever the battle's speed. A flight under way starts over.</summary>
    public void ActionMe(
        float scaleTime, float startScale, float moveTime, Vector3 middle, Node scatterPoint, Vector3 target, float addWaitTime,
        float flyTime)
    {
        float speed = Clock.Scale;
        int rank = int.Parse(scatterPoint.Name, CultureInfo.InvariantCulture);
        float scatterSeconds = speed * (moveTime + rank * addWaitTime * Chance.Looks.Range(4, 10) * 0.1f), flySeconds = speed * flyTime;

        Tweens.KillAll(Node);
        Node.Position = middle;
        Tweens.Chain(Node)
            .Then(Node.TweenPosition(scatterPoint.Position, scatterSeconds))
            .With(Node.TweenScale(startScale, speed * scaleTime))
            .At(scatterSeconds, Node.TweenPosition(target, flySeconds).Eased(Ease.InQuad))
            .At(scatterSeconds, Node.TweenScale(startScale >= 2 ? 1 : 0.6f, flySeconds))
            .At(scatterSeconds + flySeconds, () => Node.SetActive(false));
    }
}
