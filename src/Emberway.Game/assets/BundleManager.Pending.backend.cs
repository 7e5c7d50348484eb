/*
 * Reports every scene load as finished and free of errors, so a caller that polls this state goes
 * straight on; GoLobby and GoBattle start no load and only lower b_loadoing.
 */
namespace Emberway.Game;

// TODO(assets): scene loads, the platform flags and the bundle keys.
public partial class BundleManager
{
    public static bool b_loadoing { get; set; }
    public static SceneLoad? operation => null;
    public static bool HasSceneLoadCompleted => true;
    public static string SceneLoadError => "";
    public bool b_isGooglePlatform => false;
    public bool b_isApplePlatform => false;

    public void BreakABALL() { }

    public void GoLobby() => b_loadoing = false;

    public void GoBattle() => b_loadoing = false;
}

public sealed partial class DynamicKeyManager
{
    /// <summary>
    /// Each read makes a new object, so nothing can be kept on it between reads.
    /// </summary>
    public static DynamicKeyManager Instance => new();

    public void GetServerEncryptionKey() { }
}

public static partial class MyGmaeServerPath
{
    public static string StoreURL() => "";
}
