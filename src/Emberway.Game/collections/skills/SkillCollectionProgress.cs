namespace Emberway.Game.Collections.Skills;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Session.Client;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data.Tables;

/// <summary>
/// The current account's skills, and the rules of every skill action. An action is applied at once, written to the
/// journal in the same call, and left to the sync, which sends it and lines the state up with the server's snapshot.
/// Draws never come from a local random source: each uses a ticket that the server drew in advance.
/// </summary>
public static partial class SkillCollectionProgress
{
    public const string PendingDependencyKey = "SkillCollection.PendingOperations";
    public const int RollTicketTarget = 50;
    public const int RollTicketRefillBelow = 10;

    private static SkillCollectionState state = new();
    private static SkillCollectionOperationJournal? operationJournal;
    private static string loadedPlayerID = "";
    private static long acknowledgedOpSeq;
    private static bool b_hasServerData, b_applyingTicketBalance, b_replaying;

    /// <summary>The last reply's ticket balance was written into the game state; the replay then pays the summons again.</summary>
    private static bool b_ticketBalanceFromReply;

    /// <summary>
    /// The local ticket balance has paid for the journal's summons. A journal read from the store has not been: the login
    /// counted the tickets as the server holds them, before any of its summons reached it.
    /// </summary>
    private static bool b_pendingSummonsPaid;

    /// <summary>
    /// The tickets that the login's balance paid for the stored journal's summons that had not gone out, so that it shows
    /// what it showed before the login. The session's first reply takes the journal up and pays it its own way: a balance
    /// that it does not set gets these back first.
    /// </summary>
    private static long loginPaidTickets;

    /// <summary>The tickets that the last replay took from the balance: those of a journal that had not been paid for.</summary>
    private static int replayTicketsSpent;

    /// <summary>Raised after every change of the state.</summary>
    public static event Action? Changed;

    /// <summary>Null until the account's state is in; without the summon table there is then no level to show.</summary>
    public static ISummonOdds? SummonOdds => HasServerData ? SummonOddsView.Instance : null;

    /// <summary>A snapshot was installed, and it belongs to the player who is signed in now.</summary>
    public static bool HasServerData => b_hasServerData && loadedPlayerID == PlayFabManager.playfabID;

    public static string LastError { get; private set; } = "";

    public static int RetryAfterSeconds { get; private set; }

    public static int SummonLevel => state.summonLevel;

    public static int SummonExperience => state.summonExperience;

    public static bool HasPendingOperations => PendingOperationCount > 0;

    public static int PendingOperationCount => operationJournal?.PendingCount ?? 0;

    /// <summary>Whether a pending operation spends the item: only summons spend one, the tickets; upgrades take shards.</summary>
    public static bool HasPendingSpendOf(int itemID) => itemID == GetTicketItemID()
        && operationJournal?.Operations.Any(operation => operation.operationType == SkillCollectionOperationType.Summon) == true;

    /// <summary>Whether the request carries a summon, which spends tickets.</summary>
    public static bool SpendsTickets(SkillCollectionSyncRequestSnapshot request) => operationJournal?.Operations.Any(operation =>
        operation.opSeq >= request.fromOpSeq && operation.opSeq <= request.lastOpSeq
        && operation.operationType == SkillCollectionOperationType.Summon) == true;

    /// <summary>
    /// Fewer than ten tickets that the tables in force can use: those of tables replaced since they came count for none, or
    /// a draw that finds them unusable would ask for new ones in vain.
    /// </summary>
    public static bool NeedsRollTicketRefill => HasServerData
        && state.rollTickets.Count(ticket => ticket.IsValid(state.ticketEpoch, SkillCollectionCatalog.CurrentConfigVersion)) < RollTicketRefillBelow;

    public static int RollTicketCount => state.rollTickets.Count;

    public static IReadOnlyDictionary<int, SkillRecord> OwnedSkills => state.skills;

    /// <summary>The three equip slots in order; 0 or less is an empty slot.</summary>
    public static IReadOnlyList<int> EquippedSkillIDs => state.equipped;

    public static int GetTicketItemID() => SkillCollectionCatalog.Current.TicketItemID;

    public static int GetTicketCount() => SaveManager.me.OrNull()?.GetLocalItemCount(GetTicketItemID()) ?? 0;

    public static bool TryGetOwned(int skillID, out SkillCollectionOwnedSkill owned)
    {
        bool found = state.skills.TryGetValue(skillID, out var record);
        owned = found ? new(skillID, record!.level, record.shards) : default;
        return found;
    }

    public static bool IsEquipped(int skillID) => skillID > 0 && state.equipped.Contains(skillID);

    /// <summary>An open slot is empty while a skill that the player owns is not worn.</summary>
    public static bool HasSlotToFill() => HasServerData
        && state.equipped.Take(SkillCollectionCatalog.GetOpenSlotCount()).Any(id => id <= 0)
        && state.skills.Keys.Any(id => !IsEquipped(id));

    /// <summary>At least one ticket, and never below a twentieth of the base price, after the "SkillSummonCost" research.</summary>
    public static int GetSummonCost(int drawCount) => SkillRules.GetSummonCost(SkillCollectionCatalog.Current, TechTreeProgress.Modifiers, drawCount);

    public static int GetUpgradeCost(int skillID, int level) => SkillRules.GetUpgradeCost(SkillCollectionCatalog.Current, skillID, level);

    public static int GetQualityWeight(in SkillSummonDataClass row, int quality) => SkillCatalog.GetQualityWeight(row, quality);

    /// <summary>The passive total of every owned skill, worn or not.</summary>
    public static float GetTotalPassive(SkillCollectionPassiveType type) =>
        (float)SkillRules.GetTotalPassive(SkillCollectionCatalog.Current, state, type);

    /// <summary>
    /// Tickets are spent at the summon, before the server has seen it; a balance that it sends meanwhile must not give
    /// them back. The snapshot's own balance is taken whole, because the replay that follows spends them again.
    /// </summary>
    public static long PendingSpendOf(int itemID) => itemID != GetTicketItemID() || b_applyingTicketBalance ? 0
        : operationJournal?.GetPendingTicketCost(GetSummonCost) ?? loginPaidTickets;

    /// <summary>
    /// Forgets the account in memory: its skills, tickets and journal object. The stored journal stays, for that account's
    /// next login.
    /// </summary>
    public static void ResetSession()
    {
        bool had = b_hasServerData || operationJournal is not null;
        Forget();
        RefreshPendingDependency();
        if (had) NotifyChanged();
    }

    public static SkillCollectionSyncRequestSnapshot? GetOutstandingSyncRequest() => operationJournal?.OutstandingRequest;

    /// <remarks>A request that the store could not write down goes all the same: a later one of the same operations is taken once.</remarks>
    public static SkillCollectionSyncRequestSnapshot? CreateOutstandingSyncRequest(int maximumOperations, int neededTickets)
    {
        Persist(() => operationJournal?.CreateOutstandingRequest(maximumOperations, neededTickets));
        return operationJournal?.OutstandingRequest;
    }

    public static void ClearOutstandingSyncRequest(string operationId) => Persist(() => operationJournal?.ClearOutstandingRequest(operationId));

    public static void QuarantinePendingOperations(string reason)
    {
        GiveBackRefusedSummons();
        Persist(() => operationJournal?.Quarantine(reason, acknowledgedOpSeq));
        RefreshPendingDependency();
    }

    /// <summary>
    /// The pending summons are set aside, which the local balance has paid for. Where the last reply set the tickets' count,
    /// it holds the server's count without them; otherwise the balance gets their tickets back, as the server never took
    /// them. A journal read from the store was paid only by the replay over the login's count, up to where it stopped.
    /// </summary>
    private static void GiveBackRefusedSummons()
    {
        if (b_ticketBalanceFromReply || operationJournal is null || SaveManager.me.OrNull() is not { } save) return;
        long spent = b_pendingSummonsPaid
            ? operationJournal.Operations.Where(operation => operation.operationType == SkillCollectionOperationType.Summon)
                .Sum(operation => (long)Math.Max(0, operation.quotedCost))
            : replayTicketsSpent;
        replayTicketsSpent = 0;
        if (spent > 0) save.SetItemToLocalNoTip(GetTicketItemID(), (int)Math.Min(int.MaxValue, spent), true, false, false);
    }

    /// <summary>A journal change that follows the server, which a store that refuses writes does not hold back.</summary>
    private static void Persist(Action change) => CollectionJournalWrites.Persist(change, "[SkillCollection][Sync]");

    /// <summary>Raises <see cref="Changed"/>, then lets the hero take up the new levels.</summary>
    public static void NotifyChanged()
    {
        Guard.Run(Changed);
        MainRole.me.OrNull()?.RefreshForgeStats();
    }

    /// <summary>
    /// The game state of a login is made after the session was reset, and holds none of the last one's dependencies: the
    /// operations that a crash or a relogin left in the stored journal keep the currencies busy on it from the start.
    /// </summary>
    /// <remarks>
    /// The balance that the login read is the server's, which has not charged the summons that never went out: they are
    /// paid from it at once.
    /// </remarks>
    public static void ResumePendingDependency()
    {
        if (operationJournal is null && SaveManager.me.OrNull() is { } save)
        {
            long spent = SkillCollectionOperationJournal.StoredUnsentTicketCost(PlayFabManager.playfabID, GetSummonCost);
            if (spent > 0) save.SpendUnconfirmed(GetTicketItemID(), spent, false, false);
            loginPaidTickets += spent;
        }
        RefreshPendingDependency();
    }

    /// <summary>The first reply's replay pays the journal again: a balance that it did not set gets back what the login paid.</summary>
    private static void GiveBackLoginPaidTickets()
    {
        if (loginPaidTickets > 0 && !b_ticketBalanceFromReply)
            SaveManager.me.OrNull()?.SetItemToLocalNoTip(GetTicketItemID(), (int)Math.Min(int.MaxValue, loginPaidTickets), true, false, false);
        loginPaidTickets = 0;
    }

    /// <summary>
    /// Holds the currencies for the journal while it has operations, and lets go once it is empty. Until a reply of the
    /// session takes the journal up, the stored one speaks for it: its operations wait for the server all the same.
    /// </summary>
    private static void RefreshPendingDependency()
    {
        if (SaveManager.me.OrNull() is not { } save) return;
        save.SetExternalCurrencyPendingDependency(PendingDependencyKey, HasPendingOperations
            || (operationJournal is null && SkillCollectionOperationJournal.HasStoredOperations(PlayFabManager.playfabID)));
    }

    private static void Forget()
    {
        state = new();
        operationJournal = null;
        loadedPlayerID = LastError = "";
        (acknowledgedOpSeq, RetryAfterSeconds) = (0, 0);
        (b_hasServerData, b_applyingTicketBalance, b_replaying, b_ticketBalanceFromReply) = (false, false, false, false);
        (b_pendingSummonsPaid, replayTicketsSpent, loginPaidTickets) = (false, 0, 0);
    }

    [StartupHook]
    private static void ResetStatics()
    {
        Changed = null;
        Forget();
    }

    /// <summary>How the shared rules see the game's side: the local balances and the open slots.</summary>
    private sealed class LocalContext : ISkillContext
    {
        public static readonly LocalContext Instance = new();

        public SkillCatalog Skills => SkillCollectionCatalog.Current;

        public ITechModifiers Tech => TechTreeProgress.Modifiers;

        public int OpenEquipSlotCount => SkillCollectionCatalog.GetOpenSlotCount();

        public int Count(int itemID) => SaveManager.me.OrNull()?.GetLocalItemCount(itemID) ?? 0;

        /// <summary>
        /// A replayed summon was counted for skill training when it was first made. Over a balance that the reply did not
        /// set, it was paid for when it was made, and is not paid twice, unless the balance is the login's.
        /// </summary>
        public bool TrySpend(int itemID, int amount)
        {
            if (b_replaying && !b_ticketBalanceFromReply && b_pendingSummonsPaid && itemID == GetTicketItemID()) return amount >= 0;
            if (amount < 0 || Count(itemID) < amount || SaveManager.me.OrNull() is not { } save) return amount == 0;
            if (amount > 0) save.SetItemToLocalNoTip(itemID, amount, false, true, !b_replaying);
            if (b_replaying && itemID == GetTicketItemID()) replayTicketsSpent += amount;
            return true;
        }
    }
}
