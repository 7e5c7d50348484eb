namespace Emberway.Game.Assets;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Engine.Scenes;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session;
using Emberway.Game.Session.Client;

// Going to the lobby or the battle. The loading screen polls the static state.
public sealed partial class BundleManager
{
    private const string LobbySceneBundle = "scene_lobby";
    public const string BattleSceneBundle = "scene_battle";
    private const string KeysUnavailable = "AssetBundle keys are unavailable. Please retry login.";
    private const float BattleEntryPassDelay = 5;

    private static readonly string[] LobbyBundles = [CommonBundle, IconBundle, "audio_ani", "lobby"];
    private static readonly string[] BattleBundles = ["battle_ui", "battle_ani", "battle_com"];

    /// <summary>True from a scene request until its load has been started or has failed.</summary>
    public static bool b_loadoing;

    /// <summary>The scene load while it runs.</summary>
    public static SceneLoad? operation;

    public static string? SceneLoadError { get; set; }

    /// <summary>
    /// The load failed because the server gave no answer for what it needs: its keys, or downloads that never came. Asked
    /// for again once the server is back, they may come, where a refusal or a bundle missing here would fail again.
    /// </summary>
    /// <remarks>
    /// Taken as the load fails: a request for other keys that begins before the failure is looked at, as for a bundle
    /// that a panel downloads meanwhile, forgets whether the last one got an answer.
    /// </remarks>
    public bool FailedForWantOfServer => !string.IsNullOrEmpty(SceneLoadError) && b_failedForWantOfServer;

    private static bool b_failedForWantOfServer;

    public static bool HasSceneLoadCompleted { get; set; }

    /// <summary>The bundles that the game opens whatever is in them, so that they must exist even when empty.</summary>
    public static IEnumerable<string> RequiredBundles =>
        [DataBundle, .. LobbyBundles, LobbySceneBundle, .. BattleBundles, BattleSceneBundle];

    public void GoLobby()
    {
        ResetSceneLoadState();
        StartRoutine(LoadToLobbyIE());
    }

    public void GoBattle()
    {
        ResetSceneLoadState();
        StartRoutine(LoadToBattleIE(SceneIds.BattleName));
    }

    public static void ResetSceneLoadState() =>
        (operation, SceneLoadError, HasSceneLoadCompleted, b_loadoing) = (null, null, false, true);

    public static void SetSceneLoadError(string message)
    {
        (operation, SceneLoadError, HasSceneLoadCompleted, b_loadoing) = (null, message, false, false);
        b_failedForWantOfServer = me.OrNull() is { b_passLeftNothingToLoad: true }
            || DynamicKeyManager.Instance.OrNull()?.ResourceKeysUnanswered == true;
        Log.Error("[BundleManager] Scene loading failed: " + message);
    }

    public bool TryStartSceneLoad(string sceneName)
    {
        try
        {
            if (!Scenes.CanLoad(sceneName))
                return FailSceneLoad("Scene is not available in Build Settings or a loaded bundle: " + sceneName);
            operation = Scenes.LoadAsync(sceneName);
            if (operation is null) return FailSceneLoad("No loading operation was created for scene: " + sceneName);
            b_loadoing = false;
            return true;
        }
        catch (Exception e)
        {
            return FailSceneLoad($"{sceneName}: {e.Message}");
        }
    }

    /// <summary>Makes sure that a bundle which the scene needs is cached; its absence fails the scene load.</summary>
    public bool LoadAssetBundleIfNotExists(string bundleName)
    {
        if (Cached(bundleName) is not null) return true;
        dic_bundle.Remove(bundleName);
        return LoadAssetBundleUnified(bundleName) is not null || FailSceneLoad("Required AssetBundle is missing: " + bundleName);
    }

    public bool LoadRequiredLobbyBundles() => b_lobbyAndDataNotUseBundle || LobbyBundles.All(LoadAssetBundleIfNotExists);

    private IEnumerator<Wait> LoadToLobbyIE()
    {
        yield return Wait.For(AwaitManifestPass());
        bool ready = false;
        yield return Wait.For(RequireResourceKeysIE(outcome => ready = outcome));
        if (!ready) yield break;

        GC.Collect();
        if (!LoadRequiredLobbyBundles()) yield break;

        string language = LG.GetAvailableLanguage(PlayFabManager.language);
        yield return Wait.For(PrepareLanguageFontsIE(language, outcome => ready = outcome));
        if (!(ready && ActivateLanguageFonts(language)))
        {
            SetSceneLoadError($"Language fonts are unavailable: {language}. Check preceding [LanguageFonts] and [BundleManager] "
                + "file/manifest/asset diagnostics.");
            yield break;
        }

        LG.SetLanguage(language);
        ReleaseUnusedLanguageFonts();
        if (!TryStartSceneLoadFrom(LobbySceneBundle, SceneIds.LobbyName)) yield break;

        yield return Wait.For(operation);
        HasSceneLoadCompleted = true;
        yield return Wait.EndOfFrame;
        BreakAB();
        operation = null;
    }

    private IEnumerator<Wait> LoadToBattleIE(string sceneName)
    {
        yield return Wait.For(AwaitManifestPass());

        // Assets that nothing refers to any more are ordinary garbage, so this frees them too.
        GC.Collect();
        yield return Wait.EndOfFrame;
        if (!BattleBundles.All(LoadAssetBundleIfNotExists) || !TryStartSceneLoadFrom(BattleSceneBundle, sceneName)) yield break;

        yield return Wait.For(operation);
        HasSceneLoadCompleted = true;
        FirstInBattleBreakAB(BattleEntryPassDelay);
        operation = null;
    }

    /// <summary>
    /// Prepares the resource keys, and makes their absence the scene load's error. Keys that the server gave no answer for,
    /// as while it is down, are asked for again as a launch's missing downloads are, so that the load goes on once it is
    /// back; keys that it refused are not.
    /// </summary>
    private IEnumerator<Wait> RequireResourceKeysIE(Action<bool> completion)
    {
        bool ready = false, unanswered = false;
        void Prepared(bool outcome) =>
            (ready, unanswered) = (outcome, !outcome && DynamicKeyManager.Instance.OrNull()?.ResourceKeysUnanswered == true);

        double asked = Clock.RealTime;
        yield return Wait.For(PrepareResourceKeysIE(Prepared));
        if (unanswered)
        {
            yield return Wait.For(AskAgainWhileServerComesBack(() => unanswered, () => PrepareResourceKeysIE(Prepared),
                pauseFirst: true, since: asked, serverWait: () => DynamicKeyManager.Instance.OrNull()?.ResourceKeysServerWait ?? 0));
        }
        completion(ready || FailSceneLoad(KeysUnavailable));
    }

    private bool TryStartSceneLoadFrom(string sceneBundle, string sceneName) =>
        (b_lobbyAndDataNotUseBundle || LoadAssetBundleIfNotExists(sceneBundle)) && TryStartSceneLoad(sceneName);

    private static bool FailSceneLoad(string message)
    {
        SetSceneLoadError(message);
        return false;
    }
}
