namespace Emberway.Testing.Soak;

using Emberway.Backend.Frame;
using Emberway.Backend.Store;
using Emberway.Core.Json;
using Emberway.Game.Data.State;
using Emberway.Game.Store;
using Emberway.Rules.Lobby.Dungeon;

// Paid orders: each is owed its pack once it is in the plug-in's orders on disk, whatever then becomes of the game. A diamond
// pack and a VIP card pay their row's diamonds, a gift pack its rewards.
public sealed partial class Ledger
{
    /// <summary>An order's line holds its payment token fifth, and the game's product last.</summary>
    private const int TokenField = 4, ProductField = 7;

    private readonly HashSet<string> paidOrders = [];

    /// <summary>
    /// The products of orders seen on disk before the store had come to price them, by token. Such an order may be delivered,
    /// and leave the disk, at the next login before the ledger reads the orders again with a store.
    /// </summary>
    private readonly Dictionary<string, string> unpricedOrders = [];

    /// <summary>
    /// The dungeon keys of paid orders that the server has not had yet, by the order's token. The day's top-up counts the keys
    /// that the server holds when it comes, so a pack that is delivered after it is added to what the top-up gave.
    /// </summary>
    private readonly Dictionary<string, Dictionary<int, long>> undeliveredKeys = [];
    private readonly HashSet<string> deliveredTokens = [];

    /// <summary>The payment tokens of every order that the server booked, its answer lost or not.</summary>
    private readonly HashSet<string> bookedTokens = [];

    private void ReadPaidOrders()
    {
        var rows = SaveManager.me?.dataStoreMoneyM?.Table.Rows ?? [];
        foreach (string[] order in Store.HeldOrders.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split(',')))
        {
            if (order.Length > ProductField && !paidOrders.Contains(order[TokenField]))
                unpricedOrders[order[TokenField]] = order[ProductField];
        }
        // A game that has just started, or is back at its login, has no store yet to price an order that it kept from before
        // or was paid meanwhile: the order is booked once the store has come, even if it was delivered by then.
        if (rows.Length == 0 || !StoreGiftPackCatalog.Entries.Any()) return;
        foreach (var (token, product) in unpricedOrders)
        {
            paidOrders.Add(token);
            if (Array.FindIndex(rows, row => row.playfabID == product) is var line and >= 0) Add(rows[line]._line, rows[line]._count);
            else if (Store.VipCards.FirstOrDefault(card => card.Product == product) is { Product: not null } card)
                Add(card.Item, card.Count);
            else if (StoreGiftPackCatalog.Entries.FirstOrDefault(pack => pack.PlayFabID == product) is { } pack)
            {
                pack.Rewards.ToList().ForEach(reward => Add(reward.ItemID, reward.Count));
                var keys = pack.Rewards.Where(reward => IsDungeonKey(reward.ItemID))
                    .GroupBy(reward => reward.ItemID).ToDictionary(group => group.Key, group => (long)group.Sum(reward => reward.Count));
                if (keys.Count > 0 && !deliveredTokens.Contains(token)) undeliveredKeys[token] = keys;
            }
            else Findings.Add($"Lost: an order of {product}, which the store does not sell");
            Count("paid orders");
        }
        unpricedOrders.Clear();
    }

    /// <summary>Call it once the server has answered a request, after the day's top-up that the request may have brought.</summary>
    private void BookDelivery(SentCall call)
    {
        // An order that the server booked is paid, whether or not its answer reached the game.
        if (call.Name == "CreatePaymentOrder" && call.Result.Get("success").IsTrue()) bookedTokens.Add(call.Result.Get("token").Text());
        if (call.Name != "DeliverPurchase") return;
        string token = call.Parameters.Get("rc_token").Text();
        deliveredTokens.Add(token);
        undeliveredKeys.Remove(token);
    }

    /// <summary>
    /// The orders that the server booked for this account and never delivered. Each was paid on the sheet, so once the game
    /// is drained none is left: one that is was paid for nothing.
    /// </summary>
    public IEnumerable<string> UndeliveredOrders(Call call) =>
        bookedTokens.Select(token => call.Account.Ledger<PaymentOrder>().Find(token)).OfType<PaymentOrder>()
            .Where(order => !order.IsDelivered)
            .Select(order => $"Lost: the server booked order {order.orderID} of {order.productID}, and it was never delivered");

    private long UndeliveredKeys(int key) => undeliveredKeys.Values.Sum(keys => keys.GetValueOrDefault(key));

    private static bool IsDungeonKey(int item) =>
        Enumerable.Range(1, DungeonFloors.DungeonCount).Any(type => DungeonRules.KeyItemOf(type) == item);
}
