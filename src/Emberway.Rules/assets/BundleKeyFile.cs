namespace Emberway.Rules.Assets;

using Emberway.Core.Json;

/// <summary>The keys that the packer makes on this machine and leaves for the backend. The game never reads this file.</summary>
public sealed class BundleKeyFile
{
    public const string FileName = "bundle_keys.json";

    public string generalKey = "";

    /// <summary>Opens containers of the first format.</summary>
    public string fileKey = "";

    public List<ResourceKeyEntry> resourceKeys = [];

    /// <summary>Null when the backend's content folder holds no readable key file.</summary>
    public static BundleKeyFile? ReadFrom(string folder)
    {
        string path = Path.Combine(folder, FileName);
        return File.Exists(path) && Json.TryRead(File.ReadAllText(path), out BundleKeyFile? keys) ? keys : null;
    }
}
