namespace Emberway.Game.Session.Client;

using Emberway.Core.Json;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression;
using Emberway.Rules.Platform;

// What the pets, the skills and the research make of a reply before they apply it.
public sealed partial class PlayFabManager
{
    /// <summary>
    /// Why a collection's reply holds nothing to apply, or null when it holds a result: empty for a script error, whose
    /// English words are only logged, so that the action's own failure term speaks; or no result at all, which is logged
    /// under <paramref name="logTag"/> and named by the collection's term. Both are logged.
    /// </summary>
    private static string? CollectionReplyFailure(ExecuteCloudScriptResult reply, string function, string collectionTerm, string logTag)
    {
        if (reply.Error is { } script)
        {
            Log.Warning($"[{logTag}] {function} CloudScript error: {script.MessageOrCode()}");
            return "";
        }
        if (reply.FunctionResult is not null) return null;
        string text = LG.Fill("L_loc_module_response_missing", function, LG.St(collectionTerm));
        Log.Error($"[{logTag}] " + text);
        return text;
    }

    /// <summary>
    /// Whether a change that the server alone pays goes again under its operation. Its reply's counts are the only way that its
    /// price reaches the balance here; another reply that took those balances since the send (a delivery's recount, a read)
    /// leaves its figure untellable from that one's. The same operation sent again pays nothing, and the server answers it
    /// from its receipt with the counts as they stand, instead of the price being dropped.
    /// </summary>
    /// <param name="recounts">How often the operation has already gone again for this.</param>
    private static bool MustAskAgainForServerPaidCounts(ClaimBalances balances, int recounts, JsonObject reply) =>
        recounts < ClaimBalances.MostRecounts && balances.Overtaken && reply.Get("success").IsTrue();
}
