namespace Emberway.Testing.Soak;

using Emberway.Game.Data.State;

// Paid orders: each is owed its pack once it is in the plug-in's orders on disk, whatever then becomes of the game.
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
            if (Array.FindIndex(rows, row => row.playfabID == order[ProductField]) is var line and >= 0)
                Add(rows[line]._line, rows[line]._count);
            else Findings.Add($"Lost: an order of {order[ProductField]}, which is no diamond pack");
            Count("paid orders");
        }
    }
}
