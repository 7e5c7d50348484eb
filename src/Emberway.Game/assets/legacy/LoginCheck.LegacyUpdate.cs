namespace Emberway.Game.Session.Login;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Assets.Legacy;

// The legacy edition fetches updated files before it logs in, so that the bundles load from them.
public sealed partial class LoginCheck
{
    public const string LegacyEdition = "legacy";

    private static bool IsLegacyEdition => App.Host.Edition == LegacyEdition;

    private IEnumerator<Wait> LegacyUpdateIE()
    {
        SetLoadingStage("FILE_UPDATE");
        var updater = new Node(nameof(FileUpdateMgr)).Add<FileUpdateMgrMulHeader>();
        yield return Wait.For(updater.Run());
        updater.Node.Destroy();
    }
}
