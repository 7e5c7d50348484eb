namespace Emberway.Game.Battle.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Assets;

/// <summary>
/// Puts the battle's settings beside it on its canvas as a battle's own scene starts, where they wait off the screen until
/// the game goes to the background. Their bundle is not the scene's, so that where bundles are downloaded it is fetched
/// first: a scene that named the template itself could not be made before the download.
/// </summary>
public sealed class BattleSettingsPlace : Component
{
    private const string SettingsBundle = "pack_mp_setting", SettingsTemplate = "battlesettings";
    public const string PanelName = "BattleSettings";

    protected override void OnStart()
    {
        if (BundleManager.me.OrNull() is not { } bundles) return;
        if (!BundleManager.b_miniWebGLMode) Place(bundles);
        else StartRoutine(FetchIE(bundles));
    }

    private IEnumerator<Wait> FetchIE(BundleManager bundles)
    {
        bool fetched = false;
        yield return Wait.For(bundles.DownloadAndLoadStandaloneAssetBundle(SettingsBundle, bundle => fetched = bundle is not null));
        if (fetched) Place(bundles);
    }

    private void Place(BundleManager bundles)
    {
        if (Node.Parent is not { } canvas
            || bundles.LoadTemplateAB(SettingsBundle, SettingsTemplate, BundleManager.BriefDelay)?.Clone(canvas) is not { } panel)
            return;
        panel.Name = PanelName;
    }
}
