namespace Emberway.Game.Assets.Legacy;

using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;

/// <summary>
/// A desktop tool: loads one bundle of a local build, with the bundles that it needs, and places its template, so that a
/// bundle can be looked at without the rest of the game. The build's plain bundles lie beside the data folder.
/// </summary>
public sealed class BundleLoader : Component
{
    /// <summary>The build's folder, and the bundle that holds its dependency manifest.</summary>
    public const string BuildName = "StandaloneWindows";

    private const string AsyncBundle = "booster";

    public bool loadDependency;

    /// <summary>How far <see cref="Start_Async"/> has got, from 0 to 1.</summary>
    public float progress;

    public string loadBundle = "model131";

    public static string BuildFolder => Path.GetFullPath(Path.Combine(Bundles.DataFolder, "..", "AssetBundles", BuildName));

    /// <summary>Loads <see cref="loadBundle"/> and what it needs, lists its assets and places its template.</summary>
    public void Start_Edu()
    {
        var manifest = Open(BuildName)?.Load<BundleManifest>(BuildName);
        foreach (string dependency in manifest?.DependenciesOf(loadBundle) ?? []) Open(dependency);
        if (Open(loadBundle) is { } bundle) Show(bundle, loadBundle);
    }

    /// <summary>The same for the bundle "booster", a step a frame, with <see cref="progress"/> following it.</summary>
    public IEnumerator<Wait> Start_Async()
    {
        progress = 0;
        var manifest = Open(BuildName)?.Load<BundleManifest>(BuildName);
        string[] dependencies = manifest?.DependenciesOf(AsyncBundle) ?? [];
        for (int i = 0; i < dependencies.Length; i++)
        {
            yield return Wait.Frame;
            Open(dependencies[i]);
            progress = 0.5f * (i + 1) / dependencies.Length;
        }

        // With nothing to wait for, the dependencies' half is done at once.
        progress = 0.5f;
        yield return Wait.Frame;
        if (Open(AsyncBundle) is not { } bundle)
        {
            Log.Error("Failed to load AssetBundle!");
            yield break;
        }

        progress = 0.75f;
        yield return Wait.Frame;
        Show(bundle, AsyncBundle);
        progress = 1;
    }

    protected override void OnStart() => Start_Edu();

    private static Bundle? Open(string name) => Bundles.Find(name) ?? Bundle.FromFile(Path.Combine(BuildFolder, name));

    private void Show(Bundle bundle, string template)
    {
        Log.Info("GetAllAssetNames");
        foreach (string name in bundle.AssetNames) Log.Info(name);
        bundle.Load<Node>(template)?.Clone();
    }
}
