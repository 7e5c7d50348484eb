namespace Emberway.Game.Collections.Pets;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Session.Client;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Tech;

/// <summary>
/// The current account's pets, and the rules of every pet action. An action is applied at once, written to the journal
/// in the same call, and left to the sync, which sends it and lines the state up with the server's snapshot.
/// </summary>
public static partial class PetCollectionProgress
{
    public const string PendingDependencyKey = "PetCollection.PendingOperations";
    public const int RollTicketTarget = 50;
    public const int RollTicketRefillBelow = 10;
    public const int MostPendingOperations = 100;
    public const double LongestUnconfirmedSeconds = 120;

    private static PetCollectionState state = new();

    /// <summary>Eggs whose hatch the game started and the server has not confirmed, with the duration used.</summary>
    private static readonly Dictionary<string, int> dic_provisionalHatch = new(StringComparer.Ordinal);
    private static PetCollectionOperationJournal? journal;
    private static string loadedPlayerID = "";
    private static long serverAnchorSeconds;
    private static double serverAnchorRealTime;
    private static bool b_hasServerData, b_interactionProtocol, b_reconciliationPending;
    private static double lastConfirmationTime;
    private static long installedRevision;
    private static string installedEpoch = "";

    /// <summary>
    /// The local balances have paid for the journal's operations. A journal read from the store has not been: the login
    /// counted the items as the server holds them, before any of its operations reached it.
    /// </summary>
    private static bool b_pendingOperationsPaid;

    /// <summary>
    /// What the login's balances paid, item by item, for the stored journal's operations that had not gone out, so that
    /// they show what they showed before the login. The session's first reply takes the journal up and pays it its own way:
    /// those of these that it does not set get this back first.
    /// </summary>
    private static readonly Dictionary<int, long> dic_loginPaidSpends = [];

    /// <summary>
    /// The operations whose apply failed when they were made: written down for the server, but not paid for. Held as the
    /// journal's own operations, not by number: a renumbering changes their numbers, and a rollback must not bring back
    /// numbers that other operations have taken since.
    /// </summary>
    private static readonly HashSet<PetCollectionPendingOperation> set_unpaidOperations = new(ReferenceEqualityComparer.Instance);

    /// <summary>The items whose counts the reply being installed wrote into the game state; the replay pays those again.</summary>
    private static readonly HashSet<int> set_balancesFromReply = [];
    private static bool b_replaying;

    public static event Action? Changed;

    /// <summary>Null until the account's state is in; a capture table that cannot be read then shows no level.</summary>
    public static ISummonOdds? CaptureOdds => HasServerData ? CaptureOddsView.Instance : null;

    public static bool b_applyingInteractionSnapshot { get; private set; }

    public static string LastError { get; private set; } = "";

    /// <summary>
    /// How many syncs have set aside an action that the server could no longer make, as one that another device of the
    /// account made impossible first, and the words that said so: a page that showed the action as done says them instead.
    /// </summary>
    public static (int Count, string Term) SetAside { get; private set; } = (0, "");

    public static bool HasServerData => b_hasServerData && loadedPlayerID == PlayFabManager.playfabID;

    public static bool SupportsInteractions =>
        b_interactionProtocol && HasServerData && installedEpoch != "" && TechTreeProgress.HasServerData;

    /// <summary>
    /// Whether the journal may go to the server: once the account's state is in, and also when the session's first
    /// snapshot could not take the journal's operations. The game then waits with nothing installed, and only the
    /// server's verdict on those operations, which comes back with its state, can line the two up again.
    /// </summary>
    public static bool CanSendJournal => HasServerData || AwaitsVerdict;

    public static bool HasPendingOperations => PendingOperationCount > 0;

    public static int PendingOperationCount => journal?.PendingCount ?? 0;

    /// <summary>Whether a pending pet or research operation spends the item: a capture its nets, a skip diamonds, a research potions.</summary>
    public static bool HasPendingSpendOf(int itemID) => journal?.Operations.Any(operation => operation.currencyItemID == itemID
        || (operation.operationType == PetCollectionOperationType.Craft && itemID == GetCaptureItemID())) == true;

    /// <summary>The items that the request's operations spend.</summary>
    public static IEnumerable<int> GetSpentItemIDs(PetCollectionSyncRequestSnapshot request) =>
        journal?.Operations.Where(operation => operation.opSeq >= request.fromOpSeq && operation.opSeq <= request.lastOpSeq
            && operation.quotedCost > 0 && operation.currencyItemID > 0).Select(operation => operation.currencyItemID).Distinct().ToList() ?? [];

    /// <summary>Until the session's first snapshot loads the journal, the one on disk tells.</summary>
    public static bool HasPendingResearchCompletion =>
        journal?.HasPendingResearchCompletion ?? PetCollectionOperationJournal.HasStoredResearchCompletion(PlayFabManager.playfabID);

    public static bool HasPendingResearchSkip => NewestPendingResearchSkip > 0;

    /// <summary>The research completions of this session's journal that the server has not acknowledged.</summary>
    public static IEnumerable<PetCollectionPendingOperation> PendingResearchCompletions => journal?.Operations
        .Where(operation => operation?.operationType == PetCollectionOperationType.CompleteResearch) ?? [];

    /// <summary>
    /// The sequence number of the newest research skip that the server has not acknowledged, 0 for none. Until the
    /// session's first snapshot loads the journal, the one on disk tells.
    /// </summary>
    public static long NewestPendingResearchSkip =>
        journal?.NewestPendingResearchSkip ?? PetCollectionOperationJournal.StoredNewestResearchSkip(PlayFabManager.playfabID);

    /// <summary>
    /// The ad speed-ups of research that the server has not acknowledged. A reply that takes them states the day's count
    /// with them and drops them from the journal; one that refuses them drops them without.
    /// </summary>
    public static int PendingAdSpeedUpCount =>
        journal?.Operations.Count(operation => operation?.operationType == PetCollectionOperationType.AccelerateResearchAD) ?? 0;

    /// <summary>
    /// Fewer than ten tickets that the tables in force can use: those of tables replaced since they came count for none, or
    /// a draw that finds them unusable would ask for new ones in vain.
    /// </summary>
    public static bool NeedsRollTicketRefill => HasServerData
        && state.rollTickets.Count(ticket => ticket.IsValid(state.ticketEpoch, PetCollectionCatalog.CurrentConfigVersion)) < RollTicketRefillBelow;

    public static int CaptureLevel => state.captureLevel;

    public static int CaptureProgress => state.captureProgress;

    public static int OpenHatchSlotCount => state.openHatchSlotCount;

    public static IReadOnlyDictionary<string, PetRecord> OwnedPets => state.pets;

    public static IReadOnlyDictionary<string, CanRecord> OwnedCans => state.cans;

    public static IReadOnlyList<string> EquippedPetInstanceIDs => state.equipped;

    public static IReadOnlyList<string> HatchSlotCanInstanceIDs => state.hatchSlots;

    /// <summary>The first open nest that holds no egg, or -1 when every open one does.</summary>
    public static int FirstEmptyHatchSlot() => FirstEmpty(state.hatchSlots, state.openHatchSlotCount);

    /// <summary>The first open equip slot that holds no pet, or -1 when every open one does.</summary>
    public static int FirstEmptyEquipSlot() => FirstEmpty(state.equipped, PetCollectionCatalog.GetOpenEquipSlotCount());

    public static int RollTicketCount => state.rollTickets.Count;

    public static int GetCaptureItemID() => PetCollectionCatalog.Current.CaptureItemID;

    public static int GetDiamondItemID() => PetCollectionCatalog.Current.DiamondItemID;

    public static int GetItemCount(int itemID) => SaveManager.me.OrNull()?.GetLocalItemCount(itemID) ?? 0;

    /// <summary>The nets held, which catches spend.</summary>
    public static int GetCaptureItemCount() => GetItemCount(GetCaptureItemID());

    /// <summary>The diamonds held, which nests and skipped hatches spend.</summary>
    public static int GetDiamondCount() => GetItemCount(GetDiamondItemID());

    /// <summary>The server's clock: its last time plus the real seconds since; the device's before the first reply.</summary>
    public static long GetServerUnixSeconds() => (long)Math.Floor(GetServerClock());

    /// <summary>The server's time with its fraction, from the last reply on; the device's until one came.</summary>
    public static double GetServerClock() => serverAnchorSeconds > 0
        ? serverAnchorSeconds + Math.Max(0, Clock.RealTime - serverAnchorRealTime)
        : Clock.UnixSeconds;

    public static bool TryGetPet(string? instanceID, out PetRecord pet) => state.pets.TryGetValue(instanceID ?? "", out pet!);

    public static bool TryGetCan(string? instanceID, out CanRecord can) => state.cans.TryGetValue(instanceID ?? "", out can!);

    public static bool IsEquipped(string? instanceID) => state.IsEquipped(instanceID ?? "");

    public static bool IsProvisionalHatch(string instanceID) => dic_provisionalHatch.ContainsKey(instanceID);

    public static PetCanStatus GetCanStatus(CanRecord? can) => can switch
    {
        null or { hatchSlotIndex: < 0 } => PetCanStatus.Inventory,
        { hatchEndUnixSeconds: > 0 } when GetServerUnixSeconds() >= can.hatchEndUnixSeconds => PetCanStatus.Ready,
        _ => PetCanStatus.Hatching,
    };

    public static int GetRemainingHatchSeconds(CanRecord? can) => can is null || can.hatchSlotIndex < 0 ? 0
        : (int)Math.Clamp(can.hatchEndUnixSeconds - GetServerUnixSeconds(), 0, int.MaxValue);

    /// <summary>A hatch that the server has not confirmed is priced at its whole length.</summary>
    public static int GetSkipDiamondCost(string canInstanceID) =>
        TryGetCan(canInstanceID, out var can)
            ? PetRules.GetSkipDiamondCost(PetCollectionCatalog.Current,
                dic_provisionalHatch.TryGetValue(canInstanceID, out int duration) ? duration : GetRemainingHatchSeconds(can))
            : 0;

    public static int GetCraftCost(int drawCount) => PetRules.GetCraftCost(PetCollectionCatalog.Current, TechTreeProgress.Modifiers, drawCount);

    public static int GetHatchDurationSeconds(int quality) =>
        PetRules.GetHatchDurationSeconds(PetCollectionCatalog.Current, TechTreeProgress.Modifiers, quality);

    public static double GetPetAttack(int petID, int level) => PetCollectionCatalog.Current.GetPetAttack(petID, level);

    public static double GetPetHealth(int petID, int level) => PetCollectionCatalog.Current.GetPetHealth(petID, level);

    public static double GetPetAttack(PetRecord? pet) => pet is null ? 0 : GetPetAttack(pet.petID, pet.level);

    public static double GetPetHealth(PetRecord? pet) => pet is null ? 0 : GetPetHealth(pet.petID, pet.level);

    public static double GetTotalEquippedAttack() => PetRules.GetEquippedStats(PetCollectionCatalog.Current, state).Attack;

    public static double GetTotalEquippedHealth() => PetRules.GetEquippedStats(PetCollectionCatalog.Current, state).Health;

    /// <summary>What the pending pet and research operations have spent, which a balance from the server has not seen.</summary>
    public static long PendingSpendOf(int itemID) => b_applyingInteractionSnapshot ? 0
        : journal is null ? dic_loginPaidSpends.GetValueOrDefault(itemID)
        : b_interactionProtocol ? journal.GetPendingCurrencyCost(itemID) : 0;

    /// <summary>Forgets the account, and when asked to (for a brand-new account) a stored journal of an earlier one.</summary>
    public static void ResetSession(bool b_clearSavedOperations)
    {
        if (b_clearSavedOperations) PetCollectionOperationJournal.DeleteForNewAccount(PlayFabManager.playfabID);
        ForgetAccount();
        TechTreeProgress.ResetSession();
        RefreshPendingDependency();
        NotifyChanged();
    }

    /// <summary>The next snapshot is awaited before anything is done again.</summary>
    public static void InvalidateInteractionSession() => (b_interactionProtocol, b_hasServerData) = (false, false);

    public static PetCollectionSyncRequestSnapshot? GetOutstandingSyncRequest() => journal?.OutstandingRequest;

    /// <summary>Made while a verdict is awaited, the request speaks the protocol that the last reply declared.</summary>
    /// <remarks>A request that the store could not write down goes all the same: a later one of the same operations is taken once.</remarks>
    public static PetCollectionSyncRequestSnapshot? CreateOutstandingSyncRequest(int maximumOperations, int ticketCount)
    {
        int protocol = SupportsInteractions || (AwaitsVerdict && b_interactionProtocol && installedEpoch != "") ? 1 : 0;
        Persist(() => journal?.CreateOutstandingRequest(maximumOperations, ticketCount, protocol));
        return journal?.OutstandingRequest;
    }

    private static bool AwaitsVerdict =>
        !HasServerData && b_reconciliationPending && journal is { PendingCount: > 0 } && loadedPlayerID == PlayFabManager.playfabID;

    public static void ClearOutstandingSyncRequest(string operationId) => Persist(() => journal?.ClearOutstandingRequest(operationId));

    public static void QuarantinePendingOperations(string reason)
    {
        Persist(() => journal?.Quarantine(reason, state.ackedOpSeq));
        RefreshPendingDependency();
    }

    public static bool IsExplicitSyncRejection(string? code) => PetErrors.IsExplicitRejection(code);

    public static bool IsRecoverableSyncError(string? code) => PetErrors.IsRecoverable(code);

    /// <summary>
    /// A journal change that follows the server, which a store that refuses writes does not hold back: else the server's
    /// state could not be installed, and the account's pets would be missing until the store writes again.
    /// </summary>
    private static void Persist(Action change) => CollectionJournalWrites.Persist(change, "[PetCollection][Sync]");

    /// <summary>Raises <see cref="Changed"/>, then lets the hero take up what changed.</summary>
    public static void NotifyChanged()
    {
        Guard.Run(Changed);
        MainRole.me.OrNull()?.RefreshForgeStats();
    }

    /// <summary>
    /// The game state of a login is made after the session was reset, and holds none of the last one's dependencies: the
    /// operations that a crash or a relogin left in the stored journal keep the currencies busy on it from the start. The
    /// balances that the login read are the server's, which has not charged those that never went out: they are paid from
    /// them at once.
    /// </summary>
    public static void ResumePendingDependency()
    {
        if (journal is null && SaveManager.me.OrNull() is { } save)
        {
            foreach (var (item, spent) in PetCollectionOperationJournal.StoredUnsentSpends(PlayFabManager.playfabID))
            {
                save.SpendUnconfirmed(item, spent, b_recordMainLoopTaskProgress: false, b_recordSkillTrainingProgress: false);
                dic_loginPaidSpends[item] = dic_loginPaidSpends.GetValueOrDefault(item) + spent;
            }
        }
        RefreshPendingDependency();
    }

    /// <summary>The first reply's replay pays the journal again: what it did not set gets back what the login paid.</summary>
    private static void GiveBackLoginPaidSpends()
    {
        foreach (var (item, spent) in dic_loginPaidSpends)
            if (!set_balancesFromReply.Contains(item))
                SaveManager.me.OrNull()?.SetItemToLocalNoTip(item, (int)Math.Min(int.MaxValue, spent), true, false, false);
        dic_loginPaidSpends.Clear();
    }

    /// <summary>
    /// Registers the journal's hold on the currencies while it has operations, and asks for a sync. Until a reply of the
    /// session takes the journal up, the stored one speaks for it: its operations wait for the server all the same.
    /// </summary>
    private static void RefreshPendingDependency()
    {
        if (SaveManager.me.OrNull() is not { } save) return;
        save.SetExternalCurrencyPendingDependency(PendingDependencyKey, HasPendingOperations
            || (journal is null && PetCollectionOperationJournal.HasStoredOperations(PlayFabManager.playfabID)));
        if (HasPendingOperations) PlayFabManager.me.OrNull()?.Server_QueuePetCollectionSync(false);
    }

    [StartupHook]
    private static void ResetStatics()
    {
        Changed = null;
        ForgetAccount();
    }

    /// <summary>Drops the account's pets, journal, server clock and sync flags, as before its first snapshot.</summary>
    private static void ForgetAccount()
    {
        journal = null;
        loadedPlayerID = installedEpoch = LastError = "";
        state = new();
        dic_provisionalHatch.Clear();
        (serverAnchorSeconds, serverAnchorRealTime, lastConfirmationTime, installedRevision) = (0, 0, 0, 0);
        (b_hasServerData, b_interactionProtocol, b_reconciliationPending, b_applyingInteractionSnapshot) = (false, false, false, false);
        ForgetPaidOperations();
        dic_loginPaidSpends.Clear();
    }

    private static void ForgetPaidOperations()
    {
        (b_pendingOperationsPaid, b_replaying) = (false, false);
        set_balancesFromReply.Clear();
        set_unpaidOperations.Clear();
    }

    private static int FirstEmpty(List<string> slots, int open) => slots.IndexOf("", 0, Math.Clamp(open, 0, slots.Count));

    /// <summary>How the rules see the game's side: times come from the operations, balances from the game state.</summary>
    private sealed class LocalContext : IPetContext
    {
        public static readonly LocalContext Instance = new();

        public PetCatalog Pets => PetCollectionCatalog.Current;

        public TechModifiers Tech => TechTreeProgress.Modifiers;

        public long Now => GetServerUnixSeconds();

        public bool IsAuthoritative => false;

        public int OpenEquipSlotCount => PetCollectionCatalog.GetOpenEquipSlotCount();

        public int Count(int itemID) => GetItemCount(itemID);

        /// <summary>
        /// A replayed operation over a balance that the reply did not set was paid for when it was made, and is not paid
        /// twice, unless the balance is the login's.
        /// </summary>
        public bool TrySpend(int itemID, int amount)
        {
            if (b_replaying && b_pendingOperationsPaid && !set_balancesFromReply.Contains(itemID)) return amount >= 0;
            if (amount < 0 || GetItemCount(itemID) < amount || SaveManager.me.OrNull() is not { } save) return amount == 0;
            if (amount > 0) save.SetItemToLocalNoTip(itemID, amount, false, true, !b_applyingInteractionSnapshot);
            return true;
        }

        public long StartOf(long claimedStartUnixSeconds) => claimedStartUnixSeconds;

        public bool TryUseAdSpeedUp() => true;
    }
}

/// <summary>Where an egg is: in the inventory, hatching in a slot, or ready to open.</summary>
public enum PetCanStatus { Inventory, Hatching, Ready }
