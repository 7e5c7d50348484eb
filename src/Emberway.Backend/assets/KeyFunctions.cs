namespace Emberway.Backend.Assets;

using Emberway.Backend.Frame;
using Emberway.Rules.Assets;

/// <summary>Hands the keys of the asset bundles to players who have logged in.</summary>
internal static class KeyFunctions
{
    [CloudFunction("GetEncryptionKey")]
    private static object GetEncryptionKey(Call call)
    {
        // Read anew each time: it happens twice a session, and newly packed content then needs no restart.
        var keys = BundleKeyFile.ReadFrom(call.Server.Options.ContentFolder);
        if (keys is null) call.Warn("The content folder holds no bundle keys.");
        return call.Args.Has("rc_keyIds")
            ? ResourceKeys(keys, call.Args.List("rc_keyIds"))
            : GeneralKeys(keys, call.Args.Text("rc_get"));
    }

    private static KeyResponseData GeneralKeys(BundleKeyFile? keys, string request) => keys is null || request != "get"
        ? new KeyResponseData { message = "No key is available." }
        : new KeyResponseData
        {
            success = true,
            encryptionKey = keys.generalKey,
            fileKeys = [new FileKeyData { fileName = "*", key = keys.fileKey }],
            isFixed = true,
        };

    /// <summary>All of the keys that were asked for, or none.</summary>
    private static ResourceKeyResponse ResourceKeys(BundleKeyFile? keys, IReadOnlyList<string> ids)
    {
        List<ResourceKeyEntry?> found = [.. ids.Distinct().Select(id => keys?.resourceKeys.Find(entry => entry.keyId == id))];
        bool complete = ids.Count <= ResourceKeyResponse.MaxBatch && !found.Contains(null);
        return new ResourceKeyResponse
        {
            success = complete, schemaVersion = ResourceKeyResponse.CurrentSchema, resourceKeys = complete ? found : [],
        };
    }
}
