using System.Diagnostics.CodeAnalysis;

namespace Emberway.Game.Publisher.Tracking;

/// <summary>How the tracking client reaches the device, so that one client can serve several hosts.</summary>
[SuppressMessage("Naming", "CA1715", Justification = "The tracking client's hosts know the platform layer by this name.")]
public interface ZqTrackDataPlatform
{
    void Init(Action<LaunchOptionsParam>? done);

    void OnShow();

    void OnHide();

    bool GetCanRequest();

    void GetOpenId(Action<string>? done);

    /// <summary>One POST; a failed request, an empty reply or one that is not a JSON object reaches the callback as null.</summary>
    void HttpPost(string url, string json, Action<string?> done, IReadOnlyDictionary<string, string> headers);

    void setAdid(string advertisingId);
}
