using System.Collections.Concurrent;
using System.Globalization;

namespace Emberway.Backend.Legacy;

using Emberway.Backend.Hosting;
using Emberway.Core;
using Emberway.Core.Json;

/// <summary>
/// The download server of the legacy edition: under "/legacy/HOST/Android/", the version file "FileCfg.json" and the files
/// of the update folder, with HEAD and ranged GETs. Every host name serves the same folder; the names only let a client
/// tell its primary from its backup. The version file is made from the folder as it is: drop a file in, and it is listed.
/// </summary>
internal sealed class LegacyUpdateFiles(BackendServer server)
{
    public const string BasePath = "/legacy/";
    public const string VersionFileName = "FileCfg.json";
    private const string Platform = "/Android/";

    private readonly ConcurrentDictionary<string, (long Length, DateTime Written, string Md5)> digests = [];

    private string Folder => server.Options.LegacyUpdatesFolder is { Length: > 0 } folder
        ? Path.GetFullPath(folder)
        : Path.Combine(Path.GetFullPath(server.Options.DataFolder), "updates");

    public static bool Serves(ServerRequest request) =>
        request.Method is "GET" or "HEAD" && request.Path.StartsWith(BasePath, StringComparison.Ordinal);

    public ServerReply Handle(ServerRequest request)
    {
        string rest = request.Path[BasePath.Length..];
        int platform = rest.IndexOf(Platform, StringComparison.Ordinal);
        if (platform <= 0 || rest[..platform].Contains('/')) return NotFound();

        string relative = Uri.UnescapeDataString(rest[(platform + Platform.Length)..]);
        if (relative == VersionFileName) return Whole(request, System.Text.Encoding.UTF8.GetBytes(Json.Write(VersionFile())));
        return Inside(relative) is { } path && File.Exists(path) ? Ranged(request, path) : NotFound();
    }

    /// <summary>The file's full path, or null for a name that would leave the folder or names nothing.</summary>
    private string? Inside(string relative)
    {
        if (relative == "" || Path.IsPathRooted(relative) || relative.Split('/').Any(part => part is "" or "." or ".."))
            return null;
        string folder = Folder + Path.DirectorySeparatorChar, path = Path.GetFullPath(Path.Combine(Folder, relative));
        return path.StartsWith(folder, StringComparison.Ordinal) ? path : null;
    }

    private object VersionFile()
    {
        var files = new SortedDictionary<string, object>(StringComparer.Ordinal);
        DateTime newest = DateTime.MinValue;
        if (Directory.Exists(Folder))
        {
            foreach (string path in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var file = new FileInfo(path);
                string father = Path.GetRelativePath(Folder, file.DirectoryName!).Replace('\\', '/');
                if (father == "." && file.Name == VersionFileName)
                {
                    // Its address answers with the version file itself, so it could never be fetched as listed.
                    Log.Warning($"[Legacy] an update file is named {VersionFileName}, as the version file is; it is not listed");
                    continue;
                }
                if (files.ContainsKey(file.Name))
                {
                    Log.Warning($"[Legacy] two update files are named {file.Name}; only the first is listed");
                    continue;
                }
                files[file.Name] = new { size = file.Length, md5 = Md5Of(file), fatherFolder = father == "." ? "" : father };
                if (file.LastWriteTimeUtc > newest) newest = file.LastWriteTimeUtc;
            }
        }
        string stamp = newest == DateTime.MinValue ? "" : newest.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        return new Dictionary<string, object> { ["app_version"] = "1.0.4", ["files_version"] = stamp, ["files"] = files };
    }

    private string Md5Of(FileInfo file)
    {
        if (digests.TryGetValue(file.FullName, out var known) && known.Length == file.Length
            && known.Written == file.LastWriteTimeUtc)
            return known.Md5;
        using var stream = file.OpenRead();
        string md5 = Digests.Md5Hex(stream);
        digests[file.FullName] = (file.Length, file.LastWriteTimeUtc, md5);
        return md5;
    }

    private static ServerReply Whole(ServerRequest request, byte[] body) => request.Method == "HEAD"
        ? new ServerReply(200, [], "application/octet-stream") { AnnouncedLength = body.Length }
        : new ServerReply(200, body, "application/json; charset=utf-8");

    /// <summary>
    /// "bytes=FIRST-LAST" gets 206 and that part. The downloader sends the file's length as LAST, one past its last byte,
    /// so a LAST beyond the end means the end. A FIRST at or past the end gets 416.
    /// </summary>
    private static ServerReply Ranged(ServerRequest request, string path)
    {
        using var file = File.OpenRead(path);
        long length = file.Length;
        if (!ByteRanges.TryParse(request.Header("Range"), out long first, out long last))
            return request.Method == "HEAD"
                ? new ServerReply(200, [], "application/octet-stream") { AnnouncedLength = length }
                : new ServerReply(200, File.ReadAllBytes(path), "application/octet-stream");
        if (first >= length)
            return new ServerReply(416, [], "application/octet-stream") { Headers = { ["Content-Range"] = $"bytes */{length}" } };

        last = Math.Min(last, length - 1);
        byte[] body = new byte[last - first + 1];
        file.Position = first;
        file.ReadExactly(body);
        return new ServerReply(206, request.Method == "HEAD" ? [] : body, "application/octet-stream")
        {
            AnnouncedLength = body.Length,
            Headers = { ["Content-Range"] = $"bytes {first}-{last}/{length}" },
        };
    }


    private static ServerReply NotFound() => ServerReply.Page(404, "<!DOCTYPE html><title>Not found</title>");
}
