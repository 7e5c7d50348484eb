/*
 * Supplies the sample texts for StoredRecordTests, one JSON record for each format, under the key
 * that also selects its reader there. Each text is both the input and the expected output: it is
 * read into its type, written back and compared character for character, so key order, spacing and
 * written defaults all count. Adding a field that is written to one of these types, or renaming or
 * reordering fields, therefore breaks the match. A new format needs an entry here and a reader
 * under the same key.
 */
namespace Emberway.Game.Tests.Data;

/// <summary>
/// Records as the forge's journal, the tasks' journal, the forge's requests and replies and the server's documents hold
/// them, written before their contracts were compiled ahead.
/// </summary>
internal static class StoredRecords
{
    /// <summary>
    /// Each record must stay on a single line, because a line break inside the raw literal would
    /// become part of the text and the writer puts none there; the breaks beside the quotes and the
    /// indentation are not part of it. The samples mix filled and default values on purpose of
    /// coverage: the second operation of ForgeOperationList holds only defaults, among them
    /// forgeGroupCount 1 and sellBonusPoints -1, and countedFrom is the smallest long. The instance
    /// ID reads as i, a quote and x, and its quote must be written back as a backslash and a quote,
    /// not as a Unicode escape.
    /// </summary>
    public static readonly Dictionary<string, string> Texts = new()
    {
        ["ForgeOperationList"] = """
            {"operations":[{"opSeq":7,"ticketEpoch":2,"batchId":"b","rollSeq":9,"configVersion":3,"action":"sell","expectedInstanceId":"i\"x","confirmHighRarity":true,"forgeGroupId":"g","forgeGroupIndex":1,"forgeGroupCount":2,"autoSettings":{"changeId":"c","autoForgeStopAges":[1,2],"autoForgeAffixFilterEnabled":true,"autoForgeStopAffixIds":[5],"autoForgeBatchCount":3},"sellBonusPoints":4},{"opSeq":0,"ticketEpoch":0,"batchId":"","rollSeq":0,"configVersion":0,"action":"","expectedInstanceId":"","confirmHighRarity":false,"forgeGroupId":"","forgeGroupIndex":0,"forgeGroupCount":1,"autoSettings":null,"sellBonusPoints":-1}],"autoSettings":null}
            """,
        ["ForgeOperationJournalData"] = """
            {"schemaVersion":7,"playerId":"ann","nextOpSeq":3,"list_operations":[{"opSeq":7,"ticketEpoch":2,"batchId":"b","rollSeq":9,"configVersion":3,"action":"sell","expectedInstanceId":"i\"x","confirmHighRarity":true,"forgeGroupId":"g","forgeGroupIndex":1,"forgeGroupCount":2,"autoSettings":{"changeId":"c","autoForgeStopAges":[1,2],"autoForgeAffixFilterEnabled":true,"autoForgeStopAffixIds":[5],"autoForgeBatchCount":3},"sellBonusPoints":4}],"outstandingRequest":{"operationId":"o","ticketProtocolVersion":0,"retireTicketsBeforeForgeIndex":0,"revision":0,"fromOpSeq":0,"list_operations":[{"opSeq":7,"ticketEpoch":2,"batchId":"b","rollSeq":9,"configVersion":3,"action":"sell","expectedInstanceId":"i\"x","confirmHighRarity":true,"forgeGroupId":"g","forgeGroupIndex":1,"forgeGroupCount":2,"autoSettings":{"changeId":"c","autoForgeStopAges":[1,2],"autoForgeAffixFilterEnabled":true,"autoForgeStopAffixIds":[5],"autoForgeBatchCount":3},"sellBonusPoints":4}],"needTicketCount":0,"barrierAction":"","expectedForgeIndex":-1,"expectedForgeUpgradeTier":-1,"expectedForgeUpgradeFinishUnixSeconds":0,"autoSettings":{"changeId":"c","autoForgeStopAges":[1,2],"autoForgeAffixFilterEnabled":true,"autoForgeStopAffixIds":[5],"autoForgeBatchCount":3}},"pendingAutoSettings":null,"pendingUpgrade":{"protocolVersion":1,"operationId":"","baseRevision":0,"revision":0,"forgeIndex":0,"tier":0,"finishAt":0,"completionPending":false,"previousIndex":-1,"previousTier":-1,"goldSpent":0,"diamondsSpent":0},"outstandingUpgrade":null,"outstandingUpgradeFundingOpSeq":0,"confirmedUpgrade":null,"goldReconciliationPending":false,"waitingItem":{"opSeq":7,"ticketEpoch":2,"batchId":"b","rollSeq":9,"configVersion":3,"action":"sell","expectedInstanceId":"i\"x","confirmHighRarity":true,"forgeGroupId":"g","forgeGroupIndex":1,"forgeGroupCount":2,"autoSettings":{"changeId":"c","autoForgeStopAges":[1,2],"autoForgeAffixFilterEnabled":true,"autoForgeStopAffixIds":[5],"autoForgeBatchCount":3},"sellBonusPoints":4},"waitingItemSwappedIn":false}
            """,
        ["JournalData"] = """
            {"version":2,"playerID":"ann","epoch":"e","configHash":"h","list_operations":[{"opSeq":3,"taskSerial":4,"taskType":1,"action":"c","progressDelta":2,"rewardItemID":1,"rewardCount":50,"forgeOpSeq":8}],"requestID":"r","requestPayload":"p|1","requestLastSeq":3}
            """,
        ["ForgeServerEnvelope"] = """
            {"ok":true,"rateLimited":false,"retryAfterSeconds":0,"ticketProtocolVersion":0,"deferredUpgradeProtocolVersion":0,"upgradeProgress":{"protocolVersion":1,"operationId":"","baseRevision":0,"revision":0,"forgeIndex":0,"tier":0,"finishAt":0,"completionPending":false,"previousIndex":-1,"previousTier":-1,"goldSpent":0,"diamondsSpent":0},"error":"","serverNow":0,"state":{"schemaVersion":13,"serverRevision":0,"hasGoldBlessing":false,"ticketEpoch":1,"nextRollSeq":1,"ackedOpSeq":0,"rollTickets":[],"forgeIndex":0,"forgeUpgradeTier":0,"forgeUpgradeFinishUnixSeconds":0,"forgeUpgradeCompletionPending":false,"forgeUpgradeCompletionPreviousForgeIndex":-1,"forgeUpgradeCompletionPreviousTier":-1,"newPlayerForgeScriptVersion":1,"newPlayerForgeScriptActive":false,"newPlayerForgeScriptStep":2,"totalForgeCount":0,"noHigherAgeStreak":0,"highestForgedAge":0,"highestLevels":[],"autoSellNormal":false,"autoForgeStopAges":[],"autoForgeAffixFilterEnabled":false,"autoForgeStopAffixIds":[],"autoForgeBatchCount":1,"equipped":[],"pendingEquipment":null},"outcome":{"status":"","action":"","equipment":null,"goldChanged":0,"hammersChanged":0,"pityApplied":false,"guaranteedUpgradeApplied":false,"autoSellNormal":false,"equippedCount":0,"weaponFrom":-1,"weaponTo":-1,"forgeIndex":0,"processedCount":0,"ackedOpSeq":0,"autoSettingsChangeId":"","rejectedAtOpSeq":0,"goldCount":0,"goldDebt":0,"hammerCount":0,"ticketEpoch":0,"ticketsIssued":0,"upgradeApplied":false,"previousForgeIndex":-1,"previousForgeUpgradeTier":0,"forgeUpgradeTier":0,"forgeUpgradeFinishUnixSeconds":0,"forgeUpgradeCompletionPending":false,"tierCount":0,"goldCostPerTier":0,"diamondChanged":0,"diamondCount":0,"invalidatedTicketCount":0,"tickets":[]},"firstPayProtocolVersion":0,"claimedFirstPayPackIDs":[],"firstPayRewardTickets":[],"ticketEpoch":0,"nextRollSeq":0,"ackedOpSeq":0,"rollTickets":[]}
            """,
        ["MainTaskChain"] = """
            {"epoch":"","serial":1,"progress":0,"countedFrom":-9223372036854775808,"claimedUpTo":{},"ackedOpSeq":0,"marks":[],"lastBatch":{"operationId":"","payload":"","rewardAdjustments":[]}}
            """,
        ["ForgeSync"] = """
            {"fromOpSeq":0,"body":{"operations":[],"autoSettings":null},"barrier":{"action":"","forgeIndex":0,"tier":0,"finishAt":0},"needTicketCount":0,"ticketProtocolVersion":0,"retireTicketsBeforeForgeIndex":0}
            """,
        ["CoinJournal"] = """
            {"schemaVersion":3,"playerID":"ann","streamID":"s1","nextSequence":4,"operationID":"op","queued":[{"itemID":1,"count":-20}],"inFlight":[{"itemID":2,"count":5}],"localRewardReceipts":[{"id":"daily","sequence":2}]}
            """,
    };
}
