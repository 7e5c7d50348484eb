namespace Emberway.Game.Tests.Store;

using Emberway.Backend.Lobby;
using Emberway.Backend.Store;
using Emberway.Game.Assets;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Game.Store.FirstPay;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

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

    /// <summary>A stage that could not be claimed hides the whole offer, rather than selling what it cannot give.</summary>
    [Fact]
    public void ATableWithABadStageHidesTheOfferAndSaysWhyOnce()
    {
        Game.Arrange(call =>
            (call.Section<MainlineRecord>().highestCompletedChapter, call.Section<MainlineRecord>().highestCompletedStage) = (2, 1));
        Game.EnterLobby();
        Game.WaitUntil(() => Game.Shows("btn_out_firstPay"));

        var table = BundleManager.me!.GetOneData<FirstPayConfigDataClassObject>(TableNames.FirstPay)!;
        var shipped = table.Table.Rows;
        FirstPayConfigDataClass[] broken = [.. shipped];
        broken[2].equipmentRewards = "60000=0=0.2";
        string reason = "[FirstPay] DataFirstPay is missing or invalid: First pay row 2 has invalid fixed equipment rewards.";
        Game.AllowError(reason);
        try
        {
            table.Table.Rows = broken;
            LobbyManager.me!.RefreshFirstPayOutShow();
            LobbyManager.me.RefreshFirstPayOutShow();
            Game.Step();
            Assert.False(Game.Shows("btn_out_firstPay"));
            Assert.Single(Game.LogLines, line => line.Contains(reason));
            Assert.False(FirstPayDataCatalog.TryGet(out var rows, out string term));
            Assert.Equal(([], "L_firstpay_config_invalid"), (rows, term));
        }
        finally
        {
            table.Table.Rows = shipped;
        }

        LobbyManager.me.RefreshFirstPayOutShow();
        Game.WaitUntil(() => Game.Shows("btn_out_firstPay"));
    }
}
