/*
 * Checks tweens through what they leave on one node and the calls they report. Tests start motions
 * on the shared node, advance the clock by frames or seconds, then compare the node's pose and the
 * recorded calls with values worked out from durations and eases. Killing, finishing, destroying
 * and hiding are tried as well as running to the end.
 */
namespace Emberway.Engine.Tests.Tweens;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Tweens;

public sealed class TweenTests : EngineTest
{
    private readonly Node node;
    private readonly List<string> calls = [];

    public TweenTests() => node = new Node("subject");

    [Fact]
    public void EveryEaseRunsFromZeroToOneWithoutAJump()
    {
        // A step of a thousandth may change the value by 0.007 at most, in either direction, since
        // an ease may swing past its end and come back, as OutBack does at 0.58.
        foreach (var ease in Enum.GetValues<Ease>())
            for (int i = 0; i < 1000; i++) Assert.InRange(ease.At((i + 1) / 1000f) - ease.At(i / 1000f), -0.007f, 0.007f);
        Assert.Equal(1.1f, Ease.OutBack.At(0.58f), 0.001f);
    }

    [Fact]
    public void AMotionReadsItsStartAfterItsDelayAndFollowsItsClock()
    {
        int shown = -1;
        node.TweenScale(5, 1).Eased(Ease.Linear).Delayed(0.5f);
        Tweens.Int(0, int.MaxValue, 1, value => shown = value).InRealTime();
        // Set after the tween was made but before its delay is over, so the motion must start from
        // 3, not 1.
        node.LocalScale = new Vector3(3);
        Clock.Scale = 0;
        Run(1);
        Assert.Equal((3f, int.MaxValue), (node.LocalScale.X, shown));

        Clock.Scale = 2;
        // Half a second at double speed is one second of scaled time: 0.5 goes to the delay and
        // 0.5 to half of the way from 3 to 5, giving 4.
        Run(0.5);
        Assert.Equal(4, node.LocalScale.X, 0.001f);
    }

    [Fact]
    public void AChainKeepsItsOrderEvenWithinOneLongFrame()
    {
        Tweens.Chain()
            .Then(node.TweenScale(2, 0.05f)).With(node.TweenLocalPosition(Vector3.UnitX, 0.1f))
            .Call(() => calls.Add($"{node.LocalScale.X} {node.LocalPosition.X}"))
            .Pause(0.1f).Then(node.TweenScale(4, 0.2f).Eased(Ease.Linear))
            .At(0.01, () => calls.Add("inserted"))
            .WhenDone(() => calls.Add("done"));
        // One frame passes the call at 0.1 and the pause up to 0.2, then half of the last motion:
        // from 2 towards 4 gives 3. The call must still see the first motions finished, hence "2
        // 1".
        App.Step(0.3);
        Assert.Equal(3, node.LocalScale.X, 0.001f);
        App.Step(0.1);
        Assert.Equal(["inserted", "2 1", "done"], calls);
    }

    [Theory]
    [InlineData("kill", 1, "gone")]
    [InlineData("finish", 2, "done gone")]
    [InlineData("destroy", 1, "gone")]
    [InlineData("run", 2, "done gone")]
    public void EveryEndIsReportedOnce(string end, float scale, string expected)
    {
        var tween = node.TweenScale(2, 0).WhenDone(() => calls.Add("done")).WhenGone(() => calls.Add("gone"));
        if (end == "destroy") node.DestroyNow();
        else if (end != "run") Tweens.KillAll(node, finish: end == "finish");
        Step(2);
        // The tween has already ended, so finishing it now must neither move the node nor report
        // again.
        tween.Kill(finish: true);
        Assert.Equal((scale, expected), (node.LocalScale.X, string.Join(' ', calls)));
    }

    [Fact]
    public void AChainKilledByItsOwnCallGoesNoFurther()
    {
        var chain = Tweens.Chain();
        chain.Call(() => chain.Kill()).Then(node.TweenScale(2, 0)).WhenDone(() => calls.Add("done"));
        Step(2);
        Assert.Equal((1f, 0), (node.LocalScale.X, calls.Count));
    }

    [Fact]
    public void WhatGoesThereAndBackEndsWhereItBegan()
    {
        Func<Tween>[] trips =
        [
            () => node.TweenScale(2, 0.25f).Yoyo(2), () => node.PunchScale(Vector3.One, 0.5f, 1),
            () => node.ShakeScale(0.5f, 1), () => node.ShakePosition(0.5f, 1, 5),
            () => node.TweenPath([Vector3.Zero, Vector3.One, Vector3.Zero], 0.5f),
        ];
        foreach (var trip in trips)
        {
            // Each trip lasts 0.5 seconds in all, so it is under way at 0.2 and must be back at
            // rest before the next one starts.
            var tween = trip();
            Run(0.2);
            Assert.True(Strayed() > 0.1f);
            Run(0.3);
            Assert.True(tween.IsDone && Strayed() < 1e-5f);
        }

        float Strayed() => node.LocalPosition.Length() + (node.LocalScale - Vector3.One).Length();
    }

    [Fact]
    public void APlayerRestartsFromTheRestingPoseAndWaitsWhileHidden()
    {
        var player =
            node.Add(new TweenPlayer { Value = new Vector3(3), Seconds = 1, Ease = Ease.Linear, Passes = -1, Yoyo = true });
        // One pass takes the scale from 1 to 3 and half of the next brings it back to 2, where
        // hiding holds it.
        Run(1.5);
        node.SetActive(false);
        Run(0.2);
        Assert.Equal(2, node.LocalScale.X, 0.001f);

        player.SetPlaying(true);
        node.SetActive(true);
        // From the resting 1, a quarter of the way to 3 is 1.5; starting from the 2 it was left at
        // would give 2.25.
        Run(0.25);
        player.SetPlaying(false);
        Run(0.2);
        Assert.Equal(1.5f, node.LocalScale.X, 0.001f);
    }

    [Fact]
    public void ATweenMayFinishItselfFromItsOwnStep()
    {
        node.TweenScale(5, 1).EachStep(() => Tweens.KillAll(node, finish: true)).WhenDone(() => calls.Add("done"));
        Step(2);

        Assert.Equal(5, node.LocalScale.X);
        Assert.Equal(["done"], calls);
    }
}
