namespace Emberway.Game.Session.Sdk;

/// <summary>A platform's way to show rewarded videos.</summary>
public interface IAdSetting
{
    void OnADManagerAwake();

    /// <param name="onClose">Takes whether the video was watched to its end, and a count.</param>
    /// <param name="onError">Takes a code and a message.</param>
    /// <returns>True when exactly one of the callbacks will follow; false when nothing was started.</returns>
    bool TryShowRewardedAd(string adUnitId, Action<bool, int> onClose, Action<int, string> onError);
}

/// <summary>The edition's default ad and analytics keys.</summary>
internal static class AdConfig
{
    public const string RewardedVideoAdUnitId = "emberwayrewarded01";

    /// <summary>A placeholder of the right form; an edition with a publisher gives its own.</summary>
    public const string ZanqorKey = "00000000000000000000000000000000";

    /// <summary>The ad mediation's key, likewise a placeholder. It must differ from the analytics key.</summary>
    public const string MediationKey = "emberway-mediation-placeholder";
}
