namespace Emberway.Game.Session.Sdk;

using Emberway.Engine.App;
using Emberway.Game.Publisher;
using Emberway.Game.Store.Payment;

/// <summary>
/// Tells the store and the plug-in when the game goes into the background and comes back: a purchase still being prepared
/// ends before the plug-in hears of the pause, since its page is no longer before the player. The SDK manager's node hears
/// of the pause and of each frame, and hands them on, so that no node of its own is needed.
/// </summary>
public static class GoogleZqSdkLifecycle
{
    /// <summary>Real time at which the game went into the background; NaN while it is in front.</summary>
    private static double pausedAt = double.NaN;

    /// <summary>Every frame, from the SDK manager's node: a start of the plug-in that outlived its wait is polled on.</summary>
    public static void Tick() => (SDKManager.Current as GoogleZqSdkProvider)?.TickNativeInitialization();

    public static void OnApplicationPause(bool paused)
    {
        if (paused) StorePaymentService.NotifyApplicationPaused();
        HoldVideoTimeLimit(paused);
        if (SDKManager.Current is not GoogleZqSdkProvider || !ZqSdk.IsAndroid()) return;
        try
        {
            ZqSdk.Bridge!.CallStatic(paused ? "onPause" : "onResume");
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            Log.Warning("[GoogleZqSdkLifecycle] 生命周期转发失败：" + exception.Message);
        }
    }

    /// <summary>The plug-in's video plays no further in the background, so its time limit does not count the time away.</summary>
    private static void HoldVideoTimeLimit(bool paused)
    {
        if (paused)
        {
            pausedAt = Clock.RealTime;
            return;
        }

        if (!double.IsNaN(pausedAt)) CoroutineHelper.PostponeVideoAdTimeout(Clock.RealTime - pausedAt);
        pausedAt = double.NaN;
    }

    [StartupHook]
    private static void ResetStatics() => pausedAt = double.NaN;
}
