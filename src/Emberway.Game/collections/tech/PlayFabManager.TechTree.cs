namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.Localization;
using Emberway.Engine.Routines;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Store;
using Emberway.Rules.Collections.Pets;

// Research's way to the server. Under the pets' interaction protocol each action is an operation of the pet journal,
// applied here at once; otherwise it is one call of the direct research functions, with the currencies held for it.
public sealed partial class PlayFabManager
{
    public const float TechTreeRequestTimeoutSeconds = 45;

    /// <summary>
    /// The research request on its way, null for none. Each request ends only its own: one left from a login session that
    /// began again may still be waiting out its time when the new session's is sent.
    /// </summary>
    private object? techTreeRequest;

    public bool IsTechTreeRequestInFlight => techTreeRequest is not null && !PetCollectionProgress.SupportsInteractions;

    private object BeginTechTreeRequest() => techTreeRequest = new object();

    private void EndTechTreeRequest(object request)
    {
        if (techTreeRequest == request) techTreeRequest = null;
    }

    /// <summary>The research comes with the pets' reply, so that is loaded first.</summary>
    public void Server_GetPersonalTechTreeData(Action<bool, string>? callback)
    {
        if (PetCollectionProgress.SupportsInteractions && TechTreeProgress.HasServerData)
        {
            callback?.Invoke(true, "");
            return;
        }
        if (techTreeRequest is not null)
        {
            callback?.Invoke(false, LG.St("L_loc_tech_syncing"));
            return;
        }
        var request = BeginTechTreeRequest();
        if (!PetCollectionProgress.HasServerData)
        {
            Server_GetPetCollectionData((ok, error) =>
            {
                EndTechTreeRequest(request);
                if (!ok) callback?.Invoke(false, error);
                else if (TechTreeProgress.HasServerData) callback?.Invoke(true, "");
                else Server_GetPersonalTechTreeData(callback);
            });
            return;
        }
        ExecuteTechTreeFunction("GetPersonalTechTreeData", CreatePlayFabParam(("rc_get", "all")), false, (ok, error) =>
        {
            EndTechTreeRequest(request);
            callback?.Invoke(ok, error);
        }, 0);
    }

    public void Server_StartPersonalTechResearch(string branchID, int nodeID, Action<bool, string>? callback) =>
        Research(PetCollectionOperationType.StartResearch, "StartPersonalTechResearch", branchID, nodeID, callback);

    /// <summary>The diamond skip; in the ad edition, an ad's half hour instead.</summary>
    public void Server_AcceleratePersonalTechResearch(string branchID, int nodeID, Action<bool, string>? callback)
    {
        if (!StoreGiftPackCatalog.IsADGame)
        {
            Research(PetCollectionOperationType.SkipResearch, "AcceleratePersonalTechResearch", branchID, nodeID, callback);
            return;
        }
        if (!PetCollectionProgress.SupportsInteractions || ADManager.me.OrNull() is not { } ads)
        {
            callback?.Invoke(false, LG.St("L_loc_tech_busy"));
            return;
        }
        // The server takes only so many a day: a video past them would be watched for nothing.
        if (!TechTreeProgress.HasAdSpeedUpLeftToday)
        {
            callback?.Invoke(false, LG.St(TechTreeProgress.AdLimitTerm));
            return;
        }
        // The ad's half hour rides in the pet journal like any research step; a video that ends under another
        // account pays nothing.
        string player = playfabID;
        ads.ShowRewardedVideo_Action(() =>
        {
            if (player != playfabID) return;
            bool ok = PetCollectionProgress.TryQueueTechInteraction(PetCollectionOperationType.AccelerateResearchAD,
                branchID, nodeID, out string error);
            callback?.Invoke(ok, error);
        }, () => callback?.Invoke(false, ""));
    }

    public void Server_CompletePersonalTechResearch(string branchID, int nodeID, Action<bool, string>? callback) =>
        Research(PetCollectionOperationType.CompleteResearch, "CompletePersonalTechResearch", branchID, nodeID, callback);

    private void Research(PetCollectionOperationType type, string function, string branchID, int nodeID, Action<bool, string>? callback)
    {
        if (PetCollectionProgress.SupportsInteractions)
        {
            bool ok = PetCollectionProgress.TryQueueTechInteraction(type, branchID, nodeID, out string error);
            callback?.Invoke(ok, error);
            return;
        }
        if (techTreeRequest is not null)
        {
            callback?.Invoke(false, LG.St("L_loc_tech_busy"));
            return;
        }
        int quoted = type == PetCollectionOperationType.StartResearch
            && TechTreeProgress.TryBuildLocalOperation(type, branchID, nodeID, out var operation, out _) ? Math.Max(0, operation!.quotedCost) : 0;
        var request = BeginTechTreeRequest();
        var parameters = CreatePlayFabParam(("rc_branchId", branchID), ("rc_nodeId", nodeID), ("rc_operationId", NewOperationId()));
        StartRoutine(ExecutePersonalTechMutationIE(function, parameters, request, (ok, error) =>
        {
            if (ok && type == PetCollectionOperationType.StartResearch)
                ZanqorSdkBridge.TrackProjectResourceConsumption(AnalyticsResourceKind.ResearchPotion,
                    ResolveConfirmedResearchPotionCost(branchID, nodeID, quoted, TechTreeProgress.ResearchTask));
            callback?.Invoke(ok, error);
        }));
    }

    public static int ResolveConfirmedResearchPotionCost(string branchID, int nodeID, int quotedCost,
        Rules.Collections.Tech.TechResearchTask? research) =>
        research is { potionCost: > 0 } && research.IsOn(branchID, nodeID) ? research.potionCost : Math.Max(0, quotedCost);

    private IEnumerator<Wait> ExecutePersonalTechMutationIE(string function, Dictionary<string, object?> parameters,
        object request, Action<bool, string> callback)
    {
        string? token = null;
        // The hold goes back to the save that granted it, and only while that save lives.
        var save = SaveManager.me.OrNull();
        if (save is not null)
        {
            bool flushed = false;
            yield return Wait.For(save.FlushReadyCoinsAndWaitIE(20, ok => flushed = ok));
            if (!flushed || !save.TryBeginExternalCurrencySync(out token))
            {
                EndTechTreeRequest(request);
                callback(false, LG.St("L_loc_item_sync_pending"));
                yield break;
            }
        }
        (bool Ok, string Error)? outcome = null;
        ExecuteTechTreeFunction(function, parameters, true, (ok, error) => outcome = (ok, error), 0);
        yield return Wait.Until(() => outcome is not null, TechTreeRequestTimeoutSeconds);
        if (token is not null && save.IsAlive()) save.EndExternalCurrencySync(token);
        EndTechTreeRequest(request);
        callback(outcome?.Ok ?? false, outcome?.Error ?? LG.St("L_loc_server_timeout"));
    }

    /// <param name="recounts">Sends of an answered research step again, for balances that no other reply overtook.</param>
    private void ExecuteTechTreeFunction(string function, Dictionary<string, object?> parameters, bool recordEvent,
        Action<bool, string> callback, int retry, int recounts = 0)
    {
        string player = playfabID;
        var balances = new ClaimBalances(TechTreeProgress.BalanceItemIDs);
        CallFunction(function, parameters, reply =>
        {
            if (player != playfabID) return;
            if (CollectionReplyFailure(reply, function, "L_loc_tech_system", "TechTree") is { } failure)
            {
                callback(false, failure);
                return;
            }
            var table = jsonStringToHashtable(reply.FunctionResult);
            // Out of the pets' journal, the game pays no research step itself: the server takes the potions of a start and
            // the diamonds of a skip, and only its reply brings them here.
            if (function != "GetPersonalTechTreeData" && MustAskAgainForServerPaidCounts(balances, recounts, table))
            {
                ExecuteTechTreeFunction(function, parameters, recordEvent, callback, retry, recounts + 1);
                return;
            }
            if (TechTreeProgress.ApplyServerData(table, b_takeBalances: !balances.Overtaken))
            {
                LobbyManager.me.OrNull()?.InvalidateAutoIncomeSnapshot();
                callback(true, "");
                return;
            }
            Log.Error("[TechTree] " + function + " rejected: " + Localization.InEnglish(TechTreeProgress.LastError));
            callback(false, TechTreeProgress.LastError);
        }, error =>
        {
            if (player != playfabID) return;
            if (retry <= 1 && IsRetryableError(error))
            {
                StartRoutine(IE_BackoffRetry(retry, error,
                    () => { if (player == playfabID) ExecuteTechTreeFunction(function, parameters, recordEvent, callback, retry + 1, recounts); },
                    () => callback(false, LG.St("L_loc_connection_failed"))));
                return;
            }
            callback(false, LG.St("L_loc_connection_failed"));
        }, recordEvent);
    }
}
