namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression;
using Emberway.Game.Progression.Camp;
using Emberway.Rules.Data;

// The camp's two calls. Every reply carries the whole camp, which replaces what the game held.
public sealed partial class PlayFabManager
{
    private const int CampReadQuickAttempts = 6;
    private const float CampReadRetrySeconds = 5;
    private const float CampReadSlowRetrySeconds = 60;
    private const float CampGoldWaitSeconds = 20;

    private readonly CurrencyGate campGoldGate = new();

    // The save of the session whose upgrade, unanswered or answered without its gold taken, is still to be read back.
    private SaveManager? campReadOwedSave;

    // How many upgrades the server has answered. A read sent before one of them may have been answered before its charge,
    // and would put back the room's level and the gold from before it.
    private long campUpgradesAnswered;

    // How many times an upgrade has ended owing a read-back. A read sent before the last of them may have been answered
    // before that upgrade reached the server, whether it went out after the read or was on its way beside it, and so tells
    // nothing of what that upgrade charged.
    private long campReadBacksOwed;

    /// <summary>
    /// An upgrade had no answer, or its answer's gold could not be taken, and the camp has not been read since, so the gold
    /// that the player sees may not yet show what the server charged for it.
    /// </summary>
    public bool IsCampReadOwed => campReadOwedSave is { } save && save == SaveManager.me.OrNull();

    public void Server_GetCampData(Action<bool, string>? callback) => ExecuteCampFunction(
        "GetCampData", CampReadParameters(),
        (success, error, _) => callback?.Invoke(success, error));

    private static Dictionary<string, object?> CampReadParameters() =>
        CreatePlayFabParam(("rc_get", "all"), ("rc_abGroup", abTestName));

    public void Server_UpgradeCampRoom(string? roomId, Action<bool, string>? callback)
    {
        if (string.IsNullOrWhiteSpace(roomId))
        {
            callback?.Invoke(false, "房间编号为空");
            return;
        }

        StartRoutine(UpgradeCampRoomIE(roomId, callback));
    }

    /// <summary>
    /// The room is paid with the gold that the player sees, some of which the server may not have heard of yet: the queued
    /// coins go up first, and no other upload moves the gold until the reply has set it.
    /// </summary>
    private IEnumerator<Wait> UpgradeCampRoomIE(string roomId, Action<bool, string>? callback)
    {
        yield return Wait.For(ConfirmGoldForRoomIE(roomId));
        yield return Wait.For(campGoldGate.AcquireIE(CampGoldWaitSeconds));
        if (!campGoldGate.IsOpen)
        {
            callback?.Invoke(false, LG.St("L_loc_item_sync_pending"));
            yield break;
        }

        // The operation id keeps a copy of the request that the link delivers twice from upgrading the room again.
        ExecuteCampFunction("UpgradeCampRoom", CreatePlayFabParam(("rc_roomId", roomId), ("rc_abGroup", abTestName),
                ("rc_operationId", Chance.NewId())),
            (success, error, _) =>
            {
                campGoldGate.Release();
                callback?.Invoke(success, error);
            });
    }

    /// <summary>
    /// The gold that the player sees may owe some of the room's price to sales of the forge or rewards of the tasks, which
    /// reach the server by syncs of their own that the coin upload does not send: the server would refuse the upgrade for
    /// want of gold that she has. While what it has confirmed falls short of the price, those go first; past the wait, the
    /// server judges the upgrade on what it holds.
    /// </summary>
    private IEnumerator<Wait> ConfirmGoldForRoomIE(string roomId)
    {
        if (SaveManager.me.OrNull() is not { } save
            || CampProgress.GetRoom(roomId) is not { PaysWithManpower: false, NextCost: var cost }
            || save.GetLocalItemCount(ItemIds.Gold) < cost)
            yield break;

        bool IsConfirmed() =>
            SaveManager.me.OrNull() != save || save.GetLocalItemCount(ItemIds.Gold) - UnconfirmedGoldGains() >= cost;
        if (IsConfirmed()) yield break;
        FlushUnconfirmedGold();
        yield return Wait.Until(IsConfirmed, CampGoldWaitSeconds);
    }

    /// <remarks>
    /// A reply of the camp carries the gold as it was when the server answered. If another reply set the gold since the
    /// call was sent, for instance a forge sync that paid for sales, that figure may be newer, and the reply leaves it be.
    /// </remarks>
    public static void ExecuteCampFunction(
        string functionName, Dictionary<string, object?> parameters, Action<bool, string, string> callback)
    {
        var save = SaveManager.me.OrNull();
        string player = playfabID;
        var gold = new ClaimBalances([ItemIds.Gold]);
        bool readOwedAtSend = me.OrNull()?.IsCampReadOwed == true;
        long upgradesAtSend = me.OrNull()?.campUpgradesAnswered ?? 0;
        long readBacksAtSend = me.OrNull()?.campReadBacksOwed ?? 0;
        CallFunction(functionName, parameters, reply =>
        {
            // A reply for an account that has signed out since would show the next account the last one's rooms and
            // bonuses over those that its own login brought. Nobody waits for it: its caller went with its session.
            if (player != playfabID)
            {
                Log.Warning($"[Camp] {functionName} answered after its account signed out; its camp is left out");
                return;
            }
            // The camp holds an upgrade's state already, which this read's answer may not.
            if (functionName == "GetCampData" && me.OrNull() is { } reader && reader.campUpgradesAnswered != upgradesAtSend
                && SaveManager.me.OrNull() == save && CampProgress.HasServerData)
            {
                callback(true, "", "");
                return;
            }
            string reward = reply.FunctionResult.Get("rewardGrantedText")?.Text() ?? "";
            bool stale = SaveManager.me.OrNull() != save || gold.Overtaken;
            bool success = CampProgress.ApplyServerData(reply.FunctionResult, b_syncGold: !stale);
            if (success && functionName == "UpgradeCampRoom" && me.OrNull() is { } upgrader) upgrader.campUpgradesAnswered++;
            // A read sent after an upgrade without an answer, whose gold was taken, brings in what the server charged for
            // it, as the read-back's own would: a read of the camp's page settles it too, unless another upgrade has ended
            // owing a read since it was sent.
            if (success && readOwedAtSend && functionName == "GetCampData" && CampProgress.GoldTaken
                && me.OrNull() is { } client && client.campReadOwedSave == save && client.campReadBacksOwed == readBacksAtSend)
                client.campReadOwedSave = null;
            callback(success, success ? "" : CampProgress.LastError, reward);

            // An upgrade whose gold could not be taken, since another reply set the gold after it was sent or a grant of it
            // is still on its way, leaves its price out of the gold shown: the camp is read back until its gold comes in.
            if (success && functionName == "UpgradeCampRoom" && !CampProgress.GoldTaken && save is not null
                && SaveManager.me.OrNull() == save && me.OrNull() is { } owing)
                owing.ReadCampBack(save);
        }, error =>
        {
            const string connectionFailed = "网络连接失败，请重试";
            // A call that a sign-out or a relogin left behind is nobody's fault: nobody waits for it, and the next login
            // brings the camp anew.
            if (SaveManager.me.OrNull() != save || player != playfabID)
                Log.Warning($"[Camp] {functionName} failed after its session ended http={error?.HttpCode}");
            else
                Log.Error($"[Camp] {functionName} failed http={error?.HttpCode} message={error?.DetailOr(connectionFailed) ?? connectionFailed}");
            callback(false, connectionFailed, "");

            // An upgrade without an answer may have been paid on the server all the same: the camp's reply carries the
            // room and the gold as the server holds them.
            if (functionName == "UpgradeCampRoom" && save is not null && SaveManager.me.OrNull() == save
                && me.OrNull() is { } client)
                client.ReadCampBack(save);
        });
    }

    /// <summary>Holds the gold as not yet the server's, and reads the camp until its gold is taken in.</summary>
    private void ReadCampBack(SaveManager save)
    {
        // The reads on their way may have been answered before this upgrade reached the server.
        campReadBacksOwed++;
        // A read-back under way goes on until it takes the gold, which then holds this upgrade's price too.
        if (campReadOwedSave == save) return;
        campReadOwedSave = save;
        StartRoutine(ReadCampBackIE(save));
    }

    /// <remarks>
    /// The reads go on for as long as the session lasts, since the hero's levels wait for the gold until one is taken in;
    /// after a few that had no answer, once a minute. An answered read whose gold the game could not take, as when another
    /// change of the gold was on its way, has not yet brought in the price that the server charged: the next one waits
    /// until that change has settled, however long the link takes over it.
    /// </remarks>
    private IEnumerator<Wait> ReadCampBackIE(SaveManager save)
    {
        // Another read may settle it first, as the camp's page's does.
        bool Over() => SaveManager.me.OrNull() != save || campReadOwedSave != save;
        for (int unanswered = 0; !Over();)
        {
            yield return Wait.Until(() => Over() || !save.IsServerCountHeldBack(ItemIds.Gold));
            if (Over()) yield break;
            bool? answered = null, taken = null;
            ExecuteCampFunction("GetCampData", CampReadParameters(),
                (success, _, _) => (answered, taken) = (success, success && CampProgress.GoldTaken));
            yield return Wait.Until(() => answered is not null, CampReadRetrySeconds * 6);
            // A read whose gold was taken settles the upgrades that ended before it was sent (see ExecuteCampFunction); one
            // that ended owing a read since is read for again.
            if (taken == true && Over()) yield break;

            if (answered != true) unanswered++;
            yield return Wait.RealSeconds(unanswered < CampReadQuickAttempts ? CampReadRetrySeconds : CampReadSlowRetrySeconds);
        }
    }
}
