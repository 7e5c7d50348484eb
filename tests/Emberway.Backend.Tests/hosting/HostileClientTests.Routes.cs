using System.Net.Sockets;
using System.Text;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Backend.Assets;
using Emberway.Backend.Identity;
using Emberway.Core.Json;

// The routes that answer without a session: files to download, the legacy update folder, the identity check, the pages and
// the password reset. Each trick in their paths and queries is answered as a client's fault, and none reads a file beyond
// its folder.
public sealed partial class HostileClientTests
{
    /// <summary>What follows a route's start: escapes of the path's separators, names outside the folder, and broken escapes.</summary>
    private static readonly string[] PathTricks =
    [
        "../backend.db", "..%2fbackend.db", "%2e%2e/backend.db", "%2e%2e%2fbackend.db", "..%5cbackend.db", "%2fetc%2fpasswd",
        "/etc/passwd", "a%00b", "%00", "backend.db%00.json", "%c0%af", "%ff", "%", "%zz", "%ud800", "%ed%a0%80", "con",
        "a:b", "~", ".", "..", "...", ".hidden", "a/../../backend.db", "a%2f..%2f..%2fbackend.db", new string('a', 5000),
        "%27%3b%20DROP%20TABLE%20accounts%3b--", "%22%7d%5d", "\u00e9",
        // The legacy version file's name, spelt so as to reach the update file of that name.
        "%46ileCfg.json", "FileCfg.json%00", "sub/../FileCfg.json", "sub%2f..%2fFileCfg.json", "./FileCfg.json", "sub/FileCfg.json",
    ];

    /// <summary>Queries that no page of the game asks for.</summary>
    private static readonly string[] QueryTricks =
    [
        "", "?", "?lang=../../backend.db", "?lang=%00", "?lang=%ff", "?lang=en&lang=ko", "?token=%00", "?token=' OR '1'='1",
        $"?token={new string('a', 5000)}", "?idcard=%00&name=%ff", "?idcard=11010119900307053X&name=%27%3b--", "?%=%",
        "?idcard[]=1&name[]=2",
    ];

    /// <summary>
    /// Every route that answers without a session, with tricks in its path and its query, by GET, HEAD and POST: each is
    /// answered below 500, and none serves the server's database, its keys or a file of the system.
    /// </summary>
    [Fact]
    public void RoutesWithoutASessionTakeTricksCleanly()
    {
        string[] starts =
        [
            DownloadFiles.PathPrefix, "/legacy/sea/Android/", "/legacy/", "/release/eid/check", "/xieyi/", "/yinsi/", "/reset-password",
            "/getPlatformInfo2", "/",
        ];
        // What no answer may hold: the start of a database, the gateway's key and the system's users.
        string keyFile = Path.Combine(Options.DataFolder, IdentityGatewayKey.FileName);
        string secretKey = File.Exists(keyFile) ? Json.Parse(File.ReadAllText(keyFile)).Get("secretKey").Text() : "";
        Assert.NotEqual("", secretKey);
        // Update files for the legacy route: one is named as its version file, whose address serves the version file alone.
        string updates = Path.Combine(Options.DataFolder, "updates");
        Directory.CreateDirectory(Path.Combine(updates, "sub"));
        const string Hidden = "an update file in the version file's place";
        File.WriteAllText(Path.Combine(updates, "FileCfg.json"), Hidden);
        File.WriteAllText(Path.Combine(updates, "sub", "pack.bin"), "a bundle");
        string versionFile = Fetch("GET", "/legacy/sea/Android/FileCfg.json").Text.Split("\r\n\r\n", 2)[1];
        var listed = Json.Parse(versionFile).Get("files");
        Assert.Equal(["pack.bin"], listed!.AsObject().Select(file => file.Key));
        string[] forbidden = ["SQLite format 3", "root:x:0:0", secretKey, Hidden];
        List<string> faults = [];
        SortedDictionary<int, int> answers = [];
        foreach (string start in starts)
            foreach (string rest in (string[])[.. PathTricks.Select(trick => start.EndsWith('/') ? trick : "/" + trick), ""])
                foreach (string query in rest == "" ? QueryTricks : ["", QueryTricks[2]])
                    foreach (string method in (string[])["GET", "HEAD", "POST"])
                    {
                        string target = start + rest + query;
                        var (status, text) = Fetch(method, target);
                        answers[status] = answers.GetValueOrDefault(status) + 1;
                        if (status is >= 500 or < 100) faults.Add($"{method} {Shorten(target, 120)}: {status}");
                        else if (forbidden.FirstOrDefault(text.Contains) is { } secret)
                            faults.Add($"{method} {Shorten(target, 120)}: served {Shorten(secret, 20)}");
                    }
        output.WriteLine(string.Join(", ", answers.Select(pair => $"{pair.Value} answered {pair.Key}")));
        faults.AddRange(seenFaults);
        Assert.True(faults.Count == 0, string.Join('\n', faults.Distinct()));
    }

    /// <summary>
    /// A request of the path as written, over a connection of its own, so that no client library mends its escapes first:
    /// the status, and the body of an answer that says how long it is.
    /// </summary>
    private (int Status, string Text) Fetch(string method, string target)
    {
        var url = new Uri(host!.Url);
        using var connection = new TcpClient();
        connection.Connect(url.Host, url.Port);
        using var stream = connection.GetStream();
        stream.ReadTimeout = (int)Slowest.TotalMilliseconds;
        string body = method == "POST" ? "password=a&token=b" : "";
        stream.Write(Encoding.UTF8.GetBytes($"{method} {target} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n"
            + $"Content-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n\r\n{body}"));
        using var reader = new StreamReader(stream, Encoding.Latin1);
        string answer;
        try { answer = reader.ReadToEnd(); }
        catch (IOException) { return (0, ""); }
        string[] head = answer.Split(' ', 3);
        return (head.Length > 1 && int.TryParse(head[1], out int status) ? status : 0, answer);
    }
}
