namespace Emberway.Game.Assets;

using Emberway.Engine.Assets;
using Emberway.Engine.Routines;

// The mini-game edition fetches its "pack_" bundles from a download server. So far nothing counts as published.
public sealed partial class BundleManager
{
    private const string PackPrefix = "pack_";

    // TODO(assets/downloads): fetch the bundle and hand it over.
    public IEnumerator<Wait> DownloadAndLoadStandaloneAssetBundle(string bundleName, Action<Bundle?> callback)
    {
        callback(null);
        yield break;
    }

    private static bool MustBeDownloaded(string bundleName) =>
        b_miniWebGLMode && bundleName.StartsWith(PackPrefix, StringComparison.Ordinal);

    // TODO(assets/downloads): count launches that crash in the mini-game edition, and clear the mark here.
    private static void ClearLaunchCrashFlag() { }
}
