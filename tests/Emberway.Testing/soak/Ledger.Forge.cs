namespace Emberway.Testing.Soak;

using Emberway.Backend.Forge;
using Emberway.Core.Assets;
using Emberway.Game.Forge;
using Emberway.Game.Forge.Journal;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Forge.Wire;

// Forged items and upgrade steps.
public sealed partial class Ledger
{
    private readonly Dictionary<string, ForgeRollOutcome> shownItems = [];
    private readonly Dictionary<string, long> settledItems = [];
    private readonly Dictionary<string, ForgeUpgradeSnapshot> openUpgrades = [];
    private ForgeLoopController? watchedForge;
    private bool upgradeWasOnCredit;

    public Dictionary<EquipmentSlot, ForgeEquipmentInstance> Gear { get; } = [];

    public int ForgeCount { get; private set; }

    /// <summary>Where the last journaled step left the forge's upgrade.</summary>
    public ForgeUpgradeSnapshot Upgrade { get; private set; } = new();

    /// <summary>As the forge prices a sale when it is journaled, with the research that it has then.</summary>
    private long PriceOf(ForgeEquipmentInstance item) => watchedForge.OrNull()?.GetEquipmentSellPrice(item)
        ?? ForgeFormula.CalculateEquipmentSellPrice(item.age, item.level, sellTechBonus: 0, b_hasGoldBlessing: false);

    private void Open(Smithy forge)
    {
        (ForgeCount, Upgrade) = (forge.State.totalForgeCount, forge.Stored.upgrade);
        foreach (var item in forge.State.equipped) Gear[item.slot] = item;
        OpenFirstPayRewards(forge.State);
    }

    private void WatchForge()
    {
        if (ForgeLoopController.me.OrNull() is not { } forge) return;
        WatchFirstPayRewards(forge);
        if (forge == watchedForge) return;
        watchedForge = forge;
        forge.ForgeCompleted += outcome =>
            shownItems[outcome.Equipment!.instanceId] = outcome with { Equipment = outcome.Equipment.Clone() };
    }

    /// <summary>
    /// A batch counts once all of it is journaled. Of one that is cut short nothing is spent: it is forged again, the same.
    /// A group is told by its place, as the game sends it and the server applies it: items that are forged alone off
    /// tickets at the same place, such as the first purchase's rewards, share an id and are each a group of their own.
    /// </summary>
    private void Book(ForgeOperationJournalData journal)
    {
        var operations = journal.list_operations;
        var grouped = new HashSet<ForgePendingOperation>();
        for (int start = 0; start < operations.Count; start++)
        {
            if (!ForgeOperationGroups.TryGetCompleteForgeOperationGroup(operations, start, out var group)) continue;
            group.ForEach(Book);
            grouped.UnionWith(group);
            start += group.Count - 1;
        }
        FindScatteredBatches(operations.Where(operation => !grouped.Contains(operation)));
        BookUpgrades(journal);
    }

    /// <summary>All of a batch is in the journal, but not together and in order, so that it can never be sent.</summary>
    private void FindScatteredBatches(IEnumerable<ForgePendingOperation> ungrouped)
    {
        foreach (var batch in ungrouped.GroupBy(operation => operation.forgeGroupId))
        {
            string finding = $"Lost: the batch {batch.Key} is journaled whole, but out of order";
            if (batch.Count() == batch.First().forgeGroupCount && !Findings.Contains(finding)) Findings.Add(finding);
        }
    }

    private void Book(ForgePendingOperation operation)
    {
        if (!settledItems.TryAdd(operation.expectedInstanceId, operation.opSeq))
        {
            if (settledItems[operation.expectedInstanceId] != operation.opSeq)
                Findings.Add($"Paid twice: the item of ticket {operation.rollSeq} was journaled again");
            return;
        }

        var shown = shownItems[operation.expectedInstanceId];
        var item = shown.Equipment!;
        Add(ItemIds.Hammer, shown.HammersChanged);
        if (operation.action == ForgeActions.EquipSell) Add(ItemIds.Gold, PriceOf(Gear[item.slot]));
        if (operation.action is ForgeActions.Equip or ForgeActions.EquipSell) Gear[item.slot] = item;
        else Add(ItemIds.Gold, PriceOf(item));
        // The server counts what its hammers forged; a reward of the first purchase is made by no hammer.
        if (IsFirstPayReward(operation))
        {
            Count("first purchase items");
            return;
        }
        ForgeCount++;
        Unwritten("items forged", 1);
        Count(operation.autoSettings is null ? "items by hand" : "items by auto forge");
    }

    private void BookUpgrades(ForgeOperationJournalData journal)
    {
        // The gold of a batch that a crash then cut short cannot pay for a step. Such a step is rightly refused, and costs
        // nothing; any other must be confirmed.
        var staged = new[] { journal.outstandingUpgrade, journal.pendingUpgrade }.OfType<ForgeUpgradeSnapshot>().ToArray();
        foreach (var (id, ended) in openUpgrades.Where(open => !staged.Any(step => step.operationId == open.Key)).ToList())
        {
            openUpgrades.Remove(id);
            if (id == journal.confirmedUpgrade?.operationId || !upgradeWasOnCredit) continue;
            Charge(ended, -1);
            Upgrade = journal.confirmedUpgrade ?? new();
            Count("upgrades on credit refused");
        }

        foreach (var step in staged)
        {
            if (openUpgrades.GetValueOrDefault(step.operationId) is { } earlier) Charge(earlier, -1);
            else Count("upgrades");
            Charge(Upgrade = openUpgrades[step.operationId] = step, 1);
        }
        bool isOverdrawn = Balances.GetValueOrDefault(ItemIds.Gold) < 0
            && PlayFabManager.me is { HasPendingAutoIncomeClaim: false };
        upgradeWasOnCredit = staged.Length > 0 && (upgradeWasOnCredit || isOverdrawn);
    }

    private void Charge(ForgeUpgradeSnapshot step, int times)
    {
        Add(ItemIds.Gold, -times * step.goldSpent);
        Add(ItemIds.Diamond, -times * step.diamondsSpent);
    }
}
