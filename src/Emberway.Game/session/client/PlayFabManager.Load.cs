namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Arena;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Data.State;
using Emberway.Game.Forge.Sync;
using Emberway.Game.Lobby.Battle.Progress;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Camp;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Login;
using Emberway.Rules.Platform;

// The load of the account that follows a login.
public sealed partial class PlayFabManager
{
    /// <summary>The template of the node that carries <see cref="SaveManager"/>.</summary>
    public Node saveTemplate = null!;

    /// <summary>Posted contents, remembered until the next login.</summary>
    public readonly Dictionary<string, string> dic_postType_content = [];

    /// <summary>
    /// 1, 2, 4 … 30 seconds and up to one more, for as long as the backend cannot be reached, so that an outage is not met
    /// by every game at once and many times a second.
    /// </summary>
    private static readonly RetrySchedule AccountLoadRetry = RetrySchedule.Doubling(1, 30, jitterSeconds: 1);

    private Node? saveObject;
    private bool b_startCheck;
    private double accountRequestedAt;

    /// <summary>-1 while the account is asked for, 0 once it is applied, more once the store's request has ended too.</summary>
    private int _getServerCount;

    /// <summary>The loading screen waits for this.</summary>
    public bool b_loadingServerOver { get; private set; }

    public bool B_ServerLoadOver() => _getServerCount > 0;

    public void StartGetData()
    {
        ResetStorePurchaseSession();
        BeginPetCollectionLoginSession(b_clearSavedOperations: false);
        ResetSkillCollectionSession();
        BeginDiaAttUpLoginSession();
        (b_loadingServerOver, b_startCheck) = (false, true);
        if (SaveManager.me.OrNull() is { } save)
        {
            save.dic_saveTime_data.Clear();
            save.list_GachaPointDetail.Clear();
            save.ApplyForgeUpgradePendingSpend(0, 0, true, true);
            save.BeginCoinUploadLogin();
            save.dic_haveItems.Clear();
        }

        dic_postType_content.Clear();
        StartRoutine(GetDataFormServer());
    }

    /// <summary>Stamps the first save time of a new account.</summary>
    public void SaveDataNowTimeToCloud() =>
        After(1.5, () => CallFunction("GetSetTime", CreatePlayFabParam(("rc_getSetTimeData", "saveNow")), recordEvent: null));

    private IEnumerator<Wait> GetDataFormServer()
    {
        if (!SaveManager.me.IsAlive())
        {
            saveObject = saveTemplate.Clone();
            saveObject.KeepAcrossScenes();
        }

        _getServerCount = -1;
        LoadServer_haveItems();
        yield return Wait.Until(() => _getServerCount >= 0);
        GetServer_GetStoreData();
        yield return Wait.Until(B_ServerLoadOver);
        CompleteStorePurchaseLogin();
    }

    /// <param name="failures">How many requests in a row have failed.</param>
    private void LoadServer_haveItems(int failures = 0)
    {
        accountRequestedAt = Clock.RealTime;
        CallFunction("GetUserItems", CreatePlayFabParam(("itemType", "all")), reply =>
        {
            if (!this.IsAlive())
                return;

            if (LoadServer_HaveItems_OverSet(reply.FunctionResult))
                _getServerCount++;
            else
                EndOnBadAccountData();
        }, error =>
        {
            // No resend can mend a session that the backend has ended. An account banned since its login is told so there,
            // as a login of it would be: without a word the player would only see the login come back.
            if (error.IsSessionRefused())
            {
                if (error.Error == BackendErrorCode.AccountBanned) LoginCheck.RepeatOnLogin(LG.St(LoginCheck.BannedTerm));
                this.OrNull()?.ErrorToRetrun(b_frmSignOut: true);
            }
            else
                this.OrNull()?.ResendAccountLoad(failures + 1, GetRetryAfterSeconds(error));
        });
    }

    /// <summary>
    /// The account cannot be played as the server sent it. Without a word the player would only see the login scene come
    /// back, and try again as if nothing had happened.
    /// </summary>
    private void EndOnBadAccountData()
    {
        LoginCheck.RepeatOnLogin(LG.St("L_loc_load_failed"));
        ErrorToRetrun(b_frmSignOut: true);
    }

    private void ResendAccountLoad(int failures, float serverSeconds)
    {
        double wait = AccountLoadRetry.SecondsAfter(failures, serverSeconds);
        Log.Warning($"[PlayFab] GetUserItems failed {failures} times in a row; sending it again in {wait:F1}s");
        AfterReal(wait, () => LoadServer_haveItems(failures));
    }

    /// <returns>False for bad account data, on which the game cannot go on.</returns>
    private bool LoadServer_HaveItems_OverSet(JsonNode? value)
    {
        var reply = new LoginReply(jsonToArrayList(value));
        if (!reply.IsComplete || SaveManager.me.OrNull() is not { } save)
            return false;

        try
        {
            ApplyAccount(reply, save);
            HandOverToFeatures(reply, save);
            return true;
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
            return false;
        }
    }

    private void ApplyAccount(LoginReply reply, SaveManager save)
    {
        if (reply.Table(LoginElement.Account) is { } account)
        {
            LoginRecords.ApplyDailyPackage(account["dailyPackage"], save);
            ApplyDayLevelRewardLoginState(account["dayLevelReward"]);
        }

        SaveManager.itsNewGame = reply[LoginElement.NewAccount].Text() == "1";
        if (SaveManager.itsNewGame)
            BeginPetCollectionLoginSession(b_clearSavedOperations: true);

        JsonObject? profile = reply.Table(LoginElement.Profile);
        LoginRecords.ApplyClaimedRewards(profile, save);
        userName = profile.Get("userName")?.Text() ?? userName;
        userGroup = profile.Get("userGroup")?.Text() ?? userGroup;

        LoginRecords.ApplyLevelStars(reply.List(LoginElement.LevelStars), save);
        LoginRecords.ApplyTasks(reply.Table(LoginElement.Tasks), save, LoginCheck.ContinuedSession);
        LoginRecords.ApplyItems(reply.List(LoginElement.Items), save);
        save.RestoreCoinUploadJournal(reply.Raw(LoginElement.CoinReceipts), SaveManager.itsNewGame);
        LoginRecords.ApplyRoleLevels(reply.Table(LoginElement.RoleLevels), save);
        RestoreMainRoleLevels();
        LoginRecords.ApplyCounters(reply.Table(LoginElement.UseCounters), save.dic_SaveUse_Count);
        LoginRecords.ApplyCounters(reply.Table(LoginElement.NewsStates), save.dic_newsKey_status);
        ApplyCountry(reply[LoginElement.Country]);
        LoginRecords.ApplyServerTime(reply.Table(LoginElement.ServerTime), save);
        b_showReport = reply[LoginElement.ShowReport].Text() == "1";
    }

    private void HandOverToFeatures(LoginReply reply, SaveManager save)
    {
        if (reply[LoginElement.Camp] is { } camp)
            CampProgress.ApplyServerData(camp);
        if (reply[LoginElement.Forge] is { } forge)
            ForgeCloudCache.StoreLoginEnvelope(forge, accountRequestedAt);
        if (reply[LoginElement.Mainline] is { } mainline)
            LobbyMainlineProgressCloudCache.StoreLoginEnvelope(mainline);
        if (reply[LoginElement.Arena] is { } arena)
            ArenaProgress.ApplyServerData(arena);
        if (reply[LoginElement.Dungeons] is { } dungeons)
            LobbyDungeonProgress.ApplyLoginSnapshot(dungeons, accountRequestedAt);

        ResetMainLoopTaskSyncForLogin();
        MainLoopTaskProgress.StoreLoginSnapshot(playfabID, reply.Raw(LoginElement.MainLoopTasks));
        ResetOnlineRewardSyncForLogin(reply.Raw(LoginElement.OnlineRewards));
        DiaAttUpProgress.ResumePendingDependency(save);
        PetCollectionProgress.ResumePendingDependency();
        SkillCollectionProgress.ResumePendingDependency();
        save.FixItemZero();
        Server_StartMainLoopTaskSync();
        Server_FlushOnlineRewardClaims();
        ResumeTaskClaims(save);
        ResendOwedArenaCall();
    }
}
