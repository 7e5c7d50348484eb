namespace Emberway.Game.Platform;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Platform.MiniGame;
using Emberway.Game.Session.Sdk;

/// <summary>
/// Plays the mini-game's host on the desktop: it calls into the game by object name and method name with a JSON text,
/// as the host does, and answers the game's few requests. Tests send each callback through <see cref="Send"/>.
/// </summary>
public static class HostSimulator
{
    /// <summary>What the host says when it opens the game from its sidebar.</summary>
    public const string SidebarLaunch = """{"scene":"021036","launch_from":"homepage","location":"sidebar_card","fromSidebar":true}""";

    private static bool launched;

    private static readonly Dictionary<(string Object, string Method), Action<string>> Receivers = new()
    {
        [(MiniGameAppShowBridge.ObjectName, nameof(MiniGameAppShowBridge.OnTTOnShow))] = MiniGameAppShowBridge.OnTTOnShow,
        [(MiniGameAppShowBridge.ObjectName, nameof(MiniGameAppShowBridge.OnTTOnHide))] = MiniGameAppShowBridge.OnTTOnHide,
        [(MiniGameKeyboardBridge.BridgeObjectName, nameof(MiniGameKeyboardBridge.OnKeyboardInput))] = text => MiniGameKeyboardBridge.Instance.OnKeyboardInput(text),
        [(MiniGameKeyboardBridge.BridgeObjectName, nameof(MiniGameKeyboardBridge.OnKeyboardConfirm))] = text => MiniGameKeyboardBridge.Instance.OnKeyboardConfirm(text),
        [(MiniGameKeyboardBridge.BridgeObjectName, nameof(MiniGameKeyboardBridge.OnKeyboardComplete))] = text => MiniGameKeyboardBridge.Instance.OnKeyboardComplete(text),
        [(MiniGameShortcut.ObjectName, nameof(MiniGameShortcut.Handler.OnCheckShortcutSuccess))] = MiniGameShortcut.Handler.OnCheckShortcutSuccess,
        [(MiniGameShortcut.ObjectName, nameof(MiniGameShortcut.Handler.OnCheckShortcutFail))] = MiniGameShortcut.Handler.OnCheckShortcutFail,
        [(MiniGameShortcut.ObjectName, nameof(MiniGameShortcut.Handler.OnAddShortcutSuccess))] = MiniGameShortcut.Handler.OnAddShortcutSuccess,
        [(MiniGameShortcut.ObjectName, nameof(MiniGameShortcut.Handler.OnAddShortcutFail))] = MiniGameShortcut.Handler.OnAddShortcutFail,
    };

    /// <summary>
    /// Whether the game is run as the short-video mini-game, with this simulator as its host. The messenger's edition has
    /// another host, with no sidebar to open the game from and no such callbacks.
    /// </summary>
    public static bool IsHosting => GameEdition.Platform is E_Platform.platform_zanqor_DouyinWebGL;

    /// <summary>Delivers one host callback. An object or method that the game does not have is dropped, as the host drops it.</summary>
    public static bool Send(string objectName, string method, string json)
    {
        if (!Receivers.TryGetValue((objectName, method), out var receive))
        {
            Log.Warning($"[HostSimulator] No receiver {objectName}.{method}");
            return false;
        }
        receive(json);
        return true;
    }

    /// <summary>
    /// The host shows the game once per start, as opened from its sidebar, and from then on hides it when the window is
    /// minimised and shows it again, as entered at launch, when it comes back.
    /// </summary>
    public static void Launch()
    {
        if (!IsHosting || launched) return;
        launched = true;
        MiniGameAppShowBridge.Bootstrap();
        Send(MiniGameAppShowBridge.ObjectName, nameof(MiniGameAppShowBridge.OnTTOnShow), SidebarLaunch);
        var watcher = new Node(nameof(HostWindow));
        watcher.KeepAcrossScenes();
        watcher.Add<HostWindow>();
    }

    /// <summary>Asks the host to put the game on the device's desktop; the host at once reports that it did.</summary>
    /// <returns>False without a host to ask.</returns>
    public static bool AddShortcut(Action<AddShortcutResponse> onAdded)
    {
        if (!IsHosting) return false;
        (MiniGameShortcut._pendingAddSuccess, MiniGameShortcut._pendingAddFail) = (onAdded, null);
        Send(MiniGameShortcut.ObjectName, nameof(MiniGameShortcut.Handler.OnAddShortcutSuccess), "{}");
        return true;
    }

    [StartupHook]
    private static void Reset() => launched = false;

    /// <summary>The host's view of the window: minimising it sends the game to the background, as leaving the host's app does.</summary>
    private sealed class HostWindow : Component
    {
        protected override void OnAppPause(bool paused)
        {
            if (paused) Send(MiniGameAppShowBridge.ObjectName, nameof(MiniGameAppShowBridge.OnTTOnHide), "{}");
            else Send(MiniGameAppShowBridge.ObjectName, nameof(MiniGameAppShowBridge.OnTTOnShow), SidebarLaunch);
        }
    }
}
