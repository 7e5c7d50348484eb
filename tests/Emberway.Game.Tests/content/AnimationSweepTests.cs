namespace Emberway.Game.Tests.Content;

using Emberway.Engine.Animation;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;
using Emberway.Engine.Tweens;
using Emberway.Testing.Scenario;

/// <summary>Clips and rigs meet their nodes only when they first play, which is too late for the packer to object.</summary>
public sealed class AnimationSweepTests
{
    [Fact]
    public void EveryClipFindsItsNodesAndEverySkeletonItsSlotsAndFirstMotion()
    {
        using var game = new Scenario().BootEmpty();
        var templates = Bundles.Open.SelectMany(bundle => bundle.LoadAll<Node>()).ToList();

        foreach (var copy in templates.Select(template => template.CloneAsTemplate()))
        {
            foreach (var animator in copy.GetAllBelow<Animator>(includeInactive: true)) animator.Advance(0);
            foreach (var visual in copy.GetAllBelow<SkeletonVisual>(includeInactive: true))
            {
                bool standsStill = visual.Skeleton is { } skeleton && skeleton.Current(0) is null;
                Assert.False(standsStill && visual.StartMotion != "", $"{visual} has no motion '{visual.StartMotion}'");
            }
        }

        Assert.NotEmpty(templates);
        Assert.DoesNotContain(game.LogLines, line => line.Contains("[Animator]"));
    }

    /// <summary>
    /// A picture that turns for good, such as the rays behind an offer, turns about its own centre: a named anchor moves the
    /// pivot to that edge, about which it would swing across its popup.
    /// </summary>
    [Fact]
    public void EveryTurningPictureTurnsAboutItsCentre()
    {
        using var game = new Scenario().BootEmpty();
        var templates = Bundles.Open.SelectMany(bundle => bundle.LoadAll<Node>()).ToList();
        var offCentre = from template in templates
                        from tween in template.GetAllBelow<TweenPlayer>(includeInactive: true)
                        where tween.Kind == TweenKind.Rotate && tween.Passes < 0 && tween.Node.Rect.Pivot != new Vector2(0.5f, 0.5f)
                        select tween.Node.Path;
        Assert.Empty(offCentre);
    }
}
