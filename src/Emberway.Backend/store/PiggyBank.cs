namespace Emberway.Backend.Store;

using Emberway.Backend.Frame;
using Emberway.Rules.Store;

/// <summary>
/// The piggy bank's fill: the levels that the server saw cleared since the last piggy bank was bought. It is counted from the
/// mainline saves, which the server bounds, so the game cannot fill the bank by saying so.
/// </summary>
[Section("piggyBank")]
public sealed class PiggyBankState
{
    public int victories;
}

internal static class PiggyBank
{
    /// <summary>Adds the levels that a mainline save newly cleared.</summary>
    public static void CountVictories(Call call, int levels)
    {
        if (levels <= 0) return;
        var state = call.Section<PiggyBankState>();
        state.victories = (int)Math.Min(int.MaxValue, (long)state.victories + levels);
    }

    [LoginElement(9, PiggyBankRules.VictoryCounter)]
    private static object Victories(Call call) => call.Section<PiggyBankState>().victories;

    /// <summary>Why a piggy bank cannot be paid for yet, or null: only a full bank is sold.</summary>
    public static string? CheckFull(Call call, StoreCatalog.Pack pack)
    {
        if (!IsPiggyBank(pack)) return null;
        int target = PiggyBankRules.Target(PiggyBankRules.Tier(pack.Row.linkageID));
        return PiggyBankRules.IsFull(call.Section<PiggyBankState>().victories, target) ? null : "piggy_bank_not_full";
    }

    /// <summary>A bought bank starts the next one empty.</summary>
    public static void EmptyAfterPurchase(Call call, StoreCatalog.Pack? pack)
    {
        if (pack is not null && IsPiggyBank(pack)) call.Section<PiggyBankState>().victories = 0;
    }

    public static bool IsPiggyBank(StoreCatalog.Pack pack) =>
        PiggyBankRules.IsPiggyBank(pack.Row.giftPackType, pack.Row._refreshNeedDay, pack.Row.des);
}
