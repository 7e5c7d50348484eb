namespace Emberway.Backend.Progression;

using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Forge;
using Emberway.Backend.Frame;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;

/// <summary>
/// What the server has seen the account do, counted from its own records: items forged and sold, and gold gained. Tasks
/// that count these take at most the server's count, whatever the game reports.
/// </summary>
public static class Tally
{
    /// <summary>The count behind a kind of main task; null for what only the game can see.</summary>
    public static long? Of(Call call, MainLoopTaskType type) => type switch
    {
        MainLoopTaskType.ForgeEquipment => call.Section<ForgeAccount>().state?.totalForgeCount ?? 0,
        MainLoopTaskType.SellEquipment => call.Section<ForgeAccount>().soldCount,
        MainLoopTaskType.EarnGold => call.Account.Items.Gained(ItemIds.Gold),
        _ => null,
    };

    /// <summary>
    /// The most of a count that the game can have done without the server seeing it yet: every forge and sale of its
    /// journal spends a hammer that the server still holds, and a sale pays at most the price of the best item in reach.
    /// </summary>
    public static long Unseen(Call call, MainLoopTaskType type)
    {
        long hammers = call.Account.Items.Count(ItemIds.Hammer);
        if (type != MainLoopTaskType.EarnGold) return hammers;

        var state = call.Section<ForgeAccount>().state;
        int age = Math.Min((state?.highestForgedAge ?? 0) + 1, ForgeSaveData.AgeCount - 1);
        double bonus = TechResearch.ModifiersOf(call).GetModifier(ForgeTech.SellPriceNodeType);
        return hammers * ForgeFormula.CalculateEquipmentSellPrice(age, ForgeSaveData.MaxEquipmentLevel, bonus, b_hasGoldBlessing: true);
    }
}
