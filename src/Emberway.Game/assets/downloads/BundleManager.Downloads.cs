namespace Emberway.Game;

// The mini-game edition fetches its "pack_" bundles from a download server. Until that is built, nothing counts as published.
public sealed partial class BundleManager
{
    private const string PackPrefix = "pack_";

    // TODO(downloads): fetch the bundle and hand it over.
    public IEnumerator<Wait> DownloadAndLoadStandaloneAssetBundle(string bundleName, Action<Bundle?> callback)
    {
        callback(null);
        yield break;
    }

    private static bool MustBeDownloaded(string bundleName) =>
        b_miniWebGLMode && bundleName.StartsWith(PackPrefix, StringComparison.Ordinal);

    // TODO(downloads): count launches that crash in the mini-game edition, and clear the mark here.
    private static void ClearLaunchCrashFlag() { }
}
