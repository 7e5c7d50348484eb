namespace Emberway.Testing.Soak;

using Emberway.Game.Data.State;
using Emberway.Game.Store;

// Paid orders: each is owed its pack once it is in the plug-in's orders on disk, whatever then becomes of the game. A diamond
// pack and a VIP card pay their row's diamonds, a gift pack its rewards.
public sealed partial class Ledger
{
    /// <summary>An order's line holds its payment token fifth, and the game's product last.</summary>
    private const int TokenField = 4, ProductField = 7;

    private readonly HashSet<string> paidOrders = [];

    private void ReadPaidOrders()
    {
        var rows = SaveManager.me?.dataStoreMoneyM?.Table.Rows ?? [];
        foreach (string[] order in Store.HeldOrders.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split(',')))
        {
            if (order.Length <= ProductField || !paidOrders.Add(order[TokenField])) continue;
            string product = order[ProductField];
            if (Array.FindIndex(rows, row => row.playfabID == product) is var line and >= 0) Add(rows[line]._line, rows[line]._count);
            else if (Store.VipCards.FirstOrDefault(card => card.Product == product) is { Product: not null } card)
                Add(card.Item, card.Count);
            else if (StoreGiftPackCatalog.Entries.FirstOrDefault(pack => pack.PlayFabID == product) is { } pack)
                pack.Rewards.ToList().ForEach(reward => Add(reward.ItemID, reward.Count));
            else Findings.Add($"Lost: an order of {product}, which the store does not sell");
            Count("paid orders");
        }
    }
}
