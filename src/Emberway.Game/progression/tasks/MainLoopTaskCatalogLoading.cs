namespace Emberway.Game.Progression.Tasks;

using Emberway.Core.Assets;
using Emberway.Game.Assets;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression;

internal static class MainLoopTaskCatalogLoading
{
    /// <summary>Fills the catalog from the game's bundles, unless it is ready.</summary>
    public static bool TryLoad(this MainLoopTaskCatalog catalog, out string error)
    {
        error = "";
        if (catalog.IsReady) return true;

        // The login's reply can come before the key to the tables' bundle.
        if (BundleManager.b_getlocalDataOver && BundleManager.me.OrNull() is { } bundles)
            return catalog.TryInitialize(bundles.GetOneData<MainLoopTaskDataClassObject>(TableNames.MainLoopTask), out error);

        error = "任务配置尚未加载，请稍后重试";
        return false;
    }
}
