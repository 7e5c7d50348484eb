/*
 * Checks how the files in the data folder's "updates" folder are listed and served under /legacy
 * addresses. The constructor writes one file at the top and one in a sub-folder, and the tests
 * then ask for the version file, whole files, byte ranges or only a length. Requests go to
 * Server.Handle in memory, mostly through Get, which splits off the query and adds a Range header
 * when asked.
 */
using System.Text;

namespace Emberway.Backend.Tests.Legacy;

using Emberway.Backend.Hosting;
using Emberway.Core;
using Emberway.Core.Json;

public class LegacyUpdateFilesTests : BackendTest
{
    /// <summary>
    /// Twenty different characters, one byte each, so a returned slice shows its offsets: byte 5 is
    /// "5" and byte 10 is "a".
    /// </summary>
    private static readonly byte[] Content = Encoding.ASCII.GetBytes("0123456789abcdefghij");

    public LegacyUpdateFilesTests()
    {
        // Creates "updates" on the way, so both files below can be written.
        Directory.CreateDirectory(Path.Combine(Options.DataFolder, "updates", "fonts"));
        File.WriteAllBytes(Path.Combine(Options.DataFolder, "updates", "common"), Content);
        File.WriteAllBytes(Path.Combine(Options.DataFolder, "updates", "fonts", "pack_font_ko"), [1, 2, 3]);
    }

    [Fact]
    public void TheVersionFileListsTheFolderWithSizesDigestsAndSubFolders()
    {
        // The query after the file name must not keep the version file from being found.
        var files = Json.Parse(Get("/legacy/sea/Android/FileCfg.json?=638000000000000000").Text)!["files"]!;

        Assert.Equal(20, files["common"]!["size"]!.GetValue<long>());
        Assert.Equal(Digests.Md5Hex(Content), files["common"]!["md5"]!.ToString());
        Assert.Equal("", files["common"]!["fatherFolder"]!.ToString());
        Assert.Equal("fonts", files["pack_font_ko"]!["fatherFolder"]!.ToString());
    }

    /// <summary>A file in the folder's top named like the version file could never be fetched, since that address answers with the version file.</summary>
    [Fact]
    public void AFileThatTheVersionFileShadowsIsNotListed()
    {
        // Two files share the name, but only the one in "fonts" has an address of its own.
        File.WriteAllText(Path.Combine(Options.DataFolder, "updates", "FileCfg.json"), "{}");
        File.WriteAllText(Path.Combine(Options.DataFolder, "updates", "fonts", "FileCfg.json"), "{}");

        var files = Json.Parse(Get("/legacy/sea/Android/FileCfg.json").Text)!["files"]!;

        // Entries are keyed by file name without the folder, so the father folder tells which of
        // the two was listed.
        Assert.Equal("fonts", files["FileCfg.json"]!["fatherFolder"]!.ToString());
        Assert.Equal("{}", Get("/legacy/sea/Android/fonts/FileCfg.json").Text);
    }

    /// <summary>
    /// The last byte of 20 is number 19. A range of 5-20 is therefore cut to 5-19, which is 15
    /// bytes, while 20-20 starts past the end and gets 416 with only the size. The empty row sends
    /// no Range header and gets the whole file.
    /// </summary>
    [Theory]
    [InlineData("bytes=5-20", 206, "56789abcdefghij", "bytes 5-19/20")]
    [InlineData("bytes=0-4", 206, "01234", "bytes 0-4/20")]
    [InlineData("bytes=20-20", 416, "", "bytes */20")]
    [InlineData("", 200, "0123456789abcdefghij", null)]
    public void ARangeEndingOnePastTheLastByteMeansTheEnd(string range, int status, string body, string? contentRange)
    {
        ServerReply reply = Get("/legacy/global-fast/Android/common", range);

        Assert.Equal(status, reply.Status);
        Assert.Equal(body, reply.Text);
        Assert.Equal(contentRange, reply.Headers.GetValueOrDefault("Content-Range"));
    }

    [Fact]
    public void HeadAnnouncesTheLengthWithoutTheBody()
    {
        ServerReply reply = Server.Handle(new ServerRequest("HEAD", "/legacy/europe/Android/fonts/pack_font_ko", []));

        Assert.Equal(200, reply.Status);
        Assert.Empty(reply.Body);
        // The length has to be announced separately, since the empty body cannot give it.
        Assert.Equal(3, reply.AnnouncedLength);
    }

    /// <summary>
    /// Covers parent folders written plainly and percent-encoded, a double slash that leaves an
    /// absolute path, a file that does not exist, and one segment too many before "Android". All
    /// get the same 404.
    /// </summary>
    [Theory]
    [InlineData("/legacy/sea/Android/../../backend.db")]
    [InlineData("/legacy/sea/Android/%2E%2E/%2E%2E/backend.db")]
    [InlineData("/legacy/sea/Android//etc/passwd")]
    [InlineData("/legacy/sea/Android/missing")]
    [InlineData("/legacy/a/b/Android/common")]
    public void NothingOutsideTheFolderIsServed(string path) => Assert.Equal(404, Get(path).Status);

    /// <summary>
    /// An empty range means that no Range header is sent.
    /// </summary>
    private ServerReply Get(string path, string range = "")
    {
        string[] parts = path.Split('?');
        return Server.Handle(new ServerRequest("GET", parts[0], [])
        {
            Query = parts.Length > 1 ? "?" + parts[1] : "",
            Headers = range == "" ? new Dictionary<string, string>() : new Dictionary<string, string> { ["Range"] = range },
        });
    }
}
