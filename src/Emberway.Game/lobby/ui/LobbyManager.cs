namespace Emberway.Game.Lobby.UI;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Game.Arena;
using Emberway.Game.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Camp;
using Emberway.Game.Progression.Mail;
using Emberway.Game.Progression.Online;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Session;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;

/// <summary>Runs the lobby scene: its entries and their red points, its pages and popups, and the stamina timer.</summary>
public sealed partial class LobbyManager : Component
{
    private const float SceneChangeDelay = 0.5f;

    public static LobbyManager? me { get; private set; }

    /// <summary>The template of the hand that shows where to tap.</summary>
    public Node? m_tipsImage;

    public Node? point_equipedComparisonPoint;

    /// <summary>Where the hero stands.</summary>
    public Node? point_mainRoleCreatPoint;

    /// <summary>While set, the tip billboard holds back its tips.</summary>
    public bool userLvUpAniDoing { get; set; }

    private static PlayFabManager? Client => PlayFabManager.me.OrNull();

    private static SaveManager? Save => SaveManager.me.OrNull();

    private static UIManager? Interface => UIManager.uiManager.OrNull();

    public void LodingToLogin() => CallLoadingTo(SceneIds.Login);

    /// <remarks>
    /// A loading screen that cannot be shown does not keep the player here: the scene changes without it, and a scene that
    /// cannot load either is tried again the same way. The exit to the login has let the account go before it asks, and a
    /// lobby left standing would have nothing behind it.
    /// </remarks>
    public void CallLoadingTo(int scene)
    {
        if (Interface is null) Scenes.Load(scene);
        else
            CallPopup<UI_Loading>("MP_Loading", loading => loading.LoadLevel(scene, SceneChangeDelay),
                _ => UI_Loading.LoadWithoutScreen(scene, again: () => me.OrNull()?.CallLoadingTo(scene)));
    }

    /// <summary>Signs out: the account is not logged in again by itself.</summary>
    public void PointerGoLogin() => Client?.ErrorToRetrun(true);

    public void SetVolumeAudio()
    {
        if (BundleManager.me.OrNull()?.LoadAudioMixer() is { } mixer) UI_IsOn.ApplySavedVolumes(mixer);
        else Log.Warning("SetVolumeAudio: audioMixer == null");
    }

    /// <summary>The lobby always opens on its home screen, whatever mode was played last.</summary>
    public void GoLastModePannel() { }

    protected override void OnCreate()
    {
        me = this;
        foreach (var button in new[]
                 {
                     btn_out_mainRoleEdit, btn_out_mall, btn_out_skills, btn_out_other, btn_out_coinBlessing, btn_out_7day,
                     btn_out_camp, btn_out_hero,
                 })
            CacheMainEntryRedPoints(button);
        CacheRewardEntryRedPoints();
        if (Save is null) Scenes.Load(SceneIds.Login);
    }

    protected override void OnEnable()
    {
        DiaAttUpProgress.Changed += HandleUnlocksChanged;
        StoreGiftPackCatalog.Changed += HandleGiftPacksChanged;
        SaveManager.ServerDayTurned += HandleServerDayTurned;
        RefreshSupplyLineEntry();
        RefreshDiaAttUpRedPoint();
        InitializeArenaEntry();
        RefreshRewardEntryRedPoints();
        co_rewardEntryRedPoints = StartRoutine(RepeatIE(RewardEntryPeriod, RefreshRewardEntryRedPoints));
        if (Save is not null) InitializeDungeonEntry();
    }

    protected override void OnStart()
    {
        if (Save is not { } save) return;
        UI_PiggyBank.Ac_GetOverSet = PiggyBankGetOverSet;
        AdoptApplicationState();
        if (SaveManager.itsNewGame) GreetNewAccount();
        LeaveBattle(save);
        Client?.Server_GetAutoData(0);
        save.CountLogin();
        InitOutButton();
        InitializeEntries();
        ShowRewardsLeftOnTheWay();
        StartRoutine(PrepareStoreIE());
        StartRoutine(ReadAheadPopupsIE());
        SetVolumeAudio();
        ZanqorSdkBridge.TrackProjectSessionStart();
        LobbyIdleBattleController.EnsureForLobby(this)?.RequestStart();
    }

    protected override void OnDisable()
    {
        DiaAttUpProgress.Changed -= HandleUnlocksChanged;
        StoreGiftPackCatalog.Changed -= HandleGiftPacksChanged;
        SaveManager.ServerDayTurned -= HandleServerDayTurned;
        ArenaProgress.Changed -= RefreshArenaEntryRedPoint;
        LobbyDungeonProgress.Changed -= RefreshDungeonEntryRedPoint;
        StopRoutine(ref co_rewardEntryRedPoints);
        StopRoutine(ref co_dungeonEntryRedPoint);
        StopRoutine(ref _tiliTickCo);
        // A load that was under way when the lobby went away may never answer: the entry must open again afterwards.
        b_coinBlessingOpening = false;
        CancelArenaChallengePreparation();
        RestoreIdleLayout();
        UnbindRetreatButton();
    }

    protected override void OnDestroy()
    {
        OnlineRewardProgress.Changed -= RefreshOnlineRewardRedPoint;
        MailBox.Changed -= RefreshMailRedPoint;
        CampProgress.Changed -= RefreshCampEntry;
        UnsubscribeCollections();
        UI_PiggyBank.Ac_GetOverSet -= PiggyBankGetOverSet;
        if (me == this) me = null;
    }

    [StartupHook]
    private static void ResetStatics() => (me, AutoIncomeSnapshotInvalidated) = (null, null);

    private static void GreetNewAccount()
    {
        Log.Info("这是新账号！");
        Client?.SaveDataNowTimeToCloud();
        SaveManager.itsNewGame = false;
    }

    private static void LeaveBattle(SaveManager save)
    {
        save.SetInBattle(false, "LobbyManager.Start", force: true);
        SaveManager.ResetUIPauseCount();
        SaveManager.gamePause = PlayFabManager.forceIdel = false;
        Clock.Scale = 1;
    }

    /// <summary>The attribute upgrades also announce every advance on the mainline, which may unlock an entry.</summary>
    private void HandleUnlocksChanged()
    {
        RefreshSupplyLineEntry();
        RefreshOfferEntries();
        RefreshDiaAttUpRedPoint();
        RefreshRewardEntryRedPoints();
    }

    private void HandleGiftPacksChanged()
    {
        RefreshOfferEntries();
        RefreshRewardEntryRedPoints();
    }
}
