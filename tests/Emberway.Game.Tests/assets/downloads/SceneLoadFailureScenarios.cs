namespace Emberway.Game.Tests.Assets.Downloads;

using Emberway.Core.Json;
using Emberway.Engine.Scenes;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Session;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Testing;
using VoRoro.Security;

/// <summary>
/// A scene that cannot load, on a way that its loading screen could not be fetched for either: the player is told so, the
/// black of the way out comes down, and there is a way on.
/// </summary>
public sealed class SceneLoadFailureScenarios : MiniGameDownloadTest
{
    private const string Loading = "/downloads/pack_mp_loading";

    private void RefuseTheLoadingScreen(Func<SentCall, bool>? alsoRefused = null)
    {
        foreach (string line in (string[])["下载失败", "pack_mp_loading", "加载失败",
            "[BundleManager] Scene loading failed", "[Decrypt_StreamingAssets]",
            "[LoadStreamingAssetsBundleWithDecrypt]", "[LoadEncyptBundle]"])
            Game.AllowError(line);
        if (Directory.Exists(Cache)) File.Delete(Path.Combine(Cache, "pack_mp_loading"));
        Game.Link.Rule = call => call.Request.Path == Loading || alsoRefused?.Invoke(call) == true ? Fault.Unreachable : Fault.None;
    }

    private void EnterTheLobbyAtTheBossFight()
    {
        BattleScenario.Arrange(Game, 1, 11);
        Game.EnterLobby();
        Game.WaitUntil(() => Game.Shows("btn_out_bossFight") && !UIManager.openWait);
    }

    private void EnterTheBattleScene()
    {
        EnterTheLobbyAtTheBossFight();
        Game.Tap("btn_out_bossFight");
        Game.WaitUntil(() => Scenes.Active.Name == SceneIds.BattleName && Game.Shows("UI_MianBattle/btn_pause"), 60);
    }

    private void LeaveTheBattleScene()
    {
        Game.Tap("UI_MianBattle/btn_pause");
        Game.WaitUntil(() => Game.Shows("MP_Pause/btn_lobby"));
        Game.Tap("MP_Pause/btn_lobby");
    }

    private static bool BlackIsDown => UIManager.uiManager?.black is not { Active: true } && !UIManager.openWait;

    /// <summary>
    /// The lobby's keys are to be asked for again on the way back from the battle scene, and the server gives no answer:
    /// the black lifts over the network popup, whose button, once the server is back, goes on to the lobby.
    /// </summary>
    [Fact]
    public void ALobbyThatTheServerGaveNoKeysForIsOfferedAgainAndComesOnceItIsBack()
    {
        EnterTheBattleScene();
        RefuseTheLoadingScreen(call => call.Name == "GetEncryptionKey" && call.Parameters.Has("rc_keyIds"));
        Game.AllowError("[DynamicKeyManager]");
        DynamicKeyManager.Instance!.ClearResourceKeys();

        LeaveTheBattleScene();
        Game.WaitUntil(() => UI_PopCom.me is { IsHoldingForced: true }, 120, "the popup that offers to try again");
        Assert.True(Game.ShowsText(LG.St("L_tip_networkerbcready")));
        Game.WaitUntil(() => BlackIsDown, 5, "the black's end");
        Assert.Equal(SceneIds.BattleName, Scenes.Active.Name);

        Game.Link.Rule = null;
        Game.Tap("buttonOK");
        Game.WaitUntil(() => Scenes.Active.Name == SceneIds.LobbyName && Game.Shows("btn_out_bossFight"), 90, "the lobby");
    }

    /// <summary>
    /// A scene bundle gone from the downloads, which asking the server again would not bring: on the way to the battle the
    /// player stays in the lobby and is told; on the way back, the black lifts over the word, whose button goes to the
    /// login, the way to the lobby that is left.
    /// </summary>
    [Theory]
    [InlineData("battle_ui")]
    [InlineData("scene_lobby")]
    public void ASceneThatCannotLoadSaysSoAndLeavesAWayOn(string gone)
    {
        bool backToTheLobby = gone == "scene_lobby";
        if (backToTheLobby) EnterTheBattleScene();
        else EnterTheLobbyAtTheBossFight();
        RefuseTheLoadingScreen();
        File.Delete(Path.Combine(Cache, gone));
        string failure = LG.St("L_tip_poserror");

        if (!backToTheLobby)
        {
            Game.Tap("btn_out_bossFight");
            Game.WaitUntil(() => Game.ShowsText(failure), 60, "the word of the failure");
            Assert.False(UI_PopCom.me is { IsHoldingForced: true }, "the player was held by a popup");
            Game.WaitUntil(() => !UIManager.openWait, 5, "the spinner's end");
            Assert.Equal(SceneIds.LobbyName, Scenes.Active.Name);
            Assert.True(Game.Shows("btn_out_bossFight"));
            return;
        }

        LeaveTheBattleScene();
        Game.WaitUntil(() => UI_PopCom.me is { IsHoldingForced: true } && Game.ShowsText(failure), 60, "the word of the failure");
        Game.WaitUntil(() => BlackIsDown, 5, "the black's end");
        Game.Tap("buttonOK");
        Game.WaitUntil(() => Scenes.Active.Name == SceneIds.LoginName, 10, "the login");
    }
}
