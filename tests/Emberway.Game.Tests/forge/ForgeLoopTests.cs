namespace Emberway.Game.Tests.Forge;

using Emberway.Core.Json;
using Emberway.Engine.Nodes;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Testing;
using static Emberway.Rules.Forge.ForgeOperationStatus;

public sealed class ForgeLoopTests : ForgeScenario
{
    [Fact]
    public void AForgeWithoutHammersKeepsItsTicketFirstAndMovesNothing()
    {
        Start(hammers: 0);
        var head = Forge.State.rollTickets[0];
        Forge.RequestForgeOnce();
        Forge.RequestForgeOnce();

        Assert.Equal([NotEnoughHammers, NotEnoughHammers], Rejections);
        Assert.Same(head, Forge.State.rollTickets[0]);
        Assert.Equal((0, 0, false), (Forge.CurrentHammers, Forge.CurrentGold, Forge.IsWaitingForForgeResult));
        Assert.Null(Forge.PendingEquipment);
    }

    [Fact]
    public void GrantsOfAnOnlineAccountAreLeftToTheServer()
    {
        Start(hammers: 3, gold: 7);
        Forge.AddHammers(5);
        Forge.AddGold(5);
        Assert.Equal((3, 7), (Forge.CurrentHammers, Forge.CurrentGold));
        Assert.True(Game.HasLogged("Ignored client-side hammer grant"));
        Assert.True(Game.HasLogged("Ignored client-side gold grant"));
    }

    [Fact]
    public void ASyncAsksForWhatTheQueueLacksOfFifty()
    {
        Start();
        ForgeAndSell(39);
        Assert.Equal(11, Forge.State.rollTickets.Count);
        Game.WaitUntil(() => Game.Link.CallsTo("ForgeSync").Count > 0, 5);

        Assert.Equal(39, Game.Link.CallsTo("ForgeSync")[0].Parameters.Get("rc_needTicketCount").ToInt());
        AssertServerAgrees();
        Assert.Equal(50, Forge.State.rollTickets.Count);
    }

    /// <summary>
    /// A forge asked for before the forge's state has come waits for it, through a failed first read, and is made once the
    /// state has come; unless the forge's view goes away meanwhile, which gives the request up, so that the failed read is
    /// reported rather than waited through.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AForgeAskedForBeforeTheStateHasComeWaitsForIt(bool viewLeaves)
    {
        Game.Link.Impostor = call => call.Name == "GetUserItems" ? LoginWithoutForge(call) : null;
        Game.Link.FailNext("GetForgeData", Fault.TooManyRequests);
        Game.AllowError("GetForgeData failed http=429");
        Start();
        Assert.False(Forge.CanAcceptInput);
        Forge.RequestForgeOnce();
        Forge.RequestForgeOnce();
        Assert.True(Forge.IsWaitingForForgeResult);
        int cancelled = 0;
        Forge.ForgeRequestCancelled += () => cancelled++;
        if (viewLeaves) Forge.SetForgePresentationAvailable(false);

        Game.WaitUntil(() => Forge.CanAcceptInput, 25);
        Game.Run(1);
        Assert.Equal(viewLeaves ? [ServerUnavailable] : [], Rejections);
        Assert.Equal((viewLeaves ? 1 : 0, !viewLeaves), (cancelled, Forge.PendingEquipment is not null));
        Assert.Equal((viewLeaves ? 100 : 99, viewLeaves ? 0 : 1), (Forge.CurrentHammers, Forge.State.totalForgeCount));
        Assert.False(Forge.IsWaitingForForgeResult);
    }

    /// <summary>Without an account the grants are the forge's own, and a balance stops at the largest count it can hold.</summary>
    [Fact]
    public void GrantsWithoutAnAccountStopAtTheLargestBalance()
    {
        Game.BootEmpty();
        Game.StartAssets();
        new Node("state").Add<SaveManager>();
        var forge = new Node("forge").Add<ForgeLoopController>();
        forge.AddGold(-5);
        forge.AddHammers(0);
        Assert.Equal((0, 0), (forge.CurrentGold, forge.CurrentHammers));

        forge.AddGold(long.MaxValue);
        forge.AddHammers(int.MaxValue);
        forge.AddHammers(int.MaxValue);
        Assert.Equal((int.MaxValue, int.MaxValue), (forge.CurrentGold, forge.CurrentHammers));
    }
}
