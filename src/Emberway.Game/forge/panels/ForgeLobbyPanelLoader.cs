namespace Emberway.Game.Forge.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Scenes;
using Emberway.Game.Assets;
using Emberway.Game.Presentation.Manager;

/// <summary>Brings the forge tray into the lobby, once the panel manager is there to take it.</summary>
internal sealed class ForgeLobbyPanelLoader : Component
{
    private const string PanelName = "M_ForgePanel";
    private const string RuntimeViewName = "ForgeLobbyUILoader";
    private const double RetrySeconds = 5;

    protected override void OnStart() => StartRoutine(LoadIE());

    [StartupHook(StartupStage.BeforeFirstScene)]
    private static void InstallSceneHook()
    {
        Scenes.Loaded -= HandleSceneLoaded;
        Scenes.Loaded += HandleSceneLoaded;
    }

    private static void HandleSceneLoaded(Scene scene)
    {
        if (scene.Name == ForgeLoopController.LobbySceneName && Scenes.Find<ForgeLobbyPanelLoader>(includeInactive: true) is null)
            new Node(RuntimeViewName).Add<ForgeLobbyPanelLoader>();
    }

    /// <summary>
    /// The lobby brings the tray of its own accord: while its bundle cannot be fetched, as with the server gone during the
    /// first load, it is asked for again, without a word to the player, until it comes.
    /// </summary>
    private static IEnumerator<Wait> LoadIE()
    {
        while (!UIManager.uiManager.IsAlive() || !BundleManager.me.IsAlive()) yield return Wait.Frame;
        while (UIManager.uiManager.OrNull() is { } manager)
        {
            Node? tray = null;
            bool answered = false;
            manager.CallOnceUIUnasked(PanelName, panel => (tray, answered) = (panel, true));
            yield return Wait.Until(() => answered);
            if (tray?.Get<ForgeLobbyView>() is { } view)
            {
                view.InitMe();
                yield break;
            }
            if (tray is not null)
                Log.Error($"[Forge] No {nameof(ForgeLobbyView)} came from the bundle pack_{PanelName.ToLowerInvariant()}.");
            // Only a download may come later: a shipped bundle that failed has been logged, and fails again.
            if (tray is not null || !BundleManager.b_miniWebGLMode) yield break;
            yield return Wait.RealSeconds(RetrySeconds);
        }
    }
}
