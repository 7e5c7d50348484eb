/*
 * Checks the piggy bank from filling to sale. The fill is a count of victories in the account's
 * state, which the tests either set directly or raise by saving lobby progress; the order,
 * delivery, snapshot and login calls are then compared with it.
 */
namespace Emberway.Backend.Tests.Store;

using Emberway.Backend.Store;
using Emberway.Core.Json;
using Emberway.Rules.Data;

public sealed class PiggyBankTests : StoreTest
{
    /// <summary>
    /// The first bank's row in the gift pack table, counted from zero; the next tier is the row
    /// after it.
    /// </summary>
    private const int FirstBankLine = 43;

    private void Fill(int victories) =>
        Server.WithAccount(Player.PlayFabId, call => call.Section<PiggyBankState>().victories = victories);

    [Fact]
    public void OnlyAFullBankIsSoldAndBuyingItPaysItsDiamondsEmptiesItAndLeavesTheNextTier()
    {
        // One victory short of the 50 that fill the first bank.
        Fill(49);
        Assert.Equal("piggy_bank_not_full", Invoke("CreatePaymentOrder", new { rc_productID = "pack_piggy_1" })!["error"].Text());

        Fill(50);
        int diamonds = Balance(ItemIds.Diamond);
        string token = Invoke("CreatePaymentOrder", new { rc_productID = "pack_piggy_1" })!["token"].Text();
        var receipt = Invoke("DeliverPurchase", new { rc_productID = "pack_piggy_1", rc_token = token, rc_orderID = "" })!;

        Assert.Equal(["20|1000"], receipt["item"]!.AsArray().Select(item => item.Text()));
        Assert.Equal(diamonds + 1000, Balance(ItemIds.Diamond));
        Assert.Equal(0, Server.WithAccount(Player.PlayFabId, call => call.Section<PiggyBankState>().victories));
        Assert.Equal((0, 1), (Remaining("supply", FirstBankLine), Remaining("supply", FirstBankLine + 1)));
        Assert.Equal("piggy=1", Snapshot()["DataStoreGiftPack"]![FirstBankLine + 1]!["linkageID"].Text());
    }

    [Fact]
    public void EveryLevelThatTheServerCountsClearedFillsTheBank()
    {
        Invoke("SaveLobbyMainlineProgress", new
        {
            rc_chapter = "1", rc_stage = "1", rc_subStage = "1", rc_currentLevelID = "0", rc_highestCompletedChapter = "1",
            rc_highestCompletedStage = "3", rc_highestCompletedLevelID = "-1", rc_revision = "1", rc_operationId = "first",
        });
        // CompletedLevelID counts from zero, so an id of 1 means two levels cleared and two
        // victories.
        var (cleared, victories) = Server.WithAccount(Player.PlayFabId, call =>
            (1 + Backend.Lobby.MainlinePosition.CompletedLevelID(call), call.Section<PiggyBankState>().victories));
        // The lower bound keeps the next check from passing on 0 = 0 when the save is not credited
        // at all.
        Assert.InRange(cleared, 1, 3);
        Assert.Equal(cleared, victories);
    }

    [Fact]
    public void TheLoginCarriesTheBanksFill()
    {
        Fill(37);
        Assert.Equal(37, Json.Parse(LoginElement(9))!["victoryXunHuanCount"].ToInt());
    }
}
