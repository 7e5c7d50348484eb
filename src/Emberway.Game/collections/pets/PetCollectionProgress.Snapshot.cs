namespace Emberway.Game.Collections.Pets;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Collections.Training;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Session.Client;
using Emberway.Rules.Collections.Pets;

// How a reply becomes the local state: refuse what is incomplete or stale, install the snapshot, replay what the server
// has not acknowledged yet, and roll all of it back when that replay fails.
public static partial class PetCollectionProgress
{
    /// <summary>The items whose balances a pet reply states, its research's among them.</summary>
    public static int[] BalanceItemIDs => [GetCaptureItemID(), GetDiamondItemID(), .. TechTreeProgress.BalanceItemIDs];

    /// <summary>The last state installed held tickets that the tables in force cannot use, which were dropped.</summary>
    public static bool LastReplyDroppedTickets { get; private set; }

    /// <summary>True only when the reply succeeded, rejected nothing, and every pending operation was replayed over it.</summary>
    /// <param name="b_takeBalances">
    /// False for a reply asked for before a balance of its items last changed on the server: its counts may be older than the
    /// game's.
    /// </param>
    public static bool ApplyServerData(JsonNode? raw, bool b_takeBalances = true)
    {
        var root = raw is JsonObject table ? table : PlayFabManager.jsonStringToHashtable(raw);
        if (root.Count == 0) return Fail(LG.St("L_loc_pet_data_empty"));

        bool success = !root.Has("success") || root.Get("success").ToBool(true);
        string refusal = root.Has("error") && root.Get("error").Text() is { Length: > 0 } code ? code : LG.St("L_loc_pet_request_failed");
        string error = success ? "" : refusal;
        var stateNode = root.Get("state").ToTable() ?? (root.Get("state").IsText() ? PlayFabManager.jsonStringToHashtable(root.Get("state")) : null);
        if (stateNode is null) return Fail(success ? LG.St("L_loc_pet_state_missing") : error);

        string reason = root.Get("rejectedError").Text();
        if (!success && IsExplicitSyncRejection(error)) reason = error;
        // A deferred currency part applies nothing, and is no success to a caller even in a reply that says it is one.
        if (root.Get("currencyDeferred").ToBool()) return Fail(refusal);
        if (!success && HasPendingOperations && reason == "" && error != PetErrors.SequenceMismatch) return Fail(error);
        if (!IsValidServerSnapshot(root, stateNode))
        {
            Log.Warning("[PetCollection][Sync] Incomplete snapshot ignored; local inventory and journal retained.");
            return Fail("snapshot_invalid");
        }
        if (SaveManager.me.OrNull() is { } save && (save.HasInFlightCurrencyChange(GetCaptureItemID())
                || save.HasInFlightCurrencyChange(GetDiamondItemID()) || save.HasInFlightCurrencyChange(TechTreeProgress.GetPotionItemID())))
            return Fail("snapshot_reconciliation_pending");

        string epoch = stateNode.Get("interactionEpoch").Text();
        long revision = stateNode.Get("interactionRevision").ToLong();
        bool samePlayer = loadedPlayerID == PlayFabManager.playfabID;
        if (samePlayer && epoch == installedEpoch && revision < installedRevision) return Fail("snapshot_reconciliation_pending");

        var rollback = CaptureInteractionRollback();
        if (epoch != installedEpoch || !samePlayer) TechTreeProgress.ResetInteractionRevision();
        if (root.Has("interactionProtocol")) b_interactionProtocol = root.Get("interactionProtocol").ToInt() == 1;
        long acknowledged = Math.Max(0, stateNode.Get("ackedOpSeq").ToLong());

        bool ok = false, rebase = false;
        try
        {
            string player = string.IsNullOrWhiteSpace(PlayFabManager.playfabID) ? "offline" : PlayFabManager.playfabID.Trim();
            if (journal is null || journal.PlayerID != player)
            {
                journal = PetCollectionOperationJournal.Load(player, 0, Persist);
                loadedPlayerID = PlayFabManager.playfabID;
                ForgetPaidOperations();
            }
            Persist(() => journal?.BindInteractionEpoch(epoch, acknowledged));
            // Another device's operations took the numbers of this one's: the server refused a batch of them, or a read
            // came before the batch. Those of this device's that it did apply go; the rest follow on from the other
            // device's before they are replayed over its state, and go again.
            long own = reason == "" && journal is not null
                ? journal.OwnAcknowledged(acknowledged, CollectionJournalWrites.AppliedDigests(root))
                : acknowledged;
            rebase = reason == "" && (error == PetErrors.SequenceMismatch || own < acknowledged);
            if (own < acknowledged) ConfirmAcknowledgedInteractions(own);
            if (rebase) Persist(() => NumberPendingOnFrom(acknowledged));
            installedEpoch = epoch;
            b_applyingInteractionSnapshot = true;
            var counted = CountBalancesTaken();
            bool techOk = !root.Has("techTree") || TechTreeProgress.ApplyServerData(root.Get("techTree"), b_takeBalances);
            LoadAuthoritativeState(root, stateNode, b_takeBalances);
            NoteBalancesFromReply(counted);
            GiveBackLoginPaidSpends();
            b_hasServerData = true;
            ok = techOk && (reason != "" || ReplayPendingOperations(acknowledged));
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            Log.Warning("[PetCollection][Sync] Snapshot reconciliation deferred: " + failure.Message);
            ok = false;
        }
        finally
        {
            b_applyingInteractionSnapshot = false;
        }

        bool result;
        if (!ok)
        {
            rollback();
            b_reconciliationPending = true;
            Log.Warning("[PetCollection][Sync] Replay deferred; visible inventory and original operations retained.");
            LastError = "snapshot_reconciliation_pending";
            result = false;
        }
        else
        {
            b_reconciliationPending = false;
            bool paid = b_pendingOperationsPaid;
            b_pendingOperationsPaid = true;
            (installedRevision, installedEpoch, state.ackedOpSeq) = (revision, epoch, acknowledged);
            ConfirmAcknowledgedInteractions(acknowledged);
            if (rebase) Persist(() => NumberPendingOnFrom(acknowledged));
            if (success) lastConfirmationTime = Clock.RealTime;
            if (reason != "")
            {
                // The refused operations are set aside, what they spent here comes back, and the player hears why.
                if (paid) GiveBackRefusedSpends();
                Persist(() => journal?.Quarantine(reason, acknowledged));
                string term = SetAsideTerm(reason);
                SetAside = (SetAside.Count + 1, term);
                Prompts.Term(term);
            }
            LastError = reason != "" ? reason : error;
            result = success && reason == "";
        }

        RefreshPendingDependency();
        if (root.Has("techTree"))
        {
            TechTreeProgress.NotifyInteractionChanged();
            LobbyManager.me.OrNull()?.InvalidateAutoIncomeSnapshot();
        }
        SkillTrainingProgress.DeliverWaitingRewards();
        NotifyChanged();
        return result;
    }

    /// <summary>
    /// What a refused batch says: the balance that fell short, as the catch or the research says it when the game itself
    /// refuses, since another device spent it first; a balance that it does not name, or any other refusal, in general words.
    /// </summary>
    private static string SetAsideTerm(string reason) => reason switch
    {
        PetErrors.InsufficientCaptureItems => "L_loc_pet_tickets_short",
        PetErrors.InsufficientPotions => "L_loc_tech_potions_short",
        PetErrors.InsufficientDiamonds => "L_tip_no20",
        _ when reason.StartsWith("insufficient_", StringComparison.Ordinal) => "L_loc_balance_rollback",
        _ => "L_loc_validation_refreshed",
    };

    /// <summary>Exactly three equip slots and four hatch slots, each egg where the slots say, and the counts present.</summary>
    public static bool IsValidServerSnapshot(JsonObject root, JsonObject state)
    {
        if (state.Get("pets").ToTable() is not { } pets || state.Get("cans").ToTable() is not { } cans
            || state.Get("equipped").ToArrayNode() is not { Count: 3 } equipped
            || state.Get("hatchSlots").ToArrayNode() is not { Count: 4 } slots || state.Get("rollTickets").ToArrayNode() is null)
            return false;
        if (state.Get("ackedOpSeq").ToLong(-1) < 0 || root.Get("captureItemCount").ToInt(-1) < 0 || root.Get("diamondCount").ToInt(-1) < 0)
            return false;

        foreach (var (id, pet) in pets)
            if (id == "" || pet is not JsonObject || pet.Get("petID").ToInt() <= 0 || pet.Get("level").ToInt() <= 0
                || pet.Get("experience").ToInt(-1) < 0)
                return false;
        foreach (var (id, can) in cans)
        {
            // Absent, the slot reads as -2 here, though a journal reads it as -1: a reply must say where each egg is.
            int slot = can.Get("hatchSlotIndex").ToInt(-2);
            if (id == "" || can is not JsonObject || can.Get("quality").ToInt(-1) is < 0 or > 5 || slot is < -1 or > 3) return false;
            if (slot >= 0 && (slots[slot].Text() != id || can.Get("hatchEndUnixSeconds").ToLong() <= 0)) return false;
        }
        for (int slot = 0; slot < 4; slot++)
            if (slots[slot].Text() is { Length: > 0 } id && cans.Get(id).Get("hatchSlotIndex").ToInt(-2) != slot) return false;
        foreach (var id in equipped.Select(node => node.Text()))
            if (id != "" && !pets.ContainsKey(id)) return false;

        return !root.Has("techTree") || (root.Get("techTree").ToTable() is { } tech && tech.Get("state").Get("levels").ToTable() is not null
            && tech.Get("potionCount").ToInt(-1) >= 0);
    }

    private static void LoadAuthoritativeState(JsonObject root, JsonObject stateNode, bool b_takeBalances)
    {
        var installed = Json.Read<PetCollectionState>(stateNode);
        var catalog = PetCollectionCatalog.Current;
        installed.Repair(catalog);
        int sent = installed.rollTickets.Count;
        installed.rollTickets = [.. installed.rollTickets
            .Where(ticket => ticket is not null && ticket.IsValid(installed.ticketEpoch, catalog.ConfigVersion))
            .OrderBy(ticket => ticket.ticketSeq)];
        LastReplyDroppedTickets = installed.rollTickets.Count < sent;
        state = installed;
        dic_provisionalHatch.Clear();
        (serverAnchorSeconds, serverAnchorRealTime) = (Math.Max(0, root.Get("serverUnixSeconds").ToLong()), Clock.RealTime);

        if (!b_takeBalances || SaveManager.me.OrNull() is not { } save) return;
        ApplyBalance(save, GetCaptureItemID(), root.Get("captureItemCount").ToInt(-1), "item82");
        ApplyBalance(save, GetDiamondItemID(), root.Get("diamondCount").ToInt(-1), "钻石");
    }

    private static void ApplyBalance(SaveManager save, int itemID, int count, string name)
    {
        if (count >= 0 && !save.TryApplyServerItemCount(itemID, count, b_applyingInteractionSnapshot))
            Log.Warning("[PetCollection][Sync] " + name + " 仍有通用物品变更，本次未覆盖本地数量。");
    }

    /// <summary>How often the game has taken the server's count of each of the items that a reply states.</summary>
    private static Dictionary<int, long> CountBalancesTaken() =>
        BalanceItemIDs.Distinct().ToDictionary(item => item, item => SaveManager.me.OrNull()?.ServerCountsTaken(item) ?? 0);

    /// <summary>
    /// Notes the items whose counts the install took, whether the reply was allowed to and the game could: a count that
    /// another change held back leaves the local balance, which has paid for the journal, as it is.
    /// </summary>
    private static void NoteBalancesFromReply(Dictionary<int, long> counted)
    {
        set_balancesFromReply.Clear();
        foreach (var (item, taken) in counted)
            if (SaveManager.me.OrNull()?.ServerCountsTaken(item) != taken) set_balancesFromReply.Add(item);
    }

    /// <summary>Applies the unacknowledged operations again, in order, on the installed state; the first failure stops it.</summary>
    private static bool ReplayPendingOperations(long acknowledged)
    {
        if (journal is null) return true;
        b_replaying = true;
        try
        {
            foreach (var operation in journal.Operations.Where(operation => operation.opSeq > acknowledged).ToList())
            {
                if (PetOperations.Apply(LocalContext.Instance, state, TechTreeProgress.State, operation) is not null) return false;
                if (operation.operationType == PetCollectionOperationType.StartHatch && SupportsInteractions)
                    dic_provisionalHatch[operation.canInstanceID] = operation.durationSeconds;
                if (operation.operationType is PetCollectionOperationType.SkipHatch or PetCollectionOperationType.Reveal)
                    dic_provisionalHatch.Remove(operation.canInstanceID);
                if (operation.IsResearch) TechTreeProgress.OnLocalOperationApplied(operation);
                // Replayed over a count that the reply set, the operation has now been paid for.
                if (set_balancesFromReply.Contains(operation.currencyItemID)) set_unpaidOperations.Remove(operation);
            }
            return true;
        }
        finally
        {
            b_replaying = false;
        }
    }

    /// <summary>
    /// Drops the operations that the server has applied. Research potions count as spent for the analytics only now, once
    /// the server has taken them; capture items count when the eggs are drawn.
    /// </summary>
    private static void ConfirmAcknowledgedInteractions(long acknowledged)
    {
        if (journal is null) return;
        var confirmed = journal.Operations.Where(operation => operation.opSeq >= 1 && operation.opSeq <= acknowledged).ToList();
        Persist(() => journal?.RemoveAcknowledged(acknowledged));
        int potion = TechTreeProgress.GetPotionItemID();
        foreach (var operation in confirmed)
            if (operation is { operationType: PetCollectionOperationType.StartResearch, quotedCost: > 0 } && operation.currencyItemID == potion)
                ZanqorSdkBridge.TrackProjectResourceConsumption(AnalyticsResourceKind.ResearchPotion, operation.quotedCost);
    }

    /// <summary>
    /// The server found a gap after its acknowledged operation (its record went back), or operations that another device
    /// numbered the same came first. The pending operations, none of which it took, follow on from where it stands, so that
    /// the next batch is taken instead of being refused for ever.
    /// </summary>
    private static void NumberPendingOnFrom(long acknowledged)
    {
        if (journal is null) return;
        if (journal.NumberOnFrom(acknowledged).Count == 0) return;
        Log.Warning($"[PetCollection][Sync] Pending operations numbered on from the server's acknowledged {acknowledged}.");
    }

    /// <summary>
    /// The server refused the pending operations, which the game's balances had paid for. Where the reply set a balance, it
    /// holds the server's count without them; every other balance gets their spend back, as the server never took it.
    /// </summary>
    private static void GiveBackRefusedSpends()
    {
        if (journal is null || SaveManager.me.OrNull() is not { } save) return;
        foreach (var item in BalanceItemIDs.Distinct().Where(item => !set_balancesFromReply.Contains(item)))
        {
            long spent = journal.Operations.Where(operation => operation.currencyItemID == item && !set_unpaidOperations.Contains(operation))
                .Sum(operation => (long)Math.Max(0, operation.quotedCost));
            if (spent > 0) save.SetItemToLocalNoTip(item, (int)Math.Min(int.MaxValue, spent), true, false, false);
        }
    }

    /// <summary>Copies of everything that an install and its replay change, balances included.</summary>
    private static Action CaptureInteractionRollback()
    {
        var saved = Json.Clone(state);
        var provisional = new Dictionary<string, int>(dic_provisionalHatch);
        PetCollectionPendingOperation[] unpaid = [.. set_unpaidOperations];
        var loginPaid = new Dictionary<int, long>(dic_loginPaidSpends);
        var (anchor, anchorTime, hadData) = (serverAnchorSeconds, serverAnchorRealTime, b_hasServerData);
        var techRollback = TechTreeProgress.CaptureInteractionRollback();
        int[] items = [GetCaptureItemID(), GetDiamondItemID(), TechTreeProgress.GetPotionItemID()];
        int[] balances = [.. items.Select(GetItemCount)];
        return () =>
        {
            state = saved;
            dic_provisionalHatch.Clear();
            foreach (var (id, duration) in provisional) dic_provisionalHatch[id] = duration;
            set_unpaidOperations.Clear();
            set_unpaidOperations.UnionWith(unpaid);
            dic_loginPaidSpends.Clear();
            foreach (var (item, spent) in loginPaid) dic_loginPaidSpends[item] = spent;
            (serverAnchorSeconds, serverAnchorRealTime, b_hasServerData) = (anchor, anchorTime, hadData);
            techRollback();
            if (SaveManager.me.OrNull() is not { } save) return;
            for (int i = 0; i < items.Length; i++)
            {
                int change = balances[i] - GetItemCount(items[i]);
                if (change != 0) save.SetItemToLocalNoTip(items[i], Math.Abs(change), change > 0, false, false);
            }
        };
    }

    private static bool Fail(string error)
    {
        LastError = error;
        return false;
    }
}
