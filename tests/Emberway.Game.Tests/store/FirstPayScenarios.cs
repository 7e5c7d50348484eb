namespace Emberway.Game.Tests.Store;

using Emberway.Backend.Lobby;
using Emberway.Backend.Store;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Game.Store.FirstPay;

public sealed class FirstPayScenarios : GameTest
{
    [Fact]
    public void ABoughtStagesEquipmentIsClaimedOnceAndTheStatusSaysSo()
    {
        Game.Arrange(call =>
        {
            call.Section<StoreState>().bought["pack_firstpay1"] = new PurchaseCount { total = 1 };
            (call.Section<MainlineRecord>().highestCompletedChapter, call.Section<MainlineRecord>().highestCompletedStage) = (2, 1);
        });
        Game.EnterLobby();
        var client = PlayFabManager.me!;
        var stage = PlayFabManager.FirstPayRows![0];
        Assert.True(StoreGiftPackCatalog.TryGet(stage.storePlayFabID, out var entry, out _));
        FirstPayClaimResult? claim = null, again = null;

        client.Server_ClaimFirstPayEquipment(stage, entry, result => claim = result);
        Game.WaitUntil(() => claim is not null);
        Game.AllowError("first_pay_already_claimed");
        client.Server_ClaimFirstPayEquipment(stage, entry, result => again = result);
        Game.WaitUntil(() => again is not null);
        FirstPayStatusResult? first = null, second = null;
        client.Server_GetFirstPayData(result => first = result);
        client.Server_GetFirstPayData(result => second = result);
        Game.WaitUntil(() => first is not null && second is not null);

        Assert.True(claim!.Success, claim.ErrorTerm);
        Assert.Single(claim.Envelope!.firstPayRewardTickets);
        Assert.Equal((false, "L_firstpay_already_claimed"), (again!.Success, again.ErrorTerm));
        Assert.True(first!.State!.IsClaimed("pack_firstpay1"));
        Assert.Equal(first, second);
    }
}
