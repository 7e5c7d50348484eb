namespace Emberway.Game.Tests.Forge.Sync;

using Emberway.Backend.Forge;
using Emberway.Core.Json;
using Emberway.Game.Tests.Progression;
using Emberway.Rules.Data;
using Emberway.Rules.Forge.Wire;

/// <summary>One account on two devices, forging from the same tickets at the same moment.</summary>
public sealed class ForgeOtherDeviceTests : ForgeScenario
{
    /// <summary>
    /// Both devices forge the first ticket's item; the other one's sale reaches the server first, then this one's equip of
    /// the same item. The item is paid for once, sold once, and this device ends showing the server's forge.
    /// </summary>
    [Fact]
    public void AnItemForgedOnBothDevicesIsDecidedOnceByTheFirstToArrive()
    {
        Start();
        var other = new OtherDevice(Game);
        bool made = false;
        Game.Link.Delivering += call =>
        {
            if (call.Name != "ForgeSync" || made || !call.Parameters.Get("rc_operations").Text().Contains(ForgeActions.Equip)) return;
            made = true;
            var list = Json.Read<ForgeOperationList>(call.Parameters.Get("rc_operations").Text())!;
            foreach (var operation in list.operations) operation.action = ForgeActions.Sell;
            other.CallLike(call, ("rc_operationId", "otherDevice1"), ("rc_operations", Json.Write(list)));
        };
        Forge.RequestForgeOnce();
        Forge.RequestEquipPending();
        Game.WaitUntil(() => made, 60);
        AssertServerAgrees();
        var server = Game.OnServer(call => (new Smithy(call).State.totalForgeCount, new Smithy(call).Stored.soldCount,
            call.Account.Items.Count(ItemIds.Hammer)));
        Assert.Equal((1, 1, 99), server);
        Game.Photograph("forge_other_device_sold_first");
    }
}
