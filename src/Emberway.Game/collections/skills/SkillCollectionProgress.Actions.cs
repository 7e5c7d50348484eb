namespace Emberway.Game.Collections.Skills;

using Emberway.Core.Assets;
using Emberway.Game.Collections.Training;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Session.Client;
using Emberway.Rules.Collections.Skills;

// The player's skill actions. Each is checked in full first, then written to the journal, then applied: a refused
// action, and one that the store could not write down, changes nothing.
public static partial class SkillCollectionProgress
{
    public const string SaveFailedTerm = "L_loc_save_failed";

    private static int refusalsTold;

    /// <summary>
    /// How many refusals the actions have told the player of themselves (a journal write that the store refused, a slot
    /// whose stage's save is not in). A caller that sees it move adds no words of its own to the refusal.
    /// </summary>
    public static int RefusalsTold => refusalsTold;

    /// <summary>Draws one or five skills, each from the next server ticket, at the summon level reached before it.</summary>
    /// <param name="error">A text for the player.</param>
    public static bool TrySummonLocal(int drawCount, out List<SkillSummonResult> results, out string error)
    {
        results = [];
        var catalog = SkillCollectionCatalog.Current;
        if (!CanAct() || catalog.Source.Skills is null) return Refuse("L_loc_skill_not_ready", out error);
        if (drawCount is not (1 or 5)) return Refuse("L_loc_skill_summon_count_invalid", out error);
        int cost = GetSummonCost(drawCount);
        if (GetTicketCount() < cost) return Refuse("L_loc_skill_tickets_short", out error);
        if (state.rollTickets.Count < drawCount)
        {
            PlayFabManager.me.OrNull()?.Server_QueueSkillCollectionSync(true);
            return Refuse("L_loc_skill_summon_preparing", out error);
        }

        var operation = new SkillCollectionPendingOperation
        {
            operationType = SkillCollectionOperationType.Summon,
            drawCount = drawCount,
            quotedCost = cost,
            ticketEpoch = state.ticketEpoch,
            resultSkillIDs = new int[drawCount],
        };
        var (level, experience) = (state.summonLevel, state.summonExperience);
        for (int i = 0; i < drawCount; i++)
        {
            var ticket = state.rollTickets[i];
            if (!SkillRules.TryResolveSkillID(catalog, ticket, state.ticketEpoch, level, out operation.resultSkillIDs[i]))
            {
                PlayFabManager.me.OrNull()?.Server_QueueSkillCollectionSync(true);
                return Refuse("L_loc_skill_ticket_invalid", out error);
            }
            operation.rollTickets.Add(ticket.Copy());
            (level, experience) = SkillRules.AdvanceSummonProgress(catalog, level, experience);
        }
        if (!TryAppend(operation, out error, prompt: false)) return false;

        state.rollTickets.RemoveRange(0, drawCount);
        SaveManager.me.OrNull()?.SetItemToLocalNoTip(GetTicketItemID(), cost, false, true, true);
        ZanqorSdkBridge.TrackProjectResourceConsumption(AnalyticsResourceKind.SkillTicket, cost);
        foreach (int skillID in operation.resultSkillIDs)
        {
            results.Add(SkillRules.ApplySummonResult(catalog, state, skillID));
            (state.summonLevel, state.summonExperience) = SkillRules.AdvanceSummonProgress(catalog, state.summonLevel, state.summonExperience);
        }
        Settle(notify: true);
        return true;
    }

    public static bool TryUpgradeOnce(int skillID) => TryUpgrade(skillID, out _, notify: true);

    /// <summary>Passes over the table in order, a level for each skill that its shards pay for, until a pass gains nothing.</summary>
    /// <returns>The levels gained.</returns>
    public static int UpgradeAll()
    {
        var skills = SkillCollectionCatalog.Current.Skills;
        int gained = 0;
        for (bool again = skills.Count > 0; again;)
        {
            again = false;
            foreach (var row in skills)
                if (TryUpgrade(row.skillID, out bool saveFailed, notify: false)) (gained, again) = (gained + 1, true);
                else if (saveFailed) return Finish(gained);
        }
        return Finish(gained);

        static int Finish(int gained)
        {
            if (gained > 0) NotifyChanged();
            return gained;
        }
    }

    public static bool TryEquipToFirstEmpty(int skillID)
    {
        if (!CanAct() || !state.skills.ContainsKey(skillID) || IsEquipped(skillID)) return false;
        int slot = FirstEmptySlot();
        return slot >= 0 && CommitEquip(Slots(slot, skillID));
    }

    public static bool TryUnequip(int skillID)
    {
        if (!CanAct() || skillID <= 0) return false;
        int slot = state.equipped.Take(SkillCollectionCatalog.GetOpenSlotCount()).ToList().IndexOf(skillID);
        return slot >= 0 && CommitEquip(Slots(slot, 0));
    }

    public static bool TryReplaceEquipped(int slotIndex, int skillID) =>
        CanAct() && slotIndex >= 0 && slotIndex < SkillCollectionCatalog.GetOpenSlotCount() && state.equipped[slotIndex] > 0
        && state.skills.ContainsKey(skillID) && !IsEquipped(skillID) && CommitEquip(Slots(slotIndex, skillID));

    /// <summary>
    /// Wears the owned skills with the highest recommendation, then quality, in the open slots. The operation is written
    /// even when nothing moves, as the server expects one for every request of the player.
    /// </summary>
    public static void OneKeyEquip()
    {
        var catalog = SkillCollectionCatalog.Current;
        if (!CanAct() || catalog.Source.Skills is null) return;
        var best = catalog.Skills.Where(row => state.skills.ContainsKey(row.skillID))
            .OrderByDescending(row => row.recommendationPriority).ThenByDescending(row => row.quality)
            .Take(SkillCollectionCatalog.GetOpenSlotCount()).Select(row => row.skillID).ToList();
        CommitEquip([.. best.Concat([0, 0, 0]).Take(SkillCatalog.EquipSlotCount)]);
    }

    private static bool TryUpgrade(int skillID, out bool saveFailed, bool notify)
    {
        saveFailed = false;
        if (!CanAct() || !state.skills.TryGetValue(skillID, out var owned) || !SkillCollectionCatalog.TryGetSkill(skillID, out var row))
            return false;
        int cost = GetUpgradeCost(skillID, owned.level);
        if (owned.level >= row.maximumLevel || cost is < 1 or >= SkillCatalog.Unaffordable || owned.shards < cost) return false;

        var operation = new SkillCollectionPendingOperation
        {
            operationType = SkillCollectionOperationType.Upgrade,
            skillID = skillID,
            expectedLevel = owned.level,
            targetLevel = owned.level + 1,
        };
        if (!TryAppend(operation, out _, prompt: true))
        {
            saveFailed = true;
            return false;
        }
        owned.level++;
        owned.shards -= cost;
        Settle(notify);
        return true;
    }

    /// <summary>
    /// Whether the server holds the stage that opens this slot. A slot opens in the game the moment its stage is cleared,
    /// and on the server once that stage's save is in.
    /// </summary>
    public static bool IsSlotOpenOnServer(int slot) =>
        slot < SkillCollectionCatalog.Current.GetOpenSlotCount(DiaAttUpCatalog.ServerHeldCompletedNode);

    /// <summary>The first open slot that is free, or -1.</summary>
    public static int FirstEmptySlot() => state.equipped.Take(SkillCollectionCatalog.GetOpenSlotCount()).ToList().IndexOf(0);

    /// <summary>
    /// One-key equip would fill a slot that the server does not hold as open yet: more skills are owned than the slots
    /// that it holds.
    /// </summary>
    public static bool OneKeyEquipAwaitsSlotSave()
    {
        int filled = Math.Min(SkillCollectionCatalog.GetOpenSlotCount(), state.skills.Count);
        return filled > 0 && !IsSlotOpenOnServer(filled - 1);
    }

    private static int[] Slots(int slot, int skillID)
    {
        int[] slots = [.. state.equipped];
        slots[slot] = skillID;
        return slots;
    }

    private static bool CommitEquip(int[] slots)
    {
        // A slot opens at a cleared stage: until that stage's save has gone through, the server would refuse a skill in
        // it, and a crash may lose the stage.
        if (slots.Skip(SkillCollectionCatalog.Current.GetOpenSlotCount(DiaAttUpCatalog.ServerHeldCompletedNode)).Any(id => id > 0))
        {
            Tell("L_loc_sync_pending");
            return false;
        }
        if (!TryAppend(new SkillCollectionPendingOperation { operationType = SkillCollectionOperationType.Equip, equippedSkillIDs = slots }, out _, prompt: true))
            return false;
        state.equipped = [.. slots];
        Settle(notify: true);
        return true;
    }

    private static bool CanAct() => HasServerData && operationJournal is not null;

    /// <summary>A write that the store refuses is logged, leaves the journal as it was and tells the player.</summary>
    /// <param name="prompt">Whether to toast the failure here, for the actions that answer only true or false.</param>
    private static bool TryAppend(SkillCollectionPendingOperation operation, out string error, bool prompt)
    {
        operation.trainingCycle = SkillTrainingProgress.CountingCycle;
        try
        {
            (operationJournal ?? throw new InvalidOperationException("SkillCollection operation journal is not initialized.")).Append(operation);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("[SkillCollection][Sync] Local journal write failed: " + failure.Message);
            if (prompt) Tell(SaveFailedTerm);
            return Refuse(SaveFailedTerm, out error);
        }
        error = "";
        return true;
    }

    /// <summary>After every action that was written: hold the currencies, ask for a sync, and tell the listeners.</summary>
    private static void Settle(bool notify)
    {
        RefreshPendingDependency();
        PlayFabManager.me.OrNull()?.Server_QueueSkillCollectionSync(false);
        if (notify) NotifyChanged();
    }

    private static void Tell(string term)
    {
        refusalsTold++;
        Prompts.Term(term);
    }

    private static bool Refuse(string term, out string error)
    {
        error = LG.St(term);
        return false;
    }
}
