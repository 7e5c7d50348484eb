using System.Diagnostics.CodeAnalysis;

namespace Emberway.Game.Assets;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Routines;
using Emberway.Game.Assets.Legacy;
using Emberway.Game.Data;
using Emberway.Rules.Assets;

// Which resource keys the bundles need. Nothing is kept here; the keys live in the key service.
public sealed partial class BundleManager
{
    private const int MaxCatalogLength = 32_768;

    /// <summary>Makes the keys that the shipped catalog lists present. Without a catalog, no key is needed.</summary>
    public IEnumerator<Wait> PrepareResourceKeysIE(Action<bool> completion)
    {
        string path;
        string? text;
        ResourceKeyCatalog? catalog;
        do
        {
            path = GetStreamingPath(EnhancedEncryptSys.KeyCatalogFileName);
            text = null;
            yield return Wait.For(ReadResourceKeyCatalogIE(path, read => text = read));
            catalog = text?.Length <= MaxCatalogLength && Json.TryRead(text, out ResourceKeyCatalog? parsed) ? parsed : null;
        }
        // An updated catalog that is missing or unfit gives way to the shipped one, as an updated bundle that will not open
        // does: else no key would come, and neither the updated bundles nor the shipped ones would open at any launch.
        while (!IsFit(catalog) && JAssetBundleMgr.SetAsideUpdate(EnhancedEncryptSys.KeyCatalogFileName));

        if (text is null)
        {
            completion(true);
            yield break;
        }
        if (IsFit(catalog) && DynamicKeyManager.Instance.OrNull() is { } service)
        {
            yield return Wait.For(service.EnsureResourceKeysIE(catalog.keyIds, completion));
            yield break;
        }

        Log.Error($"[BundleManager] Invalid or incompatible resource key catalog: {path} "
            + $"(catalog platform={(catalog is null ? "unknown" : catalog.platform)}). "
            + "Check the selected build platform, matching core bundle and DynamicKeyManager initialization.");
        completion(false);
    }

    /// <summary>Makes the key that one bundle's own header names present.</summary>
    public IEnumerator<Wait> PrepareDownloadedBundleKeyIE(string bundleName, Action<bool> completion)
    {
        if (!TryReadKeyId(bundleName, out string? keyId)) completion(false);
        else if (keyId is null) completion(true);
        else if (DynamicKeyManager.Instance.OrNull() is { } service)
            yield return Wait.For(service.EnsureResourceKeysIE([keyId], completion));
        else completion(false);
    }

    public static bool IsResourceCatalogPlatformValid(string? platform) => platform == ResourceKeyCatalog.Platform;

    private static bool IsFit([NotNullWhen(true)] ResourceKeyCatalog? catalog) =>
        catalog is { schemaVersion: ResourceKeyResponse.CurrentSchema, keyIds.Count: > 0 } && IsResourceCatalogPlatformValid(catalog.platform);

    private static IEnumerator<Wait> ReadResourceKeyCatalogIE(string path, Action<string?> completion)
    {
        var call = StartRead(path, ReadSeconds);
        yield return Wait.For(call);
        completion(call.Reply is { IsSuccess: true } reply ? reply.Text : null);
    }

    /// <param name="keyId">Null for a file that needs no resource key.</param>
    private bool TryReadKeyId(string bundleName, out string? keyId)
    {
        keyId = null;
        string path = GetStreamingPath(bundleName);
        try
        {
            byte[] header = new byte[EnhancedEncryptSys.AuthenticatedHeaderSize];
            using (var file = PersistentFS.OpenRead(path))
                header = header[..file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false)];
            if (EnhancedEncryptSys.IsAuthenticatedFormat(header)) keyId = EnhancedEncryptSys.ReadAuthenticatedKeyID(header);
            return true;
        }
        catch (InvalidDataException)
        {
            // A container cut short or with a damaged header never opens; kept, it would count as present for good.
            if (IsDownloaded(path)) Refuse(path, "[BundleManager] A downloaded bundle whose header names no key is refused: ");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
