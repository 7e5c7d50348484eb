/*
 * Turns the claimed ids of a forge envelope into a checked set tied to one player, and carries it
 * in the results of status requests and claims. PlayFabManager calls TryCreate on both replies and
 * caches the state it gets. An envelope is taken whole or refused whole.
 */
namespace Emberway.Game.Store.FirstPay;

using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge.Wire;
using Emberway.Rules.Store;

/// <summary>Which first purchases the server says this player has claimed.</summary>
public sealed record FirstPayRuntimeState(string PlayerID, IReadOnlySet<string> ClaimedPlayFabIDs)
{
    public bool IsClaimed(string? productID) => !string.IsNullOrWhiteSpace(productID) && ClaimedPlayFabIDs.Contains(productID);

    /// <summary>The state of an envelope, when it is whole: every claimed id a stage of the table, and each only once.</summary>
    public static bool TryCreate(ForgeServerEnvelope? envelope, IReadOnlyList<FirstPayConfigDataClass>? rows, string playerID,
        out FirstPayRuntimeState? state, out string errorTerm)
    {
        (state, errorTerm) = (null, "L_firstpay_sync_failed");
        if (envelope is not { ok: true } || rows is null || envelope.firstPayProtocolVersion != FirstPayRules.ProtocolVersion
            || string.IsNullOrWhiteSpace(playerID))
            return false;

        var claimed = new HashSet<string>(StringComparer.Ordinal);
        foreach (string id in envelope.claimedFirstPayPackIDs)
        {
            // Add returns false for an id already in the set, so the ids A, A fail at the second A
            // and state stays null.
            if (!rows.Any(row => row.storePlayFabID == id) || !claimed.Add(id))
            {
                Log.Warning("[FirstPay] Server returned an unknown or duplicate claimed pack ID.");
                return false;
            }
        }

        (state, errorTerm) = (new FirstPayRuntimeState(playerID, claimed), "");
        return true;
    }
}

public sealed record FirstPayStatusResult(bool Success, string ErrorTerm, FirstPayRuntimeState? State);

/// <summary>
/// Envelope is null when the claim was never sent or the account changed meanwhile; a claim that
/// the server refused keeps its envelope.
/// </summary>
public sealed record FirstPayClaimResult(bool Success, string ErrorTerm, FirstPayRuntimeState? State, ForgeServerEnvelope? Envelope);
