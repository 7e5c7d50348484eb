namespace Emberway.Game.Tests.Session.Sdk;

using Emberway.Game.Session.Sdk;

/// <summary>A video provider whose videos end when the test says, watched or not.</summary>
internal sealed class TestVideos : IAdSetting
{
    private Action<bool, int>? close;

    /// <summary>How many videos have begun.</summary>
    public int Shown { get; private set; }

    public void OnADManagerAwake() { }

    public bool TryShowRewardedAd(string adUnitId, Action<bool, int> onClose, Action<int, string> onError)
    {
        close = onClose;
        Shown++;
        return true;
    }

    public void End(bool watched) => close!(watched, 1);
}
