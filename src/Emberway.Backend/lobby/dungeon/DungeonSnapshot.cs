/*
 * Builds the JSON answer of the dungeon functions and the login element from the account's
 * DungeonState, the catalog's floors and the key balances. Of assigns nothing to that state, so
 * callers finish their changes before calling it. DungeonFunctions refuses a begin or sweep by the
 * same IsUnlocked that fills the reply's flag, so the two agree.
 */
namespace Emberway.Backend.Lobby.Dungeon;

using Emberway.Backend.Frame;
using Emberway.Core.Json;
using Emberway.Rules.Lobby.Dungeon;

/// <summary>The dungeon state as every reply carries it.</summary>
internal static class DungeonSnapshot
{
    /// <summary>Keys are the only balances that the game takes from these replies; rewards come as receipts.</summary>
    public const int RewardDeltaProtocol = 1;

    /// <summary>
    /// Judged by the highest cleared stage, not the one being played, so a defeat locks nothing
    /// again.
    /// </summary>
    public static bool IsUnlocked(Call call, int type) => MainlinePosition.Completed(call).HasReached(DungeonRules.UnlockNodeOf(type));

    public static object Of(Call call, DungeonOutcome outcome, bool forLogin = false)
    {
        var state = call.Section<DungeonState>();
        var catalog = DungeonCatalog.Of(call.Tables);
        var dungeons = Enumerable.Range(1, DungeonFloors.DungeonCount).Select(type =>
        {
            var unlock = DungeonRules.UnlockNodeOf(type);
            var stages = catalog.GetStages(type);
            // A type without floors still reports its key, at cost 1, with maxLayer 0.
            int keyItem = stages.Count > 0 ? stages[0].Definition.keyItemId : DungeonRules.KeyItemOf(type);
            int keys = call.Account.Items.Count(keyItem);
            // The record is capped at the catalog's floors: 12 cleared of 10 shows as 10.
            return new
            {
                type, maxLayer = stages.Count, highestCleared = Math.Min(state.HighestCleared(type), stages.Count),
                keyItemId = keyItem, keyCost = stages.Count > 0 ? stages[0].Definition.keyCost : 1,
                keyCount = keys,
                unlocked = IsUnlocked(call, type), unlockChapter = unlock.Chapter, unlockStage = unlock.Stage,
            };
        }).ToList();

        var balances = dungeons.Select(dungeon => new { itemId = dungeon.keyItemId, count = dungeon.keyCount }).ToList();
        // runToken and runClosed come from the state, not the outcome, so a repeated begin shows
        // the run open now.
        var common = new
        {
            success = outcome.error == "", outcome.error, state.revision, rewardDeltaProtocol = RewardDeltaProtocol,
            serverNow = call.NowSeconds, nextResetAt = DungeonFunctions.NextResetAt(call), runToken = state.run?.token ?? "",
            runClosed = state.run is null, dungeons, inventoryChanged = true, itemBalances = balances,
        };
        var tree = Json.ToTree(common)!.AsObject();
        // Refusals, begins and losses have an empty receiptId and so add no receipt.
        if (forLogin) tree["settledReceiptIds"] = Json.ToTree(state.settledReceipts);
        else if (outcome.receiptId != "")
        {
            tree["receiptId"] = outcome.receiptId;
            tree["grantedRewards"] = Json.ToTree(outcome.grantedRewards);
        }
        return tree;
    }
}
