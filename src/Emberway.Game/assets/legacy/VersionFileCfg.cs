using System.Globalization;

namespace Emberway.Game.Assets.Legacy;

using Emberway.Core.Json;

/// <summary>One file of a version file: its length, its MD5 and its sub-folder.</summary>
public sealed class FileInFoForUpdate
{
    public long size;

    /// <summary>Lower-case hexadecimal.</summary>
    public string md5 = "";

    /// <summary>Empty or "null" for none.</summary>
    public string fatherFolder = "";

    public bool HasFatherFolder => fatherFolder is not ("" or "null");

    /// <summary>
    /// Whether a file can ever pass as this entry: no file has a negative length, and only 32 hexadecimal digits can be
    /// its MD5. A fetched file that fails its entry is deleted and fetched again, so an entry that no file can pass would
    /// hold the update at its retry panel for good.
    /// </summary>
    public bool CanBeChecked => size >= 0 && md5.Length == 32 && md5.All(char.IsAsciiHexDigitLower);

    /// <summary>The sub-folder, "/" and the name, or the name alone.</summary>
    public string RelativePath(string name) => HasFatherFolder ? fatherFolder + "/" + name : name;
}

/// <summary>A file set and its version, as the download server lists it and as the update folder records it.</summary>
public sealed class VersionFileCfg
{
    public string app_version = "";

    /// <summary>A date and a time apart by one blank.</summary>
    public string files_version = "";

    /// <summary>By file name.</summary>
    public Dictionary<string, FileInFoForUpdate> files = [];

    /// <summary>Text that is not a JSON object gives an empty record; entries that are not objects are skipped.</summary>
    public static VersionFileCfg FromJson(string? text) => Read(Json.TryParse(text) as JsonObject);

    /// <summary>
    /// The download server's reply as a version file, or null when it is none: a JSON object without its "files", or a
    /// page that a network or a server sent in its place. Read as empty, such a reply would say that the server has no
    /// files, and the record of the files already fetched would be dropped.
    /// </summary>
    public static VersionFileCfg? FromServer(string? text) =>
        Json.TryParse(text) is JsonObject root && root["files"] is JsonObject ? Read(root) : null;

    public string ToJson() => Json.Write(this);

    private static VersionFileCfg Read(JsonObject? root)
    {
        var cfg = new VersionFileCfg();
        if (root is null) return cfg;

        cfg.app_version = root["app_version"]?.ToString() ?? "";
        cfg.files_version = root["files_version"]?.ToString() ?? "";
        if (root["files"] is not JsonObject files) return cfg;
        foreach (var (name, value) in files)
        {
            if (value is not JsonObject entry) continue;
            cfg.files[name] = new FileInFoForUpdate
            {
                size = long.TryParse(entry["size"]?.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long size)
                    ? size
                    : 0,
                // Compared with the digests that the downloader computes, which are lower-case.
                md5 = (entry["md5"]?.ToString() ?? "").ToLowerInvariant(),
                fatherFolder = entry["fatherFolder"]?.ToString() ?? "",
            };
        }
        return cfg;
    }
}
