namespace Emberway.Backend.Assets;

using Emberway.Backend.Hosting;

/// <summary>
/// Serves the static files that the packer wrote for the edition that downloads its bundles: the manifest, its zip
/// packages and the single bundles, each by its plain file name and never from any other folder.
/// </summary>
public static class DownloadFiles
{
    public const string PathPrefix = "/downloads/";

    public static bool Serves(ServerRequest request) =>
        request.Method is "GET" or "HEAD" && request.Path.StartsWith(PathPrefix, StringComparison.Ordinal);

    public static ServerReply Serve(ServerRequest request, string folder)
    {
        string name = Uri.UnescapeDataString(request.Path[PathPrefix.Length..]);
        if (!IsPlainFileName(name) || folder.Length == 0 || !File.Exists(Path.Combine(folder, name)))
            return new ServerReply(404, "No such file"u8.ToArray(), "text/plain; charset=utf-8");

        // A HEAD is answered with the length that its GET would bring, and no body.
        string path = Path.Combine(folder, name);
        bool head = request.Method == "HEAD";
        return new ServerReply(200, head ? [] : File.ReadAllBytes(path), name.EndsWith(".json", StringComparison.Ordinal)
            ? "application/json; charset=utf-8"
            : name.EndsWith(".zip", StringComparison.Ordinal) ? "application/zip" : "application/octet-stream")
        {
            AnnouncedLength = head ? new FileInfo(path).Length : null,
        };
    }

    private static bool IsPlainFileName(string name) =>
        name.Length > 0 && name is not ("." or "..") && !name.StartsWith('.')
        && name.IndexOfAny(['/', '\\', ':']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
