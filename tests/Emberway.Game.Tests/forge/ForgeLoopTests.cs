namespace Emberway.Game.Tests.Forge;

using Emberway.Core.Json;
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
}
