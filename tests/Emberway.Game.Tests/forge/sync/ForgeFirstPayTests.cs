namespace Emberway.Game.Tests.Forge.Sync;

using Emberway.Backend.Lobby;
using Emberway.Backend.Store;

/// <summary>A first purchase's claim queues reward tickets beside the rolled ones, while the forge goes on with its own.</summary>
public sealed class ForgeFirstPayTests : ForgeScenario
{
    [Fact]
    public void TwoRewardsClaimedWhileTheForgeGoesOnAreBothForgedAndTheServerAgrees()
    {
        Game.Arrange(call =>
        {
            var store = call.Section<StoreState>();
            store.bought["pack_firstpay1"] = new PurchaseCount { total = 1 };
            store.bought["pack_firstpay2"] = new PurchaseCount { total = 1 };
            store.firstPayClaimed.Add("pack_firstpay1");
            (call.Section<MainlineRecord>().highestCompletedChapter, call.Section<MainlineRecord>().highestCompletedStage) = (2, 1);
        });
        Start();
        ForgeAndSell(2);
        Game.Tap("btn_out_firstPay");
        Game.WaitUntil(() => Game.Shows("MP_FirstPay") && Game.TextOf("MP_FirstPay/btn_purchase") == "Claim");
        Game.Tap("MP_FirstPay/btn_purchase");

        // The pack's items are shown first; behind them the forge goes on, and each forge looks over its queue.
        Game.WaitUntil(() => !Game.Shows("MP_FirstPay") && Game.Shows("MP_ItemShow"));
        ForgeAndSell(2);
        Game.Tap("MP_ItemShow/buttonOK");
        List<int> rewards = [];
        for (int reward = 0; reward < 2; reward++)
        {
            Game.WaitUntil(() => Forge.PendingEquipment is { itemId: 50500 or 50300 } item && !rewards.Contains(item.itemId));
            rewards.Add(Forge.PendingEquipment!.itemId);
            Forge.RequestSellPending(confirmHighRarity: true);
        }
        ForgeAndSell(2);

        AssertServerAgrees();
        Assert.Equal([50300, 50500], rewards.Order());
        Assert.Empty(Rejections);
        Assert.False(Game.HasLogged("firstpay_prompt"), Game.LogLines.Find(line => line.Contains("firstpay_prompt", StringComparison.Ordinal)));
    }
}
