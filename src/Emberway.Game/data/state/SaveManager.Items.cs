namespace Emberway.Game.Data.State;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Engine.Routines;
using Emberway.Game.Assets;
using Emberway.Game.Battle.Panels;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Collections.Training;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.LevelUp;
using Emberway.Game.Progression.Online;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;

// The local copy of the item balances. Changing one tells the backend nothing: see SaveLocal_ReadyToServerCoins.
public sealed partial class SaveManager
{
    private const int BattleCounterItem = 11;
    private const int LastLordLevelWithProgress = 28;

    private static readonly int[] levelExpRequirements =
    [
        1000, 1500, 2000, 4000, 8000, 13000, 18000, 25000, 32000, 39000, 46000, 56000, 66000, 76000, 86000,
        96000, 106000, 116000, 131000, 146000, 161000, 176000, 191000, 211000, 231000, 251000, 271000, 291000, 316000, 316000,
    ];

    private readonly Dictionary<int, long> serverCountsTaken = [];

    // Already taken off the balances for forge upgrades that the backend has not confirmed.
    private long projectedForgeUpgradeGold, projectedForgeUpgradeDiamonds;

    // By item, what the unconfirmed spends of every feature together cost beyond the balance, which stopped at 0: steps of an
    // earlier run that a sale paid for which never reached the journal, or levels and upgrades bought on a count that
    // another device has spent from since. The backend charges each of them once it holds the price, so what comes in
    // next pays this first: shown on top of the 0, it would be a balance that the backend will not hold.
    private readonly Dictionary<int, long> spendShortfalls = [];
    private bool b_isFixingItems;

    /// <summary>The balance by item id; a missing entry is 0. A new map holds no projected spends.</summary>
    public Dictionary<int, int> dic_haveItems
    {
        get;
        set
        {
            field = value;
            projectedForgeUpgradeGold = projectedForgeUpgradeDiamonds = 0;
            spendShortfalls.Clear();
        }
    } = [];

    /// <summary>Amounts held back from the currency display until their icons have flown in.</summary>
    public Dictionary<int, int> dic_delayItemShow { get; set; } = [];

    /// <summary>Named counters, such as "useDiamond".</summary>
    public Dictionary<string, int> dic_SaveUse_Count { get; set; } = [];

    public int _lordLevel { get; set; }

    private int LordLevelExperience => GetLocalItemCount(ItemIds.GreenDiamond) - levelExpRequirements.Take(_lordLevel).Sum();

    public int GetLocalItemCount(int itemID) => Math.Max(dic_haveItems.GetValueOrDefault(itemID), 0);

    /// <summary>What the unconfirmed spends of the item cost beyond its balance at 0, which the next gain pays first.</summary>
    public long GetSpendShortfall(int itemID) => spendShortfalls.GetValueOrDefault(itemID);

    /// <summary>Adds to a balance or spends from it, and refreshes its display. No feature hears of the change.</summary>
    public void SetItemType(int _itemLine, int _count, bool add)
    {
        if (!dic_haveItems.TryGetValue(_itemLine, out int balance) && !add)
        {
            Log.Error("要消耗的物品不存在");
            return;
        }

        if (add) _count = PayShortfall(_itemLine, _count);
        balance = Balances.Clamp(add ? (long)balance + _count : (long)balance - _count);
        dic_haveItems[_itemLine] = add && _itemLine == ItemIds.Stamina ? Math.Min(balance, Balances.StaminaCap) : balance;
        if (_itemLine == ItemIds.Stamina) NoteStaminaChange();
        RefreshItemDisplay(_itemLine);
    }

    /// <summary>Changes a balance, and reports a spend to skill training and a gain of gold to the main tasks.</summary>
    public void SetItemToLocal(
        int _itemLine, int _count, bool add, bool b_recordMainLoopTaskProgress = true, bool b_recordSkillTrainingProgress = true)
    {
        int previous = GetLocalItemCount(_itemLine);
        SetItemType(_itemLine, _count, add);
        RecordSkillTrainingConsumption(_itemLine, previous, add, b_recordSkillTrainingProgress);
        if (add && _count > 0 && _itemLine == ItemIds.Gold && b_recordMainLoopTaskProgress)
            MainLoopTaskProgress.RecordGoldGained(_count);
    }

    /// <inheritdoc cref="SetItemToLocal"/>
    public void SetItemToLocalNoTip(
        int _itemLine, int _count, bool add, bool b_recordMainLoopTaskProgress = true, bool b_recordSkillTrainingProgress = true)
        => SetItemToLocal(_itemLine, _count, add, b_recordMainLoopTaskProgress, b_recordSkillTrainingProgress);

    /// <summary>Reports what a balance really lost, which is less than was asked if it ran out.</summary>
    public void RecordSkillTrainingConsumption(int itemID, int previousCount, bool b_add, bool b_record)
    {
        if (b_add || !b_record || PetCollectionProgress.b_applyingInteractionSnapshot) return;
        int consumed = previousCount - GetLocalItemCount(itemID);
        if (consumed > 0) SkillTrainingProgress.RecordConsumption(itemID, consumed);
    }

    /// <summary>Takes the backend's count of an item, corrected for the local changes that it has not seen.</summary>
    /// <returns>
    /// False while a delta of the item is in flight (an upload, or a dungeon's or the idle income's grant whose answer has not
    /// come), or is queued and not to be included: try again later.
    /// </returns>
    public bool TryApplyServerItemCount(int itemLine, int serverCount, bool b_includeQueuedChanges = false)
    {
        if (itemLine < 0 || serverCount < 0 || IsServerCountHeldBack(itemLine)) return false;
        if (dic_readyUpServerItems.TryGetValue(itemLine, out int queued) && !b_includeQueuedChanges) return false;

        int gained = OnlineRewardProgress.AdjustServerBalanceForPendingClaims(itemLine, serverCount);
        gained = MainLoopTaskProgress.AdjustServerBalanceForPendingClaims(itemLine, gained);
        // The features' unconfirmed spends are taken off together, not each stopped at 0 on its own, so that what the count
        // cannot pay of their sum is known.
        long target = Balances.Clamp((long)gained + queued) + ForgeLoopController.UnconfirmedBalanceChange(itemLine)
            - PetCollectionProgress.PendingSpendOf(itemLine) - SkillCollectionProgress.PendingSpendOf(itemLine)
            - HeroLevelBonus.PendingSpendOf(itemLine) - DiaAttUpProgress.PendingSpendOf(itemLine);

        // The count holds every price, so what it could not pay takes the place of the earlier shortfall.
        spendShortfalls.Remove(itemLine);
        int change = Balances.Clamp(target) - GetLocalItemCount(itemLine);
        if (change != 0) SetItemType(itemLine, Math.Abs(change), add: change > 0);
        if (target < 0) spendShortfalls[itemLine] = -target;
        CountServerChange(itemLine);
        return true;
    }

    /// <summary>
    /// A delta of the item is in flight: an upload, a dungeon's or the idle income's grant, an online reward's or a main
    /// task's claim, a store purchase, a pet, skill or attribute batch's spend, or a save of the hero's levels, whose answer
    /// has not come. A count that the backend states now may or may not hold it, so it cannot be taken until that change
    /// has settled.
    /// </summary>
    public bool IsServerCountHeldBack(int itemLine) =>
        HasInFlightCurrencyChange(itemLine) || OnlineRewardProgress.HasUnansweredClaimOf(itemLine)
        || PlayFabManager.me.OrNull() is { } client
            && (client.HasPendingDungeonGrantOf(itemLine) || client.HasUnsettledAutoIncomeGrantOf(itemLine)
                || client.HasUnansweredPetSpendOf(itemLine) || client.HasUnansweredSkillSpendOf(itemLine)
                || client.HasUnansweredMainLoopTaskClaimOf(itemLine) || client.HasUnansweredStorePurchaseOf(itemLine)
                || client.HasUnansweredDiaAttUpSpendOf(itemLine) || client.HasUnansweredMainRoleLevelSpendOf(itemLine));

    /// <summary>
    /// Takes in a reply's "itemBalances", entries of "itemID" and "count", each with what is still to reach the backend;
    /// one of an item that is on its way is left for the next sync.
    /// </summary>
    public void TakeServerItemCounts(JsonNode? balances, string feature)
    {
        foreach (var balance in balances.Items())
            if (balance.Get("itemID").TryInt(out int item) && balance.Get("count").TryInt(out int count)
                && !TryApplyServerItemCount(item, count, b_includeQueuedChanges: true))
                Log.Warning($"[{feature}] The balance of item {item} is changing; the next sync brings it in.");
    }

    /// <summary>
    /// Adds what a reply of the backend granted by receipt. The backend's counts include it from then on, so a reply that
    /// was answered before it is the older one, as after a count taken.
    /// </summary>
    public void AddServerGrant(int itemLine, int count)
    {
        SetItemToLocalNoTip(itemLine, count, add: true);
        CountServerChange(itemLine);
    }

    /// <summary>
    /// The backend has acknowledged a gain of the item that the balance here already holds, such as a claim's reward paid on
    /// the device. Its counts include the gain from then on, so a reply that was answered before is the older one.
    /// </summary>
    public void NoteServerGrantAcknowledged(int itemLine) => CountServerChange(itemLine);

    /// <summary>
    /// The backend has acknowledged a spend of the item that the balance here has already paid, and no longer counts it as
    /// pending. Its counts hold the spend from then on, so a reply that was answered before is the older one.
    /// </summary>
    public void NoteServerSpendAcknowledged(int itemLine) => CountServerChange(itemLine);

    /// <summary>
    /// How many times the backend's count of an item has been taken, or an upload of it acknowledged. A reply that was asked
    /// for before a later count came in, or before a change of the item reached the backend, may hold an older figure, and
    /// must not take the place of the balance that the game now has.
    /// </summary>
    public long ServerCountsTaken(int itemLine) => serverCountsTaken.GetValueOrDefault(itemLine);

    private void CountServerChange(int itemLine) => serverCountsTaken[itemLine] = ServerCountsTaken(itemLine) + 1;

    /// <summary>
    /// Counts the changes of the stamina that the time read cannot know of: a spend or a gain on the device (a loop stage's
    /// ticket, a box of the store), a count of it taken from another reply, and a ticket's report acknowledged. A time read
    /// sent before the count last moved may state an older figure, and leaves the stamina as the game has it.
    /// </summary>
    public long StaminaRevision { get; private set; }

    /// <inheritdoc cref="StaminaRevision"/>
    public void NoteStaminaChange() => StaminaRevision++;

    /// <summary>Sets the total cost of the unconfirmed forge upgrades, and takes or gives back the difference.</summary>
    /// <param name="b_recordOnly">Leaves the balances as they are.</param>
    public void ApplyForgeUpgradePendingSpend(
        long gold, long diamonds, bool b_recordOnly = false, bool b_recordSkillTrainingProgress = true)
    {
        long goldBack = projectedForgeUpgradeGold - gold;
        long diamondsBack = projectedForgeUpgradeDiamonds - diamonds;
        (projectedForgeUpgradeGold, projectedForgeUpgradeDiamonds) = (gold, diamonds);
        if (b_recordOnly) return;

        if (goldBack != 0) ProjectSpendChange(ItemIds.Gold, goldBack, false, true);
        if (diamondsBack != 0) ProjectSpendChange(ItemIds.Diamond, diamondsBack, true, b_recordSkillTrainingProgress);
    }

    /// <summary>Gives back a projected spend, or takes one off.</summary>
    private void ProjectSpendChange(int itemID, long back, bool b_recordMainLoopTaskProgress, bool b_recordSkillTrainingProgress)
    {
        if (back < 0) SpendUnconfirmed(itemID, -back, b_recordMainLoopTaskProgress, b_recordSkillTrainingProgress);
        else SetItemToLocal(itemID, Balances.Clamp(back), add: true, b_recordMainLoopTaskProgress, b_recordSkillTrainingProgress);
    }

    /// <summary>
    /// Takes off the price of a spend that the backend has yet to charge, as one laid again over a count that it stated
    /// without it. What the balance cannot pay of it is owed by the next gain, since the backend charges it once it holds it.
    /// </summary>
    public void SpendUnconfirmed(int itemID, long price, bool b_recordMainLoopTaskProgress = true, bool b_recordSkillTrainingProgress = true)
    {
        long owed = price - GetLocalItemCount(itemID);
        if (owed > 0) spendShortfalls[itemID] = spendShortfalls.GetValueOrDefault(itemID) + owed;
        SetItemToLocal(itemID, Balances.Clamp(price), add: false, b_recordMainLoopTaskProgress, b_recordSkillTrainingProgress);
    }

    /// <summary>
    /// Takes back a reward that was shown ahead of the backend, which refused it or paid less. What the balance cannot give
    /// back, spent meanwhile on what the backend has yet to charge, is owed by the next gain as a spend's shortfall is: the
    /// backend never held it, so those spends are paid from what comes in next, and a count that it states settles the rest.
    /// </summary>
    public void TakeBackShownReward(int itemID, long count)
    {
        if (count > 0) SpendUnconfirmed(itemID, count, b_recordMainLoopTaskProgress: false, b_recordSkillTrainingProgress: false);
    }

    /// <summary>Takes what a gain of the item owes the unconfirmed spends first; returns the rest.</summary>
    private int PayShortfall(int itemID, int gain)
    {
        long owed = spendShortfalls.GetValueOrDefault(itemID);
        if (owed <= 0) return gain;
        long paid = Math.Min(owed, Math.Max(gain, 0));
        if (owed == paid) spendShortfalls.Remove(itemID);
        else spendShortfalls[itemID] = owed - paid;
        return (int)(gain - paid);
    }

    /// <summary>Ends the projection of a spend that the backend's counts now include.</summary>
    public void ConfirmForgeUpgradePendingSpend(int gold, int diamonds)
    {
        projectedForgeUpgradeGold = Math.Max(projectedForgeUpgradeGold - gold, 0);
        projectedForgeUpgradeDiamonds = Math.Max(projectedForgeUpgradeDiamonds - diamonds, 0);
    }

    /// <summary>Gives every item of the item table an entry, as soon as the table is there.</summary>
    public void FixItemZero()
    {
        if (b_isFixingItems) return;
        b_isFixingItems = true;
        StartRoutine(FixItemZeroIE());
    }

    /// <summary>Shows the "obtained" prompt. An item that the table lacks has no name to show, so it shows none.</summary>
    public void CallGetItemTip(int _itemLine, int _count)
    {
        if (dataItemM is null || _itemLine < 0 || _itemLine >= dataItemM.Count) return;
        var item = dataItemM[_itemLine];
        string color = UIManager.QualityColorString((int)item.quality);
        Prompts.Plain($"{LG.St("L_huode")}<color=#{color}>[{LG.St(item.name)}x{_count}]</color>");
    }

    /// <summary>Adds the rewards of a grant table to the balances and shows them.</summary>
    public void CreatHeroShowMoreAndAddLocalData(JsonObject has) =>
        ItemManager.me.OrNull()?.CreatLocalAndShowMoreTypeItems(has, true);

    public void SaveUseLocalCount(string type, int _count) =>
        dic_SaveUse_Count[type] = Maths.Saturate((long)GetUseLocalCount(type) + _count);

    public void RestUseLocalCount(string type)
    {
        if (dic_SaveUse_Count.ContainsKey(type)) dic_SaveUse_Count[type] = 0;
    }

    public int GetUseLocalCount(string type) => dic_SaveUse_Count.GetValueOrDefault(type);

    public int GetLevelExpRequirement(int level) => levelExpRequirements.ElementAtOrDefault(level - 1);

    public float LordLevel_ReMainExpPer() =>
        _lordLevel > LastLordLevelWithProgress ? 1 : (float)LordLevelExperience / GetLevelExpRequirement(_lordLevel + 1);

    public string LordLevel_ReMainExpString() =>
        _lordLevel > LastLordLevelWithProgress ? "MAX" : $"{LordLevelExperience}/{GetLevelExpRequirement(_lordLevel + 1)}";

    private IEnumerator<Wait> FixItemZeroIE()
    {
        while (!BundleManager.b_getlocalDataOver || dataItemM is null) yield return Wait.Frame;
        for (int itemID = 0; itemID < dataItemM.Count; itemID++) dic_haveItems.TryAdd(itemID, 0);
        b_isFixingItems = false;
    }

    private static void RefreshItemDisplay(int itemID)
    {
        if (LobbyManager.me.IsAlive())
        {
            ItemManager.me.OrNull()?.LocalResetGoldExpShow();
            if (itemID == ItemIds.GreenDiamond) DiaAttUpProgress.NotifyLocalCurrencyChanged();
        }
        // A stage fought inside the lobby shows the battle's counters as well.
        if (UI_MianBattle.Opened is { } panel)
        {
            if (itemID == ItemIds.Gold) panel.UpdateHaveItemGoldCount();
            else if (itemID == BattleCounterItem) panel.UpdateHaveItem11Count();
        }
    }
}
