/*
 * Reads one sync request and applies it in a fixed order: sequence check, replay of new
 * operations, auto-forge settings, upgrade step, then retiring and issuing tickets. The first
 * error ends the run, possibly with state already changed, and ForgeFunctions rolls the call back.
 * The order matters because each step works on what the earlier ones left: settings are checked
 * against the forge count after replay, and tickets are drawn for the level after the upgrade.
 */
namespace Emberway.Backend.Forge;

using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Backend.Progression;
using Emberway.Backend.Store;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Tables;
using Emberway.Rules.Forge.Wire;

/// <summary>One "ForgeSync" request: journaled operations, auto-forge settings, an upgrade barrier and a ticket refill.</summary>
internal sealed class ForgeSync
{
    /// <summary>
    /// These fields are also written as JSON to recognise a resend under the same operation id, so
    /// adding one changes what counts as the same request.
    /// </summary>
    public long fromOpSeq;
    public ForgeOperationList body = new();
    public ForgeBarrier barrier = new();
    public int needTicketCount;
    public int ticketProtocolVersion;
    public int retireTicketsBeforeForgeIndex;

    public static ForgeSync Read(Arguments args) => new()
    {
        fromOpSeq = args.Long("rc_fromOpSeq"),
        body = args.Record<ForgeOperationList>("rc_operations"),
        barrier = new ForgeBarrier
        {
            action = args.Text("rc_barrierAction", ""),
            forgeIndex = args.Int("rc_expectedForgeIndex", -1),
            tier = args.Int("rc_expectedForgeUpgradeTier", -1),
            finishAt = args.Long("rc_expectedForgeUpgradeFinishUnixSeconds", 0),
        },
        needTicketCount = args.Int("rc_needTicketCount", 0),
        ticketProtocolVersion = args.Int("rc_ticketProtocolVersion", 0),
        retireTicketsBeforeForgeIndex = args.Int("rc_retireTicketsBeforeForgeIndex", 0),
    };

    /// <returns>An error code, after which the caller must roll back; empty on success.</returns>
    public string Apply(Smithy forge, out ForgeServerOutcome outcome)
    {
        outcome = ForgeServerOutcome.Succeeded("");
        long ackedBefore = forge.State.ackedOpSeq;
        string error = CheckSequence(ackedBefore);
        if (error == "") error = SettleOperations(forge, outcome);
        if (error == "") error = StoreSettings(forge);
        // Run replaces the outcome object, so whatever the reply needs from this method is filled
        // in only after it.
        if (error == "" && barrier.action != "") error = barrier.Run(forge, out outcome);
        if (error != "") return error;

        // Counts only newly acknowledged operations: with 10 acknowledged before and a batch of 9
        // to 13, it is 3.
        outcome.processedCount = (int)(forge.State.ackedOpSeq - ackedBefore);
        outcome.autoSettingsChangeId = body.autoSettings?.changeId ?? "";
        outcome.forgeIndex = forge.State.forgeIndex;
        // Retiring comes before issuing, so that the tickets dropped here make room for the new
        // ones.
        outcome.invalidatedTicketCount = RetireTickets(forge.State, outcome.upgradeApplied);
        outcome.ticketsIssued = ForgeTickets.Issue(forge, Math.Clamp(needTicketCount, 0, ForgeProtocol.RollTicketTargetCount));
        return "";
    }

    private string CheckSequence(long ackedOpSeq)
    {
        var operations = body.operations ?? [];
        // Numbers must run without gaps from fromOpSeq: from 5, three operations are 5, 6, 7. A
        // null entry fails the comparison too, so later steps can read each operation.
        if (fromOpSeq < 1 || operations.Count > ForgeProtocol.ForgeOperationMaxBatchCount
            || operations.Where((operation, i) => operation?.opSeq != fromOpSeq + i).Any())
            return ForgeErrors.OperationSequenceInvalid;
        // Overlap with acknowledged operations is allowed, a hole is not: after 10, a batch may
        // start at 8 or 11, but 12 is a gap. An empty batch has none.
        return operations.Count > 0 && fromOpSeq > ackedOpSeq + 1 ? ForgeErrors.OperationSequenceGap : "";
    }

    private string SettleOperations(Smithy forge, ForgeServerOutcome outcome)
    {
        string Refuse(ForgePendingOperation operation, string error)
        {
            // Survives the rollback: ForgeFunctions copies this number into the reply to the
            // refused request.
            outcome.rejectedAtOpSeq = operation.opSeq;
            return error;
        }

        var state = forge.State;
        // Operations already acknowledged are skipped, so a resent overlap is not replayed.
        var operations = body.operations?.FindAll(operation => operation.opSeq > state.ackedOpSeq) ?? [];
        if (ForgeTickets.VoidPassedOver(state, operations) is { } early) return Refuse(early, ForgeErrors.TicketOrderChanged);

        // The replay keeps its own running gold and hammers; the account's items are brought in
        // line only after the last group.
        var replay = new ForgeReplay(forge.Service, state, forge.Items.Count(ItemIds.Gold), forge.Items.Count(ItemIds.Hammer));
        long goldBefore = replay.Gold, goldGained = forge.Items.Gained(ItemIds.Gold);
        for (int next = 0; next < operations.Count;)
        {
            if (!ForgeOperationGroups.TryGetCompleteForgeOperationGroup(operations, next, out var group))
            {
                // A group that begins properly but lacks members is incomplete; an operation whose
                // index is not 0 cannot begin one at all.
                bool startsGroup = operations[next].forgeGroupIndex == 0;
                return Refuse(operations[next], startsGroup ? ForgeErrors.ForgeGroupIncomplete : ForgeErrors.InvalidForgeGroup);
            }
            // Noted before the group is replayed, so the totals are those its first operation
            // started from. Gold counts as gained only above the starting balance: from 100 down
            // to 80 adds 0, up to 130 adds 30.
            MainTaskChain.NoteForgeGroup(forge.Call, new()
            {
                forgeOpSeq = group[0].opSeq, forged = state.totalForgeCount, sold = forge.Stored.soldCount + replay.Sold,
                gold = goldGained + Math.Max(0, replay.Gold - goldBefore),
            });
            if (!replay.ReplayPendingOperationGroup(group)) return Refuse(replay.FailedOperation!, replay.Error);
            // Moves on group by group, never into the middle of one.
            state.ackedOpSeq = group[^1].opSeq;
            next += group.Count;
        }
        // Taken before the gold is booked, so that the difference afterwards is just what this
        // booking added to the gained total.
        long gained = forge.Items.Gained(ItemIds.Gold);
        forge.Items.Add(ItemIds.Gold, replay.Gold - forge.Items.Count(ItemIds.Gold));
        MainTaskChain.NoteForgeGold(forge.Call, forge.Items.Gained(ItemIds.Gold) - gained);
        forge.Items.Set(ItemIds.Hammer, replay.Hammers);
        forge.Stored.soldCount += replay.Sold;
        return "";
    }

    private string StoreSettings(Smithy forge)
    {
        if (body.autoSettings is not { HasValue: true } settings) return "";

        // The id is kept in the receipt.
        if (settings.changeId.Length > Arguments.LongestId) return ForgeErrors.OperationConfigInvalid;

        // The game also counts the items that it is still showing, which it has not reported yet.
        // A video in the edition paid with ads can widen the batch for a while.
        var progress = new AutoBatchProgress(forge.State.totalForgeCount + ForgeSaveData.MaxBatchCount,
            MainlinePosition.Completed(forge.Call), forge.Tech.GetModifier("AutoForge"), AdGiftFunctions.ActiveAutoBatchBonus(forge.Call));
        // A batch of one passes whatever is unlocked.
        if (settings.autoForgeBatchCount > Math.Max(1, forge.Tables.GetUnlockedAutoBatchCount(progress)))
            return ForgeErrors.AutoBatchLocked;

        settings.ApplyTo(forge.State);
        // Runs on the settings just applied, so it has to follow ApplyTo.
        forge.State.RepairAutoForgeSettings(forge.Tables);
        return "";
    }

    private int RetireTickets(ForgeSaveData state, bool levelRose)
    {
        // Never the current level's: a player could otherwise throw away tickets until good ones came.
        if (ticketProtocolVersion > 0)
            return state.RetireTicketsBefore(Math.Min(retireTicketsBeforeForgeIndex, state.forgeIndex));

        // A game that cannot hold tickets of two levels drops its pending ticket when the level rises.
        return levelRose ? state.RetireTicketsBefore(state.forgeIndex) : 0;
    }
}
