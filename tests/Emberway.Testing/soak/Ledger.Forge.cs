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

    /// <summary>
    /// The levels that the forge's upgrade took from memory while the disk refused writes, each beside what it held before:
    /// what a crash or a close then dropped may have reached the server or not, so that it may hold any of them.
    /// </summary>
    private readonly List<ForgeUpgradeSnapshot> unwrittenUpgrades = [], upgradesMayBeLost = [];

    /// <summary>
    /// The operations booked from memory while the disk refused writes, oldest first. Each leaves once it is on the disk or
    /// has reached the server; one that the game's stop dropped is taken back when the game journals its item again, or
    /// at the next audit.
    /// </summary>
    private readonly List<BookedFromMemory> bookedFromMemory = [];

    /// <summary>The server's last applied operation when a request that may carry one of those reached it.</summary>
    private long ackedBeforeDelivery;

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
        // The game journals an item again only while its ticket is unspent: what memory held of it never reached the server,
        // nor what came after it, which the server could only have applied after it. Those are undone from the last.
        int dropped = bookedFromMemory.FindLastIndex(booked => booked.OfStoppedRun
            && booked.Operation.expectedInstanceId == operation.expectedInstanceId);
        if (dropped >= 0)
        {
            foreach (var later in bookedFromMemory[dropped..].Where(booked => booked.OfStoppedRun).Reverse().ToList())
                TakeBack(later);
        }
        if (!settledItems.TryAdd(operation.expectedInstanceId, operation.opSeq))
        {
            if (settledItems[operation.expectedInstanceId] != operation.opSeq)
                Findings.Add($"Paid twice: the item of ticket {operation.rollSeq} was journaled again");
            return;
        }

        var shown = shownItems[operation.expectedInstanceId];
        var item = shown.Equipment!;
        var booked = new BookedFromMemory(operation, item) { Hammers = shown.HammersChanged };
        var replaced = HeldIn(item.slot);
        if (operation.action == ForgeActions.EquipSell)
            booked.Gold += PriceOf(replaced ?? throw new InvalidOperationException($"Nothing was on in {item.slot} to sell"));
        if (operation.action is ForgeActions.Equip or ForgeActions.EquipSell)
        {
            (booked.Equips, booked.Replaced) = (true, replaced);
            Gear[item.slot] = item;
        }
        else booked.Gold += PriceOf(item);
        // The server counts what its hammers forged; a reward of the first purchase is made by no hammer.
        booked.Forged = !IsFirstPayReward(operation);
        Move(ItemIds.Hammer, booked.Hammers);
        Move(ItemIds.Gold, booked.Gold);
        if (isReadingMemory) bookedFromMemory.Add(booked);
        if (!booked.Forged)
        {
            Count("first purchase items");
            return;
        }
        ForgeCount++;
        Count(operation.autoSettings is null ? "items by hand" : "items by auto forge");
    }

    /// <summary>
    /// What the running game has on in a slot. An item that a stopped game put on from memory, and that has reached neither
    /// the disk nor the server, died with it: the game that runs now has on what that one replaced, and an item of this run
    /// that takes the slot sells that one. The stopped game's booking waits for the audit, which takes it back.
    /// </summary>
    private ForgeEquipmentInstance? HeldIn(EquipmentSlot slot)
    {
        var held = Gear.GetValueOrDefault(slot);
        var passed = new HashSet<BookedFromMemory>();
        while (held is not null && bookedFromMemory.FindLast(booked => booked.OfStoppedRun && booked.Equips
            && booked.Item.instanceId == held.instanceId) is { } dropped && passed.Add(dropped))
            held = dropped.Replaced;
        return held;
    }

    /// <summary>Undoes the booking of an operation that the game's stop dropped before it reached the disk or the server.</summary>
    private void TakeBack(BookedFromMemory dropped)
    {
        bookedFromMemory.Remove(dropped);
        settledItems.Remove(dropped.Operation.expectedInstanceId);
        Move(ItemIds.Hammer, -dropped.Hammers);
        Move(ItemIds.Gold, -dropped.Gold);
        if (dropped.Forged) ForgeCount--;
        var slot = dropped.Item.slot;
        if (dropped.Equips && Gear.GetValueOrDefault(slot)?.instanceId == dropped.Item.instanceId)
        {
            if (dropped.Replaced is { } replaced) Gear[slot] = replaced;
            else Gear.Remove(slot);
        }
        Count("forge operations dropped from memory");
    }

    /// <summary>Notes where the server stood before a forge request that may carry an operation booked from memory.</summary>
    private void BeforeForgeDelivery(SentCall call)
    {
        if (bookedFromMemory.Count > 0 && call.Name == "ForgeSync") ackedBeforeDelivery = AckedOnServer;
    }

    /// <summary>The last operation that the server applied for the player, whether or not the game is logged in.</summary>
    private long AckedOnServer => game.Server.WithAccount(player, server => new Smithy(server).State.ackedOpSeq);

    /// <summary>An operation booked from memory that the server has just applied is booked for good.</summary>
    private void AfterForgeDelivery(SentCall call)
    {
        if (bookedFromMemory.Count == 0 || call.Name != "ForgeSync") return;
        long acked = AckedOnServer;
        bookedFromMemory.RemoveAll(booked => booked.Operation.opSeq > ackedBeforeDelivery && booked.Operation.opSeq <= acked
            && call.Request.Text.Contains(booked.Operation.expectedInstanceId, StringComparison.Ordinal));
    }

    /// <summary>
    /// Once the journals have drained, an operation that a stopped game held only in memory and that never reached the
    /// server is lost, as the game's stop may lose it.
    /// </summary>
    public void TakeBackDroppedOperations()
    {
        foreach (var dropped in bookedFromMemory.Where(booked => booked.OfStoppedRun).Reverse().ToList()) TakeBack(dropped);
    }

    private void BookUpgrades(ForgeOperationJournalData journal)
    {
        // The gold of a batch that a crash then cut short cannot pay for a step. Such a step is rightly refused, and costs
        // nothing; any other must be confirmed.
        var staged = new[] { journal.outstandingUpgrade, journal.pendingUpgrade }.OfType<ForgeUpgradeSnapshot>().ToArray();
        // So is a step that the other device's spends left the server's gold or diamonds short of, since it was journaled.
        upgradeWasOnCredit |= IsOverdrawn;
        foreach (var (id, ended) in openUpgrades.Where(open => !staged.Any(step => step.operationId == open.Key)).ToList())
        {
            openUpgrades.Remove(id);
            // A step confirmed while the disk refused writes still waits in the journal on the disk: should the game die
            // now, the next run journals it again, and the server's reply then confirms it without charging it twice.
            if (id == journal.confirmedUpgrade?.operationId) ForgetAtDeath(() => openUpgrades[id] = ended);
            if (id == journal.confirmedUpgrade?.operationId || !upgradeWasOnCredit) continue;
            Charge(ended, -1);
            SetUpgrade(journal.confirmedUpgrade ?? new());
            Count("upgrades on credit refused");
        }

        foreach (var step in staged)
        {
            if (openUpgrades.GetValueOrDefault(step.operationId) is { } earlier) Charge(earlier, -1);
            else Count("upgrades");
            SetUpgrade(openUpgrades[step.operationId] = step);
            Charge(step, 1);
        }
        upgradeWasOnCredit = staged.Length > 0 && (upgradeWasOnCredit || IsOverdrawn);
    }

    /// <summary>
    /// The steps' gold is more than the server holds, and no idle claim of the game's is on its way to pay it; or the
    /// diamonds of their skips are.
    /// </summary>
    private bool IsOverdrawn =>
        (Balances.GetValueOrDefault(ItemIds.Gold) < 0 && PlayFabManager.me is { HasPendingAutoIncomeClaim: false })
        || Balances.GetValueOrDefault(ItemIds.Diamond) < 0;

    private void Charge(ForgeUpgradeSnapshot step, int times)
    {
        Add(ItemIds.Gold, -times * step.goldSpent);
        Add(ItemIds.Diamond, -times * step.diamondsSpent);
    }

    private void SetUpgrade(ForgeUpgradeSnapshot step)
    {
        if (isReadingMemory) unwrittenUpgrades.AddRange([Upgrade, step]);
        Upgrade = step;
    }

    /// <summary>The disk has taken what memory held: nothing of the forge's may be lost any more.</summary>
    private void ForgeWritten()
    {
        unwrittenUpgrades.Clear();
        bookedFromMemory.RemoveAll(booked => !booked.OfStoppedRun);
    }

    /// <summary>The game has stopped: what the forge took from memory may be lost, until the next audit.</summary>
    private void ForgeStopped()
    {
        upgradesMayBeLost.AddRange(unwrittenUpgrades);
        unwrittenUpgrades.Clear();
        foreach (var booked in bookedFromMemory) booked.OfStoppedRun = true;
    }

    /// <summary>
    /// Whether the server may hold the forge's level that <paramref name="isHeld"/> finds, since a crash may have lost steps
    /// that were booked from memory. The ledger then takes it.
    /// </summary>
    public bool ForgivesUpgrade(Func<ForgeUpgradeSnapshot, bool> isHeld)
    {
        if (upgradesMayBeLost.Find(step => isHeld(step)) is not { } held) return false;
        Upgrade = held;
        return true;
    }

    /// <summary>An audit has taken the server's forge as it stands.</summary>
    public void ForgetForgeAllowances() => upgradesMayBeLost.Clear();

    /// <summary>What booking an operation moved.</summary>
    private sealed class BookedFromMemory(ForgePendingOperation operation, ForgeEquipmentInstance item)
    {
        public ForgePendingOperation Operation { get; } = operation;

        public ForgeEquipmentInstance Item { get; } = item;

        public long Hammers { get; init; }

        public long Gold { get; set; }

        /// <summary>Whether it put the item on, in place of <see cref="Replaced"/>.</summary>
        public bool Equips { get; set; }

        public ForgeEquipmentInstance? Replaced { get; set; }

        /// <summary>Whether the server counts it as forged.</summary>
        public bool Forged { get; set; }

        /// <summary>The game that held it has stopped.</summary>
        public bool OfStoppedRun { get; set; }
    }
}
