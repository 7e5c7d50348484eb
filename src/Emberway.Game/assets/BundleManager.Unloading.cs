namespace Emberway.Game.Assets;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Routines;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;

// Which bundles stay: retain counts, dependencies, and the passes that let the others go.
public sealed partial class BundleManager
{
    public const string ManifestBundle = "StreamingAssets";

    private const double ManifestRetrySeconds = 5;

    private readonly Dictionary<string, int> dic_bundleRetainCount = [];
    private readonly Dictionary<string, string[]> dic_bundleDependencies = [];
    private BundleManifest? dependencyManifest;
    private double dependencyManifestRetryTime;
    private Routine? co_breakAB;
    private Routine? co_breakBattleAB;

    /// <summary>Counts the gentle passes started, so that one cut off by a full pass leaves the next one's handle alone.</summary>
    private int gentlePassNumber;

    /// <summary>Keeps every unload pass off the bundle. It loads nothing.</summary>
    public void RetainBundle(string bundleName) =>
        dic_bundleRetainCount[bundleName] = dic_bundleRetainCount.GetValueOrDefault(bundleName) + 1;

    /// <summary>Gives one retain back. It unloads nothing.</summary>
    public void ReleaseBundle(string bundleName)
    {
        if (dic_bundleRetainCount.Remove(bundleName, out int count) && count > 1) dic_bundleRetainCount[bundleName] = count - 1;
    }

    public bool IsBundleRetained(string bundleName) => dic_bundleRetainCount.ContainsKey(bundleName);

    public string GetDependencyManifestBundleName() => ManifestBundle;

    /// <summary>
    /// Whether the manifest is loaded. After a failed attempt, the next is made no sooner than five seconds later.
    /// </summary>
    public bool TryLoadDependencyManifest()
    {
        if (dependencyManifest is not null) return true;
        if (Clock.RealTime < dependencyManifestRetryTime) return false;

        dependencyManifestRetryTime = Clock.RealTime + ManifestRetrySeconds;
        dependencyManifest = LoadAssetBundleUnified(ManifestBundle)?.Load<BundleManifest>(ManifestBundle);
        if (dependencyManifest is not null)
        {
            RetainBundle(ManifestBundle);
            return true;
        }

        Log.Warning($"[BundleManager] Dependency manifest is not ready: {ManifestBundle}. "
            + "Check preceding read/decryption errors and the published build; retry after 5 seconds.");
        return false;
    }

    /// <summary>
    /// All that the bundle needs, directly or not. Only after <see cref="TryLoadDependencyManifest"/> has succeeded.
    /// </summary>
    public string[] GetBundleDependencies(string bundleName) =>
        dic_bundleDependencies.GetValueOrDefault(bundleName)
            ?? (dic_bundleDependencies[bundleName] = dependencyManifest!.DependenciesOf(bundleName));

    /// <summary>Loads what the bundle needs, without retaining it. With no manifest, nothing is enforced.</summary>
    public bool EnsureBundleDependencies(string bundleName)
    {
        if (!TryLoadDependencyManifest()) return true;
        foreach (string dependency in GetBundleDependencies(bundleName))
        {
            if ((Cached(dependency) ?? LoadAssetBundleUnified(dependency)) is not null) continue;
            Log.Error($"[BundleManager] Missing dependency {dependency}, owner={bundleName}.");
            return false;
        }
        return true;
    }

    /// <summary>The gentle pass: one bundle a frame, sparing sounds, animations and the common bundles.</summary>
    public void BreakAB() => co_breakAB ??= StartRoutine(BreakABIE(++gentlePassNumber));

    /// <summary>The full pass: everything but the common bundles, at once.</summary>
    public void BreakABALL()
    {
        foreach (string name in dic_bundle.Keys.Reverse().Where(name => !name.Contains("com")).ToArray())
            UnloadUnlessRetained(name);
        co_breakAB = null;
        ClearCache();
    }

    /// <summary>Lets one cached bundle go after some game seconds, unless it is retained by then.</summary>
    public void BreakAB_Path(string bundleName, float delay)
    {
        if (!dic_bundle.ContainsKey(bundleName)) return;
        if (delay > 0) After(delay, () => UnloadUnlessRetained(bundleName));
        else UnloadUnlessRetained(bundleName);
    }

    /// <summary>Runs the gentle pass after some seconds, if the battle is still on and undecided.</summary>
    public void FirstInBattleBreakAB(float delay)
    {
        StopRoutine(ref co_breakBattleAB);
        co_breakBattleAB = After(delay, () =>
        {
            if (GameManager.gameManager.IsAlive() && GameManager.victoryID <= 0 && SaveManager.me.OrNull() is { inBattle: true })
                BreakAB();
            co_breakBattleAB = null;
        });
    }

    private IEnumerator<Wait> BreakABIE(int number)
    {
        string[] names = [.. dic_bundle.Keys.Reverse()];
        yield return Wait.Seconds(0.1);
        foreach (string name in names.Where(name => !IsBundleRetained(name) && !IsSparedByGentlePass(name)))
        {
            yield return Wait.Frame;
            if (UnloadUnlessRetained(name)) Log.Info("卸载AssetBundle：" + name);
        }

        // After a full pass, a newer pass may be running, and its handle is what tells the next call to wait.
        if (number == gentlePassNumber) co_breakAB = null;
    }

    private static bool IsSparedByGentlePass(string name) =>
        name.Contains("audio") || name.Contains("ani") || name.Contains("com");

    /// <summary>Tells whether it unloaded the bundle.</summary>
    private bool UnloadUnlessRetained(string bundleName, bool destroyAssets = false)
    {
        if (IsBundleRetained(bundleName) || !dic_bundle.Remove(bundleName, out var bundle)) return false;
        try
        {
            bundle.Unload(destroyAssets);
        }
        catch (Exception)
        {
            Log.Error("dic_bundle[key].Unload(false)失败, key = " + bundleName);
        }
        return true;
    }

    private void ReleaseAndUnload(string bundleName, bool destroyAssets = false)
    {
        ReleaseBundle(bundleName);
        UnloadUnlessRetained(bundleName, destroyAssets);
    }
}
