namespace Emberway.Game.Forge;

using Emberway.Core.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Progression;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;

// The game state holds the balances. The forge only remembers how much of them the server has yet to hear of.
public sealed partial class ForgeLoopController
{
    private long pendingForgeGoldDelta, pendingForgeHammerDelta;

    /// <summary>The counts of the three balances as the game had taken them when the sync in flight left.</summary>
    private ClaimBalances? syncBalancesAtSend;

    public int CurrentGold => GetFrameworkItemCount(ItemIds.Gold);

    public int CurrentHammers => GetFrameworkItemCount(ItemIds.Hammer);

    public int CurrentDiamonds => GetFrameworkItemCount(ItemIds.Diamond);

    /// <summary>What a server's balance comes to with the forge's unconfirmed sales, forges and upgrade payments.</summary>
    public static int AdjustServerBalanceForPendingUpgrades(int itemID, int serverBalance) =>
        Balances.Clamp(serverBalance + UnconfirmedBalanceChange(itemID));

    /// <summary>The forge's unconfirmed sales, forges and upgrade payments of an item, which a server's count has not seen.</summary>
    public static long UnconfirmedBalanceChange(int itemID) => me.OrNull() is not { } forge ? 0 : itemID switch
    {
        ItemIds.Gold => forge.pendingForgeGoldDelta - (forge.operationJournal?.PendingUpgradeGold ?? 0),
        ItemIds.Hammer => forge.pendingForgeHammerDelta,
        ItemIds.Diamond => -forge.operationJournal?.PendingUpgradeDiamonds ?? 0,
        _ => 0,
    };

    /// <summary>
    /// Diamonds that upgrade steps paid here and that the server has yet to confirm: they go up with the forge's own upload.
    /// Until the lobby's forge has read its journal, it cannot tell, and says so.
    /// </summary>
    public static bool MayHoldUnconfirmedUpgradeDiamonds =>
        me.OrNull() is not { operationJournal: { } journal } || journal.PendingUpgradeDiamonds > 0;

    public void AddHammers(int amount) => GrantOffline(ItemIds.Hammer, amount, "hammer");

    public void AddGold(long amount) => GrantOffline(ItemIds.Gold, amount, "gold");

    public long GetPendingSellPrice() => GetEquipmentSellPrice(PendingEquipment);

    public long GetEquipmentSellPrice(ForgeEquipmentInstance? equipment) =>
        service.CalculateSellPrice(equipment, State.hasGoldBlessing);

    private static int GetFrameworkItemCount(int itemID) => SaveManager.me.OrNull()?.GetLocalItemCount(itemID) ?? 0;

    /// <summary>
    /// Whether the balances outlive this lobby, as they do when only the lobby loads again. The relogin of a language
    /// change and a sign-out close the game state first, and the next login reads every balance from the server, so a
    /// closing lobby has nothing to give back to them then.
    /// </summary>
    private static bool BalancesOutliveLobby => SaveManager.me.IsAlive();

    /// <param name="b_countGoldEarned">Whether gold gained counts towards the main task at once.</param>
    private static void ApplyFrameworkItemDelta(int itemID, long delta, bool b_countGoldEarned = true)
    {
        if (delta == 0) return;
        if (SaveManager.me.OrNull() is not { } save)
        {
            Log.Warning($"[Forge] SaveManager 尚未就绪，无法刷新物品 {itemID} 的本地镜像。");
            return;
        }

        int count = save.GetLocalItemCount(itemID);
        int difference = Balances.Clamp(count + Math.Clamp(delta, -int.MaxValue, int.MaxValue)) - count;
        if (difference != 0) save.SetItemToLocalNoTip(itemID, Math.Abs(difference), difference > 0, b_countGoldEarned, true);
    }

    private static void ApplyFrameworkItemOutcome(long goldChanged, int hammersChanged, bool b_countGoldEarned = true)
    {
        ApplyFrameworkItemDelta(ItemIds.Gold, goldChanged, b_countGoldEarned);
        ApplyFrameworkItemDelta(ItemIds.Hammer, hammersChanged);
    }

    private void GrantOffline(int itemID, long amount, string name)
    {
        if (amount <= 0) return;
        if (UsesServerAuthority)
        {
            Log.Warning(
                $"[Forge] Ignored client-side {name} grant for an online account. Grant it in a server settlement handler.");
            return;
        }
        ApplyFrameworkItemDelta(itemID, amount);
        CommitState();
    }

    /// <summary>Shows the price or the gain of local work that the server has yet to confirm.</summary>
    private void ApplyUnconfirmedChange(long goldChanged, int hammersChanged, bool b_countGoldEarned = true)
    {
        pendingForgeGoldDelta += goldChanged;
        pendingForgeHammerDelta += hammersChanged;
        ApplyFrameworkItemOutcome(goldChanged, hammersChanged, b_countGoldEarned);
    }

    /// <summary>Sets the three balances from a reply. The game state adds what is unconfirmed, so set the deltas first.</summary>
    /// <remarks>
    /// A count that another reply stated while the sync was away, such as a store box's grant, is the later one: the sync's
    /// figure of that item is left out, and the next sync reads it again.
    /// </remarks>
    private void SetServerBalances(ForgeServerOutcome? outcome, bool b_subtractDebt = false)
    {
        if (outcome is null || SaveManager.me.OrNull() is not { } save) return;
        ProjectUpgradeSpend(b_recordOnly: true);
        TakeServerCount(save, ItemIds.Gold, outcome.goldCount - (b_subtractDebt ? outcome.goldDebt : 0));
        TakeServerCount(save, ItemIds.Hammer, outcome.hammerCount);
        TakeServerCount(save, ItemIds.Diamond, outcome.diamondCount);
    }

    private void TakeServerCount(SaveManager save, int itemID, long count)
    {
        if (syncBalancesAtSend?.IsOvertaken(itemID) == true)
        {
            Log.Info($"[Forge][Sync] Another reply stated item {itemID} while the sync was away; the next sync reads it again.");
            b_batchSyncRequested = true;
            return;
        }
        save.TryApplyServerItemCount(itemID, Balances.Clamp(count), true);
    }

    /// <summary>
    /// Tells the game state what the unconfirmed upgrade steps cost; unless it is only to record it, it moves the counts.
    /// </summary>
    private void ProjectUpgradeSpend(bool b_recordOnly = false, bool b_recordSkillTrainingProgress = true) =>
        SaveManager.me.OrNull()?.ApplyForgeUpgradePendingSpend(
            Journal.PendingUpgradeGold, Journal.PendingUpgradeDiamonds, b_recordOnly, b_recordSkillTrainingProgress);
}
