/*
 * Checks what a caller of the forge's flush routine sees: the bool it is answered with, and
 * whether the forge takes input meanwhile. Flush runs the routine on a node of its own, and the
 * answers gather in one list in call order.
 */
namespace Emberway.Game.Tests.Forge.Sync;

using Emberway.Backend.Forge;
using Emberway.Engine.Nodes;
using Emberway.Testing;

public sealed class ForgeFlushTests : ForgeScenario
{
    private const float Timeout = 10;

    private readonly List<bool> answers = [];

    [Fact]
    public void AFlushHoldsInputUntilTheServerHasEverythingAndIsRefusedWhileAnItemWaits()
    {
        Start(arrange: Veteran);
        Forge.RequestForgeOnce();
        Flush();
        // The refusal comes within the starting call itself, as no game time passes between.
        Assert.Equal([false], answers);

        Forge.RequestSellPending(true);
        StartAutoForge(1);
        Flush();
        Assert.False(Forge.CanAcceptInput || Forge.IsContinuousForgeActive);
        Game.WaitUntil(() => answers.Count == 2, 2);

        Assert.True(answers[1] && Forge.CanAcceptInput);
        Assert.Equal(5001, Game.OnServer(call => new Smithy(call).State.totalForgeCount));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAServerInputComesBackEvenIfTheCallerHasGone(bool abandoned)
    {
        Start();
        Game.AllowError("[Forge]");
        Game.Link.Rule = call => call.Name == "ForgeSync" ? Fault.Unreachable : Fault.None;
        ForgeAndSell();
        var caller = Flush();
        if (abandoned) caller.Node.Destroy();

        Game.Run(Timeout - 1);
        Assert.False(Forge.CanAcceptInput);
        // Destroying the caller's node ends its routine unanswered, so input must return without
        // it: up to 13 more seconds are allowed, against 2 when the routine times out itself.
        Game.WaitUntil(() => Forge.CanAcceptInput, abandoned ? Timeout + 3 : 2);
        Assert.Equal(abandoned ? [] : [false], answers);

        Game.Link.Rule = null;
        AssertServerAgrees();
    }

    private Caller Flush()
    {
        var caller = new Node("caller").Add<Caller>();
        caller.StartRoutine(Forge.FlushForgeProgressAndWaitIE(Timeout, answers.Add));
        return caller;
    }

    private sealed class Caller : Component;
}
