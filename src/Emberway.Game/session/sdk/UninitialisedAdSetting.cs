namespace Emberway.Game.Session.Sdk;

using Emberway.Engine.App;

// The publisher's provider takes this place where its plug-in serves the platform. Until then, it answers in just this way.
/// <summary>Fails every video, so that no reward is given for an ad that nobody saw.</summary>
internal sealed class UninitialisedAdSetting : IAdSetting
{
    private const int NotInitialised = -1001;

    public void OnADManagerAwake()
    {
    }

    public bool TryShowRewardedAd(string adUnitId, Action<bool, int> onClose, Action<int, string> onError)
    {
        onError(NotInitialised, "Zanqor SDK 尚未初始化");
        return true;
    }

    [StartupHook(StartupStage.BeforeFirstScene)]
    private static void Install() => ADManager.adSetting = new UninitialisedAdSetting();
}
