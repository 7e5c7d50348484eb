namespace Emberway.Game.Platform;

using Emberway.Engine.App;

/// <summary>
/// Hears the mini-game host's show and hide events: whether the game is in the background, and whether this launch came
/// from the host's sidebar, which the sidebar reward needs.
/// </summary>
public static class MiniGameAppShowBridge
{
    public const string ObjectName = nameof(MiniGameAppShowBridge);

    public static bool IsFromSidebar { get; private set; }
    public static bool IsInBackground { get; private set; }
    public static string LastPayloadJson { get; private set; } = "";
    public static string LastReason { get; private set; } = "";

    public static event Action<bool>? OnFromSidebarChanged;
    public static event Action<bool>? OnBackgroundChanged;

    /// <summary>The host's own subscriptions are made by the host; nothing is to be set up on this side.</summary>
    public static void Bootstrap() { }

    /// <inheritdoc cref="Bootstrap"/>
    public static void EnsureInitialized() { }

    public static bool ExtractFromSidebar(string? json) =>
        !string.IsNullOrEmpty(json) && json.Replace(" ", "", StringComparison.Ordinal)
            .Contains("\"fromSidebar\":true", StringComparison.OrdinalIgnoreCase);

    public static void OnTTOnShow(string? json)
    {
        Remember(json, "onShow");
        if (IsInBackground)
        {
            IsInBackground = false;
            OnBackgroundChanged?.Invoke(false);
        }
        bool fromSidebar = ExtractFromSidebar(json);
        if (fromSidebar == IsFromSidebar) return;
        IsFromSidebar = fromSidebar;
        OnFromSidebarChanged?.Invoke(fromSidebar);
    }

    public static void OnTTOnHide(string? json)
    {
        Remember(json, "onHide");
        if (IsInBackground) return;
        IsInBackground = true;
        OnBackgroundChanged?.Invoke(true);
    }

    private static void Remember(string? json, string reason)
    {
        if (!string.IsNullOrEmpty(json)) LastPayloadJson = json;
        LastReason = reason;
    }

    [StartupHook]
    private static void Reset()
    {
        (IsFromSidebar, IsInBackground, LastPayloadJson, LastReason) = (false, false, "", "");
        (OnFromSidebarChanged, OnBackgroundChanged) = (null, null);
    }
}
