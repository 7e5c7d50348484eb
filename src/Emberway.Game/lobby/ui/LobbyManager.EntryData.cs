namespace Emberway.Game.Lobby.UI;

using Emberway.Core.Assets;
using Emberway.Engine.Localization;
using Emberway.Engine.Routines;
using Emberway.Game.Arena;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Online;

// The data that the entries ask for when the lobby opens, and the routines that keep their red points current.
public sealed partial class LobbyManager
{
    private const float RewardEntryPeriod = 0.5f;
    private const float AttributeRetrySeconds = 10;
    private const int HeartbeatSeconds = 300;

    /// <summary>How soon the report of being back is sent again while the server has not answered it.</summary>
    private const int ReturnReportRetrySeconds = 10;

    private Routine? co_rewardEntryRedPoints, co_dungeonEntryRedPoint, co_onlineRewardRedPoint, co_skillPetTechRedPoint;

    /// <summary>The one pending retry of the collections' loads, which asks again for every load still missing.</summary>
    private Routine? co_collectionsRetry;
    private int secondsSinceHeartbeat;
    private bool b_onlineRewardHeartbeatInFlight;

    /// <summary>The server only needs to hear of the player while online time can still earn something.</summary>
    private static bool NeedsHeartbeat =>
        OnlineRewardProgress.HasServerData && OnlineRewardCatalog.Table is { Count: > 0 } rewards
        && (!OnlineRewardProgress.IsServerDayCurrent || OnlineRewardProgress.CurrentOnlineSeconds < rewards[^1].onlineSeconds);

    private static IEnumerator<Wait> RepeatIE(float realSeconds, Action action)
    {
        while (true)
        {
            yield return Wait.RealSeconds(realSeconds);
            action();
        }
    }

    /// <summary>The handler of a reply that, good or bad, leaves a red point to refresh.</summary>
    private static Action<bool, string> Answer(string failure, Action then) => (success, error) =>
    {
        if (!success) Log.Warning(failure + Localization.InEnglish(error));
        then();
    };

    private void RestartEverySecond(ref Routine? routine, Action action)
    {
        StopRoutine(ref routine);
        routine = StartRoutine(RepeatIE(1, action));
    }

    private void InitializeEntries()
    {
        RefreshArenaEntryRedPoint();
        RedPoint_Out_Mall();
        RedPoint_Out_7day();
        InitializeOnlineRewardEntry();
        InitializeDiaAttUpEntry();
        InitializeSkillCollectionData();
        RedPoint_Out_Task();
        Show(redPoint_out_dayADReward, false);
        RedPoint_Out_CheBianAndZhuoMian();
        RefreshPiggyBankOutShow();
        RefreshOfferEntries();
        Show(redPoint_out_firstPay, false);
        RefreshDayLevelRewardRedPoint();
    }

    private void InitializeOnlineRewardEntry()
    {
        OnlineRewardProgress.SetApplicationBackgroundState(b_onlineRewardInBackground);
        OnlineRewardProgress.Changed += RefreshOnlineRewardRedPoint;
        RefreshOnlineRewardRedPoint();
        RestartEverySecond(ref co_onlineRewardRedPoint, TickOnlineRewards);
        Client?.Server_SetOnlineRewardTracking(
            !b_onlineRewardInBackground, Answer("[OnlineReward] Lobby initialization failed: ", RefreshOnlineRewardRedPoint));
    }

    private void TickOnlineRewards()
    {
        OnlineRewardProgress.TickFromLobby();
        // The game runs on while it is away, but the player is not online: the return tells the server so, and counts anew.
        if (b_onlineRewardInBackground) return;
        // Past the server's midnight the day's count and claims start again: the next report brings the new day, soon.
        int due = OnlineRewardProgress.IsReturnUnheard || !OnlineRewardProgress.IsServerDayCurrent
            ? ReturnReportRetrySeconds
            : HeartbeatSeconds;
        if (++secondsSinceHeartbeat < due || b_onlineRewardHeartbeatInFlight || !NeedsHeartbeat) return;
        if (Client is not { } client) return;

        (secondsSinceHeartbeat, b_onlineRewardHeartbeatInFlight) = (0, true);
        client.Server_SetOnlineRewardTracking(
            true, Answer("[OnlineReward] Heartbeat failed: ", () => b_onlineRewardHeartbeatInFlight = false));
    }

    private void InitializeDiaAttUpEntry()
    {
        RefreshDiaAttUpRedPoint();
        var answer = Answer("[DiaAttUp] Lobby initialization failed: ", RefreshDiaAttUpRedPoint);
        bool hasLeftovers = DiaAttUpProgress.HasPendingOperations;
        Client?.Server_GetDiaAttUpData((success, error) =>
        {
            // Upgrades that the player's last session left unsent keep the currencies busy, and have no page to close.
            if (hasLeftovers) Client?.Server_FlushDiaAttUpgrades();
            if (!IsActiveAndEnabled) return;
            answer(success, error);

            // Without the levels the hero would fight the whole session weaker than she is.
            if (!success) AfterReal(AttributeRetrySeconds, RetryDiaAttUpEntry);
        });
    }

    private void RetryDiaAttUpEntry()
    {
        if (!DiaAttUpProgress.HasServerData) InitializeDiaAttUpEntry();
    }

    private void InitializeSkillCollectionData()
    {
        SkillCollectionProgress.Changed += RefreshSkillPetTechRedPoint;
        PetCollectionProgress.Changed += RefreshSkillPetTechRedPoint;
        TechTreeProgress.Changed += RefreshSkillPetTechRedPoint;
        RefreshSkillPetTechRedPoint();
        RestartEverySecond(ref co_skillPetTechRedPoint, RefreshSkillPetTechRedPoint);
        LoadCollections();
    }

    private void LoadCollections()
    {
        if (Client is not { } client) return;

        if (!SkillCollectionProgress.HasServerData) client.Server_GetSkillCollectionData(Loaded("SkillCollection"));
        if (!PetCollectionProgress.HasServerData) client.Server_GetPetCollectionData(Loaded("PetCollection"));
        if (!TechTreeProgress.HasServerData && !client.IsTechTreeRequestInFlight)
            client.Server_GetPersonalTechTreeData(Loaded("TechTree"));

        // Without them the worn skills and pets would sit out the whole session, and nothing journaled would be sent. Loads
        // that fail together share one retry: one each would multiply the requests with every round while the server is down.
        Action<bool, string> Loaded(string tag) => (success, error) =>
        {
            Answer($"[{tag}] Lobby initialization failed: ", RefreshSkillPetTechRedPoint)(success, error);
            if (success || !IsActiveAndEnabled || co_collectionsRetry is { IsRunning: true }) return;
            co_collectionsRetry = AfterReal(AttributeRetrySeconds, () =>
            {
                co_collectionsRetry = null;
                LoadCollections();
            });
        };
    }

    private void UnsubscribeCollections()
    {
        SkillCollectionProgress.Changed -= RefreshSkillPetTechRedPoint;
        PetCollectionProgress.Changed -= RefreshSkillPetTechRedPoint;
        TechTreeProgress.Changed -= RefreshSkillPetTechRedPoint;
    }

    private void InitializeArenaEntry()
    {
        ArenaProgress.Changed += RefreshArenaEntryRedPoint;
        RefreshArenaEntryRedPoint();
    }

    private void InitializeDungeonEntry()
    {
        if (!btn_out_other.IsAlive()) return;
        obj_dungeonEntryRedPoint ??= btn_out_other.Node.Find("redPoint_other");
        if (obj_dungeonEntryRedPoint is null)
        {
            Log.Warning("[LobbyManager] btn_Other 缺少 redPoint_other 节点。");
            return;
        }
        LobbyDungeonProgress.Changed += RefreshDungeonEntryRedPoint;
        TickDungeonEntry();
        RestartEverySecond(ref co_dungeonEntryRedPoint, TickDungeonEntry);
    }

    private void TickDungeonEntry()
    {
        LobbyDungeonProgress.RefreshIfNeeded();
        RefreshDungeonEntryRedPoint();
    }
}
