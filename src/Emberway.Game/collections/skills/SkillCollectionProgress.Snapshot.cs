using System.Globalization;

namespace Emberway.Game.Collections.Skills;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Game.Collections.Training;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Rules.Collections.Skills;

// How a reply becomes the local state: install the server's state whole, drop what it acknowledged, and replay the rest
// over it. What no longer fits is set aside and the server's state put back.
public static partial class SkillCollectionProgress
{
    /// <summary>
    /// The last reply installed was a refusal of operations that another device had numbered first, after which the journal
    /// was numbered on from the server's and replayed: it is to be sent again, not set aside.
    /// </summary>
    public static bool LastReplyRebased { get; private set; }

    /// <summary>The last state installed held tickets that the tables in force cannot use, which were dropped.</summary>
    public static bool LastReplyDroppedTickets { get; private set; }

    /// <summary>Installs a reply of either skill function.</summary>
    /// <param name="confirm">The reply answers the resend that confirms a ticket shortage, which is then final.</param>
    /// <param name="b_takeBalances">
    /// False for a reply asked for before the tickets' balance last changed on the server: its count may be older than the
    /// game's, which has paid for the pending summons already.
    /// </param>
    /// <returns>True only for a reply that succeeded and over which the journal was replayed.</returns>
    public static bool ApplyServerData(JsonNode? raw, bool confirm, bool b_takeBalances = true)
    {
        RetryAfterSeconds = 0;
        // Until this reply's count is taken, the local one stands.
        b_ticketBalanceFromReply = false;
        var root = raw is JsonObject table ? table : PlayFabManager.jsonStringToHashtable(raw);
        if (root.Count == 0) return Fail(LG.St("L_loc_skill_data_empty"));

        bool success = !root.Has("success") || root.Get("success").ToBool(false);
        string error = root.Get("error").Text() is { Length: > 0 } code ? code : LG.St("L_loc_skill_request_failed");
        RetryAfterSeconds = Math.Max(0, root.Get("retryAfterSeconds").ToInt());
        bool install = success || SkillErrors.IsDefinitive(error) || (confirm && SkillErrors.IsTicketShortage(error));
        if (!install) return Fail(error);
        if (root.Get("state").ToTable() is not { } stateNode) return Fail(success ? LG.St("L_loc_skill_state_missing") : error);

        acknowledgedOpSeq = Math.Max(0, stateNode.Get("ackedOpSeq").ToLong());
        // Another device's operations took the numbers of this one's: the server refused a batch of them, or a read (the
        // login's among them) came before the batch. Those of this device's that it did apply go; the rest go again after
        // the other device's, over the server's state. A batch that left a gap after them (the server's record went back)
        // is no such case, and is set aside.
        bool refusedAsTaken = !success && error == SkillErrors.SequenceMismatch && operationJournal is { Operations: [var first, ..] }
            && first.opSeq <= acknowledgedOpSeq
            && string.Equals(loadedPlayerID, PlayFabManager.playfabID, StringComparison.Ordinal);
        Persist(() => EnsureOperationJournal(0));
        long own = (success || refusedAsTaken ? operationJournal?.OwnAcknowledged(acknowledgedOpSeq,
            CollectionJournalWrites.AppliedDigests(root)) : null) ?? acknowledgedOpSeq;
        Persist(() => operationJournal?.RemoveAcknowledged(own));
        bool rebased = refusedAsTaken || own < acknowledgedOpSeq;
        if (rebased) Persist(() => operationJournal!.Rebase(acknowledgedOpSeq));
        LastReplyRebased = rebased;
        LoadAuthoritativeState(root, stateNode, b_takeBalances);
        GiveBackLoginPaidTickets();
        b_hasServerData = true;

        if ((success || rebased) && !ReplayPendingOperations())
        {
            QuarantinePendingOperations("local_replay_failed");
            LoadAuthoritativeState(root, stateNode, b_takeBalances);
            Log.Error("[SkillCollection][Sync] 本地技能日志无法在服务器快照上重放，已恢复服务器权威状态。");
        }
        if (success || rebased) b_pendingSummonsPaid = true;
        LastError = success ? "" : error;
        RefreshPendingDependency();
        SkillTrainingProgress.DeliverWaitingRewards();
        NotifyChanged();
        return success;
    }

    /// <summary>
    /// The journal follows the signed-in player. Another player's skills, tickets and journal object are forgotten at
    /// once; their stored journal stays for their next login.
    /// </summary>
    private static void EnsureOperationJournal(long acknowledged)
    {
        string player = PlayFabManager.playfabID;
        if (operationJournal is not null && string.Equals(loadedPlayerID, player, StringComparison.Ordinal))
        {
            operationJournal.RemoveAcknowledged(acknowledged);
            return;
        }
        if (operationJournal is not null || b_hasServerData)
        {
            long kept = acknowledgedOpSeq;
            Forget();
            acknowledgedOpSeq = kept;
        }
        loadedPlayerID = player;
        operationJournal = SkillCollectionOperationJournal.Load(player, acknowledged, Persist);
        b_pendingSummonsPaid = false;
    }

    private static void LoadAuthoritativeState(JsonObject root, JsonObject node, bool b_takeBalances)
    {
        var installed = new SkillCollectionState
        {
            ackedOpSeq = acknowledgedOpSeq,
            summonLevel = Math.Max(1, node.Get("summonLevel").ToInt(1)),
            summonExperience = Math.Max(0, node.Get("summonExperience").ToInt()),
            ticketEpoch = Math.Max(1, node.Get("ticketEpoch").ToInt(1)),
        };
        foreach (var (key, value) in node.Get("skills").ToTable() ?? [])
            if (int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int skillID) && value is JsonObject skill)
                installed.skills[skillID] = new SkillRecord
                {
                    level = Math.Max(1, skill.Get("level").ToInt(1)),
                    shards = Math.Max(0, skill.Get("shards").ToInt()),
                };
        var equipped = node.Get("equipped").ToArrayNode();
        for (int slot = 0; slot < SkillCatalog.EquipSlotCount; slot++)
            installed.equipped[slot] = equipped is not null && slot < equipped.Count ? equipped[slot].ToInt() : 0;

        int version = SkillCollectionCatalog.CurrentConfigVersion;
        var sent = node.Get("rollTickets").Items().Select(ReadTicket).ToList();
        installed.rollTickets = [.. sent.Where(ticket => ticket.IsValid(installed.ticketEpoch, version)).OrderBy(ticket => ticket.ticketSeq)];
        LastReplyDroppedTickets = installed.rollTickets.Count < sent.Count;
        state = installed;

        // Until the reply's balance is taken, the local one stands, and it has paid for the pending summons already.
        b_ticketBalanceFromReply = false;
        int count = b_takeBalances && root.Has("ticketCount") ? root.Get("ticketCount").ToInt(-1) : -1;
        if (count < 0 || SaveManager.me.OrNull() is not { } save) return;
        b_applyingTicketBalance = true;
        try
        {
            b_ticketBalanceFromReply = save.TryApplyServerItemCount(GetTicketItemID(), count, true);
            if (!b_ticketBalanceFromReply) Log.Warning("[SkillCollection][Sync] Ticket balance still has an in-flight item upload.");
        }
        finally
        {
            b_applyingTicketBalance = false;
        }
    }

    private static SkillCollectionRollTicket ReadTicket(JsonNode? node) => new()
    {
        ticketEpoch = node.Get("ticketEpoch").ToInt(),
        ticketSeq = node.Get("ticketSeq").ToLong(),
        configVersion = node.Get("configVersion").ToInt(),
        nonce = node.Get("nonce").Text(),
        qualityRoll = node.Get("qualityRoll").ToInt(-1),
        skillRoll = node.Get("skillRoll").ToInt(-1),
    };

    /// <summary>The unacknowledged operations again, in order, by the server's own rules; the first that does not fit stops it.</summary>
    private static bool ReplayPendingOperations()
    {
        replayTicketsSpent = 0;
        if (operationJournal is null) return true;
        b_replaying = true;
        try
        {
            return operationJournal.Operations.All(operation => SkillOperations.Apply(LocalContext.Instance, state, operation) is null);
        }
        finally
        {
            b_replaying = false;
        }
    }

    private static bool Fail(string error)
    {
        LastError = error;
        return false;
    }
}
