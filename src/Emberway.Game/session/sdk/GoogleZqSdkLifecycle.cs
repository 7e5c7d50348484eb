namespace Emberway.Game.Session.Sdk;

using Emberway.Game.Publisher;
using Emberway.Game.Store.Payment;

/// <summary>
/// Tells the store and the plug-in when the game goes into the background and comes back: a purchase still being prepared
/// ends before the plug-in hears of the pause, since its page is no longer before the player. The SDK manager's node hears
/// of the pause and of each frame, and hands them on, so that no node of its own is needed.
/// </summary>
public static class GoogleZqSdkLifecycle
{
    /// <summary>Every frame, from the SDK manager's node: a start of the plug-in that outlived its wait is polled on.</summary>
    public static void Tick() => (SDKManager.Current as GoogleZqSdkProvider)?.TickNativeInitialization();

    public static void OnApplicationPause(bool paused)
    {
        if (paused) StorePaymentService.NotifyApplicationPaused();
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
}
