namespace Emberway.Game.Store;

using Emberway.Core.Assets;
using Emberway.Game.Data.State;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

// What may still be bought. The counts live in the game state, as the snapshot gave them; a purchase lowers them at once.
public static partial class StoreGiftPackCatalog
{
    /// <summary>The remaining count from the snapshot. A supply stage is found in whichever group holds its line.</summary>
    public static bool TryGetRemaining(Entry? entry, out int remaining)
    {
        remaining = entry?.BuyLimit ?? 0;
        if (entry is null || SaveManager.me.OrNull()?.dic_GiftPackLimitStoreLine_Remain is not { } groups) return false;
        if (FindGroup(entry, groups) is not { } group) return false;
        remaining = group[entry.StoreItemLine];
        return true;
    }

    /// <summary>A pack without a limit state tells the purchase flow that the snapshot is not current.</summary>
    public static bool HasLimitState(Entry? entry)
    {
        if (IsADGame && TryGetADOffer(entry, out var offer) && offer.dailyLimit > 0) return SaveManager.me.IsAlive();
        if (entry is null || SaveManager.me.OrNull() is not { storeDataGetOver: true }) return false;
        return entry.BuyLimit <= 0 || (TryGetRemaining(entry, out int remaining) && remaining >= 0 && remaining <= entry.BuyLimit);
    }

    public static bool HasRemaining(Entry? entry)
    {
        if (IsADGame && TryGetADOffer(entry, out var offer) && offer.dailyLimit > 0)
            return ADPurchaseProgress.GetDailyCount(offer.key) < offer.dailyLimit;
        return HasLimitState(entry) && (entry!.BuyLimit <= 0 || (TryGetRemaining(entry, out int remaining) && remaining > 0));
    }

    public static int GetPurchasedCount(Entry? entry)
    {
        if (IsADGame && TryGetADOffer(entry, out var offer) && offer.dailyLimit > 0)
            return ADPurchaseProgress.GetDailyCount(offer.key);
        return entry is { BuyLimit: > 0 } && SaveManager.me.IsAlive() && TryGetRemaining(entry, out int remaining)
            ? Math.Max(0, entry.BuyLimit - remaining)
            : 0;
    }

    /// <summary>After a purchase that the server confirmed: the page is right before the next snapshot comes.</summary>
    public static void ApplyLocalPurchase(Entry? entry, int count)
    {
        if (entry is null || count <= 0 || SaveManager.me.OrNull()?.dic_GiftPackLimitStoreLine_Remain is not { } groups) return;
        if (FindGroup(entry, groups) is { } group)
            group[entry.StoreItemLine] = Math.Max(0, group[entry.StoreItemLine] - count);
    }

    private static Dictionary<int, int>? FindGroup(Entry entry, Dictionary<string, Dictionary<int, int>> groups)
    {
        if (entry.GiftPackType == GfitPackType.linkagePack)
            return groups.Values.FirstOrDefault(group => group.ContainsKey(entry.StoreItemLine));
        return groups.GetValueOrDefault(StoreLimits.GetLimitType(entry.GiftPackType)) is { } named
            && named.ContainsKey(entry.StoreItemLine) ? named : null;
    }
}
