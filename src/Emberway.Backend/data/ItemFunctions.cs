namespace Emberway.Backend.Data;

using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

internal static class ItemFunctions
{
    /// <summary>Several modes share this id, but the loop mode alone has a ticket, and so alone calls.</summary>
    private const int LoopModeId = 0;

    /// <summary>The rush, the tower and the challenge are the modes 1 to 3, which take no ticket; the game names no other.</summary>
    private const int LastModeId = 3;

    [NewAccount]
    private static void GrantStartingItems(Call call)
    {
        foreach (var start in call.Tables.Find<StartingItemDataClassObject>(TableNames.StartingItem)?.Table.Rows ?? [])
            call.Account.Items.Add(start.itemID, start.count);
    }

    /// <summary>Takes the stamina that the game spent on a stage without journaling it. "0" if it is short.</summary>
    /// <remarks>A mode that the game has not is refused by name, not taken as one that costs nothing.</remarks>
    [CloudFunction("CheckTickets")]
    private static string CheckTickets(Call call)
    {
        int mode = call.Args.Int("rc_modeID") is >= LoopModeId and <= LastModeId and var id
            ? id
            : throw ScriptException.BadParameter("rc_modeID");
        return call.Args.Has("rc_operationId")
            ? call.Once(call.Args.Id("rc_operationId"), () => TakeTicket(call, mode), accepted: taken => taken == "1")
            : TakeTicket(call, mode);
    }

    private static string TakeTicket(Call call, int mode)
    {
        if (mode != LoopModeId) return "1";
        if (!call.Account.Items.TrySpend(ItemIds.Stamina, Balances.LoopTicketCost)) return "0";
        Stamina.CatchUp(call);
        return "1";
    }
}
