using VoRoro.Security;

namespace Emberway.Testing.Scenario;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Game.Assets;
using Emberway.Rules.Assets;

public sealed partial class Scenario
{
    /// <summary>For a test that has no login scene: the bundle service, with the keys that a login would have brought.</summary>
    public BundleManager StartAssets()
    {
        var entries = BundleKeyFile.ReadFrom(ContentPaths.Backend)!.resourceKeys;
        var reply = new ResourceKeyResponse
        {
            success = true, schemaVersion = ResourceKeyResponse.CurrentSchema, resourceKeys = [.. entries],
        };
        new Node("keys").Add<DynamicKeyManager>().StoreResourceKeys([.. entries.Select(entry => entry.keyId!)], reply);
        return new Node("bundles").Add<BundleManager>();
    }
}
