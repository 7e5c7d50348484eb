using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Net.Sockets;
using System.Text;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Core;
using Emberway.Core.Json;
using Emberway.Rules.Platform;
using Emberway.Rules.Store;

// Requests whose headers lie about their body or their session, and operation ids that would write lines of their own
// into the server's log: each is refused, or kept to one plain line, and changes nothing.
public sealed partial class HostileClientTests
{
    /// <summary>
    /// A call that changes the account when it is carried out, under headers that say what its body is not, or in an
    /// encoding other than UTF-8 that its type names, which the server does not read, or by another method than POST: each
    /// is refused by the web server or by ours with a client's error, or left unanswered when the sender stops short, and
    /// none is carried out. The truth comes first, to show that the call would have changed the account, whether it is sent
    /// with its length or in chunks.
    /// </summary>
    [Fact]
    public void RequestsWhoseHeadersLieChangeNothing()
    {
        int next = 0;
        byte[] NewCall() => Encoding.UTF8.GetBytes(Body("UpgradeCampRoom", new()
        {
            ["rc_roomId"] = Json.Write("operations"), ["rc_operationId"] = Json.Write($"lie-{++next}"),
        }));
        string ticket = $"{Wire.TicketHeader}: {Player.SessionTicket}\r\n";
        static byte[] Chunked(string size, byte[] body) => [.. Encoding.ASCII.GetBytes(size + "\r\n"), .. body, .. "\r\n0\r\n\r\n"u8];
        static string Hex(int length) => length.ToString("x", CultureInfo.InvariantCulture);
        // The call in another encoding than UTF-8, its operation id with a letter that the encodings write apart.
        (string, byte[]) Recoded(byte[] call, string type, Encoding encoding)
        {
            byte[] body = encoding.GetBytes(Encoding.UTF8.GetString(call).Replace("\"lie-", "\"lié-", StringComparison.Ordinal));
            return ($"{ticket}Content-Type: {type}\r\nContent-Length: {body.Length}\r\n", body);
        }
        (string Lie, Func<byte[], (string Headers, byte[] Body)> Request, bool SenderStops)[] lies =
        [
            ("a length beyond the body, from a sender that then stops", call => ($"{ticket}Content-Length: {call.Length + 100}\r\n", call), true),
            ("a length short of the body", call => ($"{ticket}Content-Length: {call.Length - 5}\r\n", call), false),
            ("a negative length", call => ($"{ticket}Content-Length: -1\r\n", call), false),
            ("two lengths", call => ($"{ticket}Content-Length: {call.Length}\r\nContent-Length: 3\r\n", call), false),
            ("a length beyond any number", call => ($"{ticket}Content-Length: 99999999999999999999\r\n", call), false),
            ("a length far beyond the largest body", call => ($"{ticket}Content-Length: 1000000000000\r\n", call), false),
            ("a chunk whose size is no number", call => ($"{ticket}Transfer-Encoding: chunked\r\n", Chunked("zz", call)), false),
            ("a chunk beyond the largest body", call =>
            {
                byte[] large = [.. call[..^2], .. Encoding.ASCII.GetBytes($",\"rc_big\":\"{new string('a', BackendServer.LargestBody)}\"}}}}")];
                return ($"{ticket}Transfer-Encoding: chunked\r\n", Chunked(Hex(large.Length), large));
            }, false),
            ("a body said to be compressed", call =>
            {
                using var packed = new MemoryStream();
                using (var gzip = new GZipStream(packed, CompressionLevel.Fastest)) gzip.Write(call);
                byte[] compressed = packed.ToArray();
                return ($"{ticket}Content-Encoding: gzip\r\nContent-Length: {compressed.Length}\r\n", compressed);
            }, false),
            ("a body in UTF-16, as its type says", call => Recoded(call, "application/json; charset=utf-16", Encoding.Unicode), false),
            ("a body in Latin-1, as its type says", call => Recoded(call, "application/json; charset=iso-8859-1", Encoding.Latin1), false),
            ("its own ticket and the other's", call =>
                ($"{ticket}{Wire.TicketHeader}: {other.SessionTicket}\r\nContent-Length: {call.Length}\r\n", call), false),
            ("a ticket of bytes beyond ASCII", call => ($"{Wire.TicketHeader}: \u00e9\u00ff\r\nContent-Length: {call.Length}\r\n", call), false),
        ];

        // The truth, with its length and in two chunks without one.
        foreach (bool inChunks in (bool[])[false, true])
        {
            string start = Document(Player.PlayFabId);
            byte[] truth = NewCall();
            byte[] sent = inChunks
                ? [.. Encoding.ASCII.GetBytes($"{Hex(10)}\r\n"), .. truth[..10], .. "\r\n"u8, .. Chunked(Hex(truth.Length - 10), truth[10..])]
                : truth;
            string framing = inChunks ? "Transfer-Encoding: chunked" : $"Content-Length: {truth.Length}";
            var (status, text) = Raw($"{framing}\r\n{ticket}", sent, senderStops: false);
            Assert.True(status == 200 && !IsRefusal(text), $"{framing}: {status} {Shorten(text)}");
            Assert.NotEqual(start, Document(Player.PlayFabId));
        }

        List<string> faults = [];
        string others = Document(other.PlayFabId);
        // The call whole, by a method that no call is made by.
        var requests = lies.Select(lie => (lie.Lie, Method: "POST", lie.Request, lie.SenderStops)).Concat(
            ((string[])["GET", "PUT", "PATCH", "DELETE", "OPTIONS"]).Select(method => ($"the call by {method}", method,
                (Func<byte[], (string, byte[])>)(call => ($"{ticket}Content-Length: {call.Length}\r\n", call)), false)));
        foreach (var (lie, method, request, senderStops) in requests)
        {
            string before = Document(Player.PlayFabId);
            var (headers, body) = request(NewCall());
            var (answered, text) = Raw(headers, body, senderStops, method);
            if (answered is not (0 or (>= 400 and < 500)))
                faults.Add($"{lie}: answered {answered} {Shorten(text)}");
            else if (answered == 0 && !senderStops)
                faults.Add($"{lie}: no answer");
            else if (text != "" && Json.TryParse(text).Get("ErrorMessage").Text() == "")
                faults.Add($"{lie}: refused without a word: {Shorten(text)}");
            // A call that the server carried out has changed the account by the time that its answer came, or the
            // connection closed; the next call on the account is made only after the one before it.
            Call("GetUserItems", []);
            if (Document(Player.PlayFabId) != before) faults.Add($"{lie}: changed {Changed(before, Document(Player.PlayFabId))}");
        }
        faults.AddRange(seenFaults);
        Assert.True(faults.Count == 0, string.Join('\n', faults));
        Assert.Equal(others, Document(other.PlayFabId));
    }

    /// <summary>Operation ids with what would break a log line, or make it read as something else.</summary>
    /// <summary>
    /// A body sent in chunks, without a length, is read to the largest body that the server takes and no further: one of
    /// exactly that size is carried out, one byte more is refused as too large, and an empty one as no call.
    /// </summary>
    [Fact]
    public void AChunkedBodyIsTakenUpToTheLargestSizeAndNoByteBeyond()
    {
        byte[] call = Encoding.UTF8.GetBytes(Body("GetUserItems", []));
        string headers = $"{Wire.TicketHeader}: {Player.SessionTicket}\r\nTransfer-Encoding: chunked\r\n";
        // Padded with the blanks that JSON allows after its value, and cut into chunks that meet no step of the reading.
        static byte[] InChunks(byte[] body)
        {
            var sent = new List<byte>();
            for (int at = 0, size = 7; at < body.Length; at += size, size = size * 3 + 1)
            {
                int length = Math.Min(size, body.Length - at);
                sent.AddRange([.. Encoding.ASCII.GetBytes(length.ToString("x", CultureInfo.InvariantCulture) + "\r\n"), .. body[at..(at + length)], .. "\r\n"u8]);
            }
            return [.. sent, .. "0\r\n\r\n"u8];
        }
        byte[] Padded(int length) => [.. call, .. Enumerable.Repeat((byte)' ', length - call.Length)];

        var (status, text) = Raw(headers, InChunks(Padded(BackendServer.LargestBody)), senderStops: false);
        Assert.True(status == 200 && !IsRefusal(text), $"{status} {Shorten(text)}");
        Assert.Equal(413, Raw(headers, InChunks(Padded(BackendServer.LargestBody + 1)), senderStops: false).Status);
        Assert.Equal(400, Raw(headers, InChunks([]), senderStops: false).Status);
    }

    public static TheoryData<string> IdsThatBreakLines =>
        ["x\n[Bounds] a line of its own", "x\r\ny", "x\u2028y", "x\u0085y", "x\0y", "x\u202egpj.exe", "x\u200by", "x\ud800y", "x\udc00"];

    /// <summary>
    /// An id that came before, now with another payload: the function refuses it as a reuse, and the log line that tells of it,
    /// and any warning in the answer, show the id's hidden characters as escapes, on one line.
    /// </summary>
    [Theory]
    [MemberData(nameof(IdsThatBreakLines))]
    public void AReusedIdIsLoggedOnOnePlainLine(string id)
    {
        ConcurrentQueue<string> lines = [];
        Log.Handler = (level, message, exception) =>
        {
            lines.Enqueue(message);
            Watch(level, message, exception);
        };
        var saved = new Dictionary<string, string>
        {
            ["rc_chapter"] = "1", ["rc_stage"] = "1", ["rc_subStage"] = "1", ["rc_currentLevelID"] = "0",
            ["rc_highestCompletedChapter"] = "0", ["rc_highestCompletedStage"] = "0", ["rc_highestCompletedLevelID"] = "-1",
            ["rc_revision"] = "1", ["rc_operationId"] = Json.Write(id),
        };
        (string Function, Dictionary<string, string> First, string Changed, string Value)[] reuses =
        [
            ("UpgradeCampRoom", new() { ["rc_roomId"] = Json.Write("operations"), ["rc_operationId"] = Json.Write(id) }, "rc_roomId",
                Json.Write("clinic")),
            ("SaveLobbyMainlineProgress", saved, "rc_subStage", "2"),
            ("RedeemADGift", new() { ["rc_productID"] = Json.Write(StoreAdProducts.Diamond), ["rc_operationId"] = Json.Write(id) },
                "rc_productID", Json.Write(StoreAdProducts.AutoBatch)),
        ];
        Options.UseEdition(BackendOptions.AdPaidEditionName);
        foreach (var (function, first, changed, value) in reuses)
        {
            string carried = Call(function, first);
            Assert.False(IsRefusal(carried), $"{function}: {Shorten(carried)}");
            lines.Clear();
            string reply = Call(function, With(first, changed, value));
            Assert.True(IsMismatch(reply), $"{function}: {Shorten(reply)}");
            Assert.Contains(lines, line => line.Contains($"{function} for {Player.PlayFabId}", StringComparison.Ordinal));
            foreach (string warning in Json.Parse(reply).Get("Logs").Items().Select(log => log.Get("Message").Text()))
                Assert.False(warning.Any(IsHidden), $"{function} warned {Json.Write(warning)}");
        }
        Log.Handler = Watch;
        Assert.True(seenFaults.IsEmpty, string.Join('\n', seenFaults));
    }

    /// <summary>
    /// What a log line must not carry of a text that a client chose: line breaks, and invisible or direction-changing
    /// characters, and halves of broken pairs.
    /// </summary>
    private static bool IsHidden(char character) => char.GetUnicodeCategory(character) is UnicodeCategory.Control
        or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        or UnicodeCategory.Surrogate;

    /// <summary>
    /// Sends a function call with the headers given, over a connection of its own, and reads one answer: its status and
    /// body, or 0 where the connection closed without one.
    /// </summary>
    /// <param name="senderStops">Whether the sender closes its side once the body is sent, as one that lied about its length.</param>
    private (int Status, string Text) Raw(string headers, byte[] body, bool senderStops, string method = "POST")
    {
        var url = new Uri(host!.Url);
        using var connection = new TcpClient();
        connection.Connect(url.Host, url.Port);
        using var stream = connection.GetStream();
        stream.ReadTimeout = (int)Slowest.TotalMilliseconds;
        stream.Write([.. Encoding.Latin1.GetBytes($"{method} {Wire.CallPath}ExecuteCloudScript HTTP/1.1\r\nHost: x\r\n{headers}\r\n"), .. body]);
        if (senderStops) connection.Client.Shutdown(SocketShutdown.Send);

        var received = new List<byte>();
        byte[] buffer = new byte[8192];
        int headEnd = -1, length = 0;
        while (headEnd < 0 || received.Count < headEnd + length)
        {
            int read;
            try { read = stream.Read(buffer); }
            catch (IOException) when (senderStops) { read = 0; }   // the server may reset what it will not answer
            if (read == 0) return (0, "");
            received.AddRange(buffer[..read]);
            if (headEnd >= 0) continue;
            string head = Encoding.Latin1.GetString([.. received]);
            if (head.IndexOf("\r\n\r\n", StringComparison.Ordinal) is var end and >= 0)
            {
                headEnd = end + 4;
                var found = System.Text.RegularExpressions.Regex.Match(head[..end], @"(?im)^content-length:\s*(\d+)");
                length = found.Success ? int.Parse(found.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
            }
        }
        string status = Encoding.Latin1.GetString([.. received[..headEnd]]).Split(' ')[1];
        return (int.Parse(status, CultureInfo.InvariantCulture), Encoding.UTF8.GetString([.. received[headEnd..(headEnd + length)]]));
    }
}
