namespace Emberway.Game.Assets;

using Emberway.Engine.Routines;
using Emberway.Game.Assets.Leases;

// The bundles of monster and effect sounds.
public sealed partial class BundleManager
{
    private const string BattleAudioBundlePrefix = "pack_audio_";

    /// <summary>A lease that pins nothing until it is prepared.</summary>
    public BattleAudioBundleLease CreateBattleAudioBundleLease(string bundleName) => new(this, bundleName);

    /// <summary>
    /// Pins and loads the bundle and its dependencies. If the lease is not ready afterwards, it has given its pins back.
    /// </summary>
    public IEnumerator<Wait> PrepareBattleAudioBundle(BattleAudioBundleLease lease)
    {
        if (lease.b_retained || !lease.BundleName.StartsWith(BattleAudioBundlePrefix, StringComparison.Ordinal)) yield break;
        if (!TryLoadDependencyManifest()) yield break;

        string[] names = [.. GetBundleDependencies(lease.BundleName), lease.BundleName];
        foreach (string name in names) RetainBundle(name);
        lease.b_retained = true;

        foreach (string name in names.Where(MustBeDownloaded))
            yield return Wait.For(DownloadStandaloneAssetBundle(name, b_showWait: false, FeatureDownloadSeconds, action_onCompleted: null));

        // A lease released while its files came has given its pins back: it must not turn ready, nor load bundles that
        // nothing pins any more, which the gentle pass would leave open since they are sounds.
        if (!lease.b_retained) yield break;
        lease.IsReady = names.All(name => (Cached(name) ?? LoadAssetBundleUnified(name)) is not null);
        if (!lease.IsReady) lease.Release();
    }

    /// <summary>The dependencies only lose their pins, and are left to the unload passes.</summary>
    private void ReleaseBattleAudioBundle(string bundleName)
    {
        foreach (string dependency in dic_bundleDependencies.GetValueOrDefault(bundleName, [])) ReleaseBundle(dependency);
        ReleaseAndUnload(bundleName);
    }

    /// <summary>Keeps one sound bundle, and all that it needs, loaded while its sounds may play.</summary>
    public sealed class BattleAudioBundleLease(BundleManager manager, string bundleName) : BundleLease(manager, bundleName)
    {
        protected override void Unpin() => Manager.ReleaseBattleAudioBundle(BundleName);
    }
}
