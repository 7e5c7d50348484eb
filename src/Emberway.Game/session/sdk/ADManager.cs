namespace Emberway.Game.Session.Sdk;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Device;
using Emberway.Game.Store;
using Emberway.Rules.Data.Tables;

/// <summary>
/// The one place where the game asks for a rewarded video: one request at a time, and exactly one answer to each.
/// </summary>
public sealed class ADManager : Component
{
    private const double TimeLimit = 180;

    public static ADManager? me;
    public static IAdSetting? adSetting;

    /// <summary>The player owns the ad-free card: ads are skipped and count as watched.</summary>
    [Transient] public bool b_offADIsActive;

    private Action? compleToAction;
    private Action? _failAction;
    private bool b_rewardedAdRequestPending;
    private bool b_ownsRewardedAdWait;
    private long rewardedAdRequestID;
    private double rewardedDeadline;

    /// <summary>Real time at which the game went into the background; NaN while it is in front.</summary>
    private double pausedAt = double.NaN;

    /// <summary>False in an edition without videos, where every request would fail. Features then offer none.</summary>
    public bool OffersRewards => SkipsAds || adSetting is not (null or UninitialisedAdSetting);

    private bool SkipsAds => b_offADIsActive || PlayFabManager.b_closeAD;

    public static string GetRewardedAdUnitId() =>
        SDKManager.PlatformConfig?.adPlacementId_Rewarded is { Length: > 0 } unit ? unit : AdConfig.RewardedVideoAdUnitId;

    /// <param name="onComplete">Only says that the video was watched; the feature confirms the reward with the server.</param>
    public void ShowRewardedVideo_Action(Action? onComplete, Action? onFailOrCancel = null)
    {
        if (b_rewardedAdRequestPending)
        {
            Log.Warning("[ADManager] 已有激励广告正在展示，本次请求已拒绝");
            Prompts.Term("L_mall_processing");
            onFailOrCancel?.Invoke();
            return;
        }

        long request = ++rewardedAdRequestID;
        b_rewardedAdRequestPending = true;
        (compleToAction, _failAction) = (onComplete, onFailOrCancel);
        rewardedDeadline = Clock.RealTime + TimeLimit;
        Log.Info($"[RewardedAd] request={request} stage=request gm={PlayFabManager.b_GMMode} closeAD={PlayFabManager.b_closeAD} "
            + $"adFree={b_offADIsActive} provider={adSetting?.GetType().Name ?? "none"}");

        if (SkipsAds)
        {
            Log.Info($"[RewardedAd] request={request} stage=explicit_ad_free_bypass");
            CompleteMethod_Action(request, true);
        }
        else if (adSetting is not null)
        {
            ShowThrough(adSetting, request);
        }
        else
        {
            if (StoreGiftPackCatalog.IsADGame)
                Log.Error("[ADManager] AD 模式未注册平台广告适配器，激励广告按失败处理");
            CompleteMethod_Action(request, !StoreGiftPackCatalog.IsADGame);
        }
    }

    public bool IsRewardedAdRequestPending(long requestID) =>
        this.IsAlive() && b_rewardedAdRequestPending && rewardedAdRequestID == requestID;

    /// <summary>
    /// Ends the open request as the video closed: watched to its end, or left before it by the player, which is no fault.
    /// Late, repeated and stale completions do nothing.
    /// </summary>
    public void CompleteMethod_Action(long requestID, bool completed) => Finish(requestID, completed, failed: false);

    public void EndRewardedAdWait()
    {
        if (b_ownsRewardedAdWait)
            UIManager.openWait = b_ownsRewardedAdWait = false;
    }

    protected override void OnCreate()
    {
        if (!this.StaysAsOnlyOne(me)) return;
        me = this;
        adSetting?.OnADManagerAwake();
    }

    protected override void OnFrame()
    {
        if (b_rewardedAdRequestPending && Clock.RealTime >= rewardedDeadline)
            Fail(rewardedAdRequestID, $"[RewardedAd] request={rewardedAdRequestID} stage=timeout after {TimeLimit} s; no reward");
    }

    /// <summary>
    /// A video plays no further while the game is in the background: the time away is no silence of the provider's, and
    /// a request still open when the player comes back has as long left as when they went.
    /// </summary>
    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            pausedAt = Clock.RealTime;
            return;
        }

        if (b_rewardedAdRequestPending && !double.IsNaN(pausedAt))
            rewardedDeadline += Clock.RealTime - pausedAt;
        pausedAt = double.NaN;
    }

    protected override void OnDestroy()
    {
        if (me != this)
            return;

        CloseRequest();
        me = null;
    }

    private void ShowThrough(IAdSetting setting, long request)
    {
        if (!UIManager.openWait)
            UIManager.openWait = b_ownsRewardedAdWait = true;

        try
        {
            bool started = setting.TryShowRewardedAd(
                GetRewardedAdUnitId(),
                (completed, _) => CompleteMethod_Action(request, completed),
                (code, _) => Fail(request, $"[RewardedAd] request={request} stage=provider_error code={code}"));
            if (!started)
                Fail(request, "[ADManager] TryShowRewardedAd 返回 false，按失败处理，不发放奖励");
        }
        catch (Exception exception) when (IsRewardedAdRequestPending(request))
        {
            Fail(request, $"[RewardedAd] request={request} stage=provider_exception type={exception.GetType().Name}");
        }
    }

    private void Fail(long request, string warning)
    {
        if (!IsRewardedAdRequestPending(request))
            return;

        Log.Warning(warning);
        Finish(request, false, failed: true);
    }

    /// <param name="failed">The video could not be shown or gave no answer in time, as the warning before said.</param>
    private void Finish(long requestID, bool completed, bool failed)
    {
        if (!IsRewardedAdRequestPending(requestID))
            return;

        Action? callback = completed ? compleToAction : _failAction;
        CloseRequest();
        Log.Info(completed || failed
            ? $"[RewardedAd] request={requestID} stage=complete completed={completed}"
            : $"[RewardedAd] request={requestID} stage=cancelled; the video was left before its end, no reward");
        MemoryWarningResponder.RespondLight("ad-close");
        if (completed)
            CountView();
        callback?.Invoke();
    }

    private void CloseRequest()
    {
        b_rewardedAdRequestPending = false;
        rewardedDeadline = 0;
        compleToAction = _failAction = null;
        EndRewardedAdWait();
    }

    private static void CountView()
    {
        try
        {
            SaveManager.me.OrNull()?.AddTaskMainAndSave((int)TaskType.ADCount, "0", 1);
        }
        catch (Exception exception)
        {
            Log.Warning($"[ADManager] Task counter update failed: {exception.GetType().Name}");
        }
    }

    [StartupHook]
    private static void ResetStatics() => (me, adSetting) = (null, null);
}
