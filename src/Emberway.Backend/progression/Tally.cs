namespace Emberway.Backend.Progression;

using Emberway.Backend.Forge;
using Emberway.Backend.Frame;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>
/// What the server has seen the account do, counted from its own records: items forged and sold, and gold gained. Tasks
/// that count these take at most the server's count, whatever the game reports.
/// </summary>
public static class Tally
{
    /// <summary>The count behind a kind of main task; null for what only the game can see.</summary>
    internal static long? Of(Call call, MainLoopTaskType type) => type switch
    {
        MainLoopTaskType.ForgeEquipment => call.Section<ForgeAccount>().state?.totalForgeCount ?? 0,
        MainLoopTaskType.SellEquipment => call.Section<ForgeAccount>().soldCount,
        MainLoopTaskType.EarnGold => call.Account.Items.Gained(ItemIds.Gold),
        _ => null,
    };
}
