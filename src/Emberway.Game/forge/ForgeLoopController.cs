namespace Emberway.Game.Forge;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Forge.Sync;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Forge.Tables;
using Emberway.Rules.Forge.Wire;

/// <summary>
/// The forge of the lobby. With an account, every item comes from a server's roll ticket, and each action is applied at
/// once, journaled, and later confirmed by a sync whose state replaces ours. Without one it forges by local chance.
/// Events are raised once the change is complete, and their handlers may call back in.
/// </summary>
public sealed partial class ForgeLoopController : Component
{
    public const string LobbySceneName = "1_Lobby";

    /// <summary>Used only without an account; the server knows nothing but the defaults.</summary>
    public ForgeRollConfig? rollConfig;

    private ForgeRollConfig? runtimeConfig;
    private ForgeService service = null!;
    private bool b_cloudStateReady;
    private (long UnixSeconds, double RealTime, bool CaughtUp)? serverClock;

    /// <summary>An item was forged; for a batch, once for each.</summary>
    public event Action<ForgeRollOutcome>? ForgeCompleted;

    public event Action<ForgeOperationStatus>? OperationRejected;

    /// <summary>The state changed, or something that decides whether input is accepted.</summary>
    public event Action<ForgeSaveData>? StateChanged;

    /// <summary>An item was equipped or sold, or an upgrade step was taken, locally or on the server.</summary>
    public event Action<ForgeServerOutcome>? CloudOperationCompleted;

    public static ForgeLoopController? me { get; private set; }

    /// <summary>For reading only. It is replaced whole by every server state, so do not keep it.</summary>
    public ForgeSaveData State { get; private set; } = new();

    public ForgeEquipmentInstance? PendingEquipment => State.pendingEquipment;

    /// <summary>The pending item against the one worn in its slot.</summary>
    public ForgeEquipmentComparison? PendingComparison =>
        PendingEquipment is { } item ? ForgeService.Compare(item, State.GetEquipped(item.slot)) : null;

    public bool HasUnresolvedForgeResults => PendingEquipment is not null || HasUnresolvedAutoForgeBatch;

    public bool UsesServerAuthority => !string.IsNullOrEmpty(PlayFabManager.playfabID);

    public bool IsCombatStateReady => !UsesServerAuthority || b_cloudStateReady;

    public bool CanAcceptInput => IsCombatStateReady && !IsCloudRequestInFlight && !IsInputHeldBySync;

    private bool IsInputHeldBySync => IsBarrierExclusive || b_progressFlushBarrierInFlight || b_journalRecoveryPending;

    private static ForgeCatalog Tables => ForgeDataTables.Current;

    private ForgeRollConfig ActiveConfig => runtimeConfig ?? rollConfig!;

    /// <summary>The server's time as far as it is known, else the device's.</summary>
    public long GetAuthoritativeNowSeconds() => UsesServerAuthority && serverClock is var (unixSeconds, realTime, _)
        ? unixSeconds + (long)Math.Max(0, Clock.RealTime - realTime)
        : Clock.UnixSeconds;

    /// <summary>
    /// The server's time is only guessed, from a reply that came long after its request left. The server holds the upgrade
    /// timers to its own clock, so a timer started or ended by a guess that runs ahead is refused, and the step undone.
    /// </summary>
    private bool IsServerClockGuessed => UsesServerAuthority && serverClock is { CaughtUp: true };

    protected override void OnCreate()
    {
        if (me.IsAlive() && me != this)
        {
            Enabled = false;
            Node.Destroy();
            return;
        }

        me = this;
        if (rollConfig is null || UsesServerAuthority) runtimeConfig = ForgeRollConfig.CreateRuntimeDefault();
        service = new ForgeService(new LiveForge(), ActiveConfig, new SystemForgeRandom(Chance.Range(0, int.MaxValue)));
        State.Repair(Tables);

        b_waitingItemRestorable = UsesServerAuthority;
        var envelope = ForgeCloudCache.ConsumeLoginEnvelope();
        if (envelope?.state is not null) TakeServerEnvelope(envelope);
        InitializeForgeBatchSync(envelope);
        MainLoopTaskProgress.BindForgeController(this);
    }

    protected override void OnStart()
    {
        var client = PlayFabManager.me.OrNull();
        client?.Server_StartMainLoopTaskSync();
        client?.ResumeAutoIncomeClaim();
        client?.ResumeAutoIncomeAdClaim();
        client?.ResumeMainRoleLevels();
        if (UsesServerAuthority && client is { IsTechTreeRequestInFlight: false } && !TechTreeProgress.HasServerData)
        {
            client.Server_GetPersonalTechTreeData((ok, error) =>
            {
                if (!ok) Log.Warning("[TechTree] " + Localization.InEnglish(error));
            });
        }
        // The road's first wave waits for this state, so a read that fails is made again a while later until one is answered.
        if (!IsCombatStateReady) ReadServerStateUntilAnswered();
        ScheduleInitialForgeBatchSync();
    }

    protected override void OnFrame()
    {
        UpdateForgeUpgradeTimer();
        UpdateDeferredUpgradeSync();
        UpdateForgeBatchSync();
        UpdatePendingForgeRequest();
        UpdateQueuedFirstPayRewards();
        UpdateDeferredAutoSell();
        UpdateOwedStateRead();
        UpdateContinuousForge();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) FlushBeforeLeaving();
        else if (HasPendingForgeBatchSync) RequestForgeBatchSync();
    }

    protected override void OnAppQuit()
    {
        CloseAutoForgeBatchBeforeLeaving();
        // The upgrade panel gathers its payments until it closes, which a closing game never does: they go now, within
        // the close's wait, or they would lie in the journal until the next login.
        b_upgradePanelOpen = false;
        FlushBeforeLeaving();
        UpdateDeferredUpgradeSync();
    }

    protected override void OnDestroy()
    {
        if (me != this) return;
        MainLoopTaskProgress.UnbindForgeController(this);
        if (UsesServerAuthority && PlayFabManager.me.IsAlive()) FlushDeferredSync();
        currencyGate.Release();
        CancelAutoForgeBatchOnClose();
        ReturnWaitingItemHammer();
        me = null;
        runtimeConfig?.Destroy();
    }

    [StartupHook]
    private static void ResetStatics() => me = null;

    [StartupHook(StartupStage.BeforeFirstScene)]
    private static void InstallSceneHook()
    {
        Scenes.Loaded -= HandleSceneLoaded;
        Scenes.Loaded += HandleSceneLoaded;
    }

    private static void HandleSceneLoaded(Scene scene)
    {
        if (scene.Name == LobbySceneName && Scenes.Find<ForgeLoopController>(includeInactive: true) is null)
            new Node(nameof(ForgeLoopController)).Add<ForgeLoopController>();
    }

    /// <summary>Only starts the sends. Whatever does not get through is in the journal for the next run.</summary>
    private void FlushBeforeLeaving()
    {
        if (!UsesServerAuthority || PlayFabManager.me.OrNull() is not { } client) return;
        b_upgradeUploadRequested = Journal.HasPendingUpgrade;
        client.Server_FlushMainLoopTaskOperations(null);
        FlushDeferredSync();
    }

    /// <summary>A guessed time gives way to the one that a reply fresh from the server tells, which is then asked for.</summary>
    private void UpdateServerClock(ForgeServerEnvelope envelope)
    {
        bool guessed = envelope.b_serverNowCaughtUp;
        if (envelope.serverNow <= 0 || (guessed && serverClock is { CaughtUp: false })) return;
        serverClock = (envelope.serverNow, Clock.RealTime, guessed);
        if (guessed) ReadServerStateUntilAnswered();
    }

    private void CommitState()
    {
        KeepWaitingItem();
        StateChanged?.Invoke(State);
    }

    /// <summary>Reports a failure, unless a forge that is waiting can simply go on waiting for it to pass.</summary>
    private ForgeOperationStatus Reject(ForgeOperationStatus status)
    {
        if (DeferForgeRejection(status)) return status;
        CancelPendingForgeRequest();
        OperationRejected?.Invoke(status);
        return status;
    }
}
