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

    private static IEnumerator<Wait> LoadIE()
    {
        while (!UIManager.uiManager.IsAlive() || !BundleManager.me.IsAlive()) yield return Wait.Frame;
        ForgePanels.Open<ForgeLobbyView>(PanelName, view => view.InitMe());
    }
}
