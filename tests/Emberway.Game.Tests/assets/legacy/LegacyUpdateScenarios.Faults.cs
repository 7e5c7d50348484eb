namespace Emberway.Game.Tests.Assets.Legacy;

using Emberway.Core;
using Emberway.Engine.Assets;
using Emberway.Engine.Platform;
using Emberway.Game.Assets;
using Emberway.Game.Assets.Legacy;
using Emberway.Testing;

// What the update does when the disk or the download server lets it down after the files came.
public partial class LegacyUpdateScenarios
{
    /// <summary>
    /// A disk that refuses the records at the end of an update leaves the fetched file in use for the run, and the login
    /// goes on; the refusal does not end the update before its end, with the login waiting for it for good.
    /// </summary>
    [Fact]
    public void RecordsThatTheDiskRefusesLeaveTheFetchedFilesInUse()
    {
        File.WriteAllBytes(Path.Combine(UpdatesFolder, Changed), ChangedBundle());
        BootLegacy();
        WaitForPrompt();

        // A folder where the record is to go, which no write can replace.
        Directory.CreateDirectory(LocalPath(FileUpdateMgr.VersionFileName));
        Game.Tap("btn_okStartDownLoad");
        Game.EnterLobby();

        Assert.True(Game.HasLogged($"{FileUpdateMgr.VersionFileName} cannot be written"));
        Assert.Equal(LocalPath(Changed), BundleManager.me!.GetStreamingPath(Changed));
        Assert.True(BundleManager.me.LoadAssetBundleUnified(Changed)!.Contains(Marker));
    }

    /// <summary>
    /// A version file may list a file that no file can pass: a negative size, or no MD5. Such entries are left out, so
    /// that they neither hold the update at its retry panel nor are asked for; an MD5 in capitals is still the file's.
    /// </summary>
    [Fact]
    public void EntriesThatNoFileCanPassAreLeftOutAndTheRestIsFetched()
    {
        byte[] changed = ChangedBundle();
        File.WriteAllBytes(Path.Combine(UpdatesFolder, Changed), changed);
        string upper = Digests.Md5Hex(changed).ToUpperInvariant();
        string lying = $$"""
            {"app_version":"1","files_version":"2026-03-04 02:00:00","files":{
              "{{Changed}}":{"size":{{changed.Length}},"md5":"{{upper}}","fatherFolder":""},
              "lies_negative":{"size":-4,"md5":"{{upper.ToLowerInvariant()}}","fatherFolder":""},
              "lies_no_md5":{"size":3,"md5":"","fatherFolder":""},
              "lies_short_md5":{"size":3,"md5":"abc","fatherFolder":""} } }
            """;
        var server = WaywardServer();
        server.Answer = call => call.Url.Contains("/FileCfg.json", StringComparison.Ordinal)
            ? new HttpReply(200, System.Text.Encoding.UTF8.GetBytes(lying))
            : null;
        Game.AllowError("is listed without a size and an MD5 that a file can have");
        BootLegacy();
        WaitForPrompt();
        Game.Tap("btn_okStartDownLoad");
        Game.EnterLobby();

        Assert.DoesNotContain(Game.Link.Sent, sent => sent.Request.Path.Contains("lies_", StringComparison.Ordinal));
        Assert.Equal(changed, File.ReadAllBytes(LocalPath(Changed)));
        Assert.True(BundleManager.me!.LoadAssetBundleUnified(Changed)!.Contains(Marker));
    }

    /// <summary>Sizes whose sum passes the largest number give that number for the prompt, rather than throw.</summary>
    [Fact]
    public void SizesPastTheLargestNumberAddUpToIt()
    {
        var huge = new FileInFoForUpdate { size = long.MaxValue, md5 = new string('0', 32) };
        var list = new VersionFileCfg { files = { ["a"] = huge, ["b"] = huge } };

        Assert.Equal(long.MaxValue, FileUpdateMgr.Cal_updateSize_Bytes(list));
    }

    /// <summary>A host of the build's settings given without its closing '/' still has the downloader's paths below it.</summary>
    [Fact]
    public void AConfiguredHostWithoutItsClosingSlashGetsIt()
    {
        Game.Host = Game.Host with { BuildSettings = new Dictionary<string, string> { [MyGmaeServerPath.EuropeSetting] = "https://cdn.example/eu" } };
        Game.BootEmpty();
        SaveFile.Save("serverCountryCode", "DE");

        MyGmaeServerPath.Choose();

        Assert.Equal("https://cdn.example/eu/", MyGmaeServerPath.svrUrl);
    }

    /// <summary>
    /// A download that fails past 99 % takes its stall check with it: left running, that check would stop the retry,
    /// whose progress starts again from what is whole on disk, after its first quiet 5 s.
    /// </summary>
    [Fact]
    public void ARetryIsNotStoppedByTheStallCheckOfTheDownloadBeforeIt()
    {
        byte[] changed = ChangedBundle();
        File.WriteAllBytes(Path.Combine(UpdatesFolder, Changed), changed);
        var link = new HoldingLink(Game.Link, changed[..(changed.Length * 995 / 1000)]);
        Game.Host = Game.Host with { Http = link };
        BootLegacy();
        WaitForPrompt();
        Game.Tap("btn_okStartDownLoad");
        Game.WaitUntil(() => FileUpdateView.me!.load_txPer!.Text.StartsWith("99.", StringComparison.Ordinal));

        // The server breaks off with an error within the second; the retry's question for the length then goes unanswered.
        link.Held!.Answer(new HttpReply(500, []));
        Game.WaitUntil(() => Game.Shows("retryDownloadFileBtn"));
        Game.Link.Rule = sent => sent.Request.Method == "HEAD" ? Fault.LoseRequest : Fault.None;
        Game.Tap("retryDownloadFileBtn");
        Game.Run(6);

        Assert.False(Game.HasLogged("强制断点重下"));
        Assert.False(Game.Shows("retryDownloadFileBtn"));
    }

    /// <summary>
    /// A question for the length that goes unanswered, or a transfer that stands still below 99 %, counts as broken off
    /// after 30 s: the retry panel comes, and the retry resumes from the bytes on disk.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATransferThatGoesSilentShowsTheRetryPanel(bool headLost)
    {
        byte[] changed = ChangedBundle();
        File.WriteAllBytes(Path.Combine(UpdatesFolder, Changed), changed);
        int half = changed.Length / 2;
        if (!headLost) Game.Host = Game.Host with { Http = new HoldingLink(Game.Link, changed[..half]) };
        BootLegacy();
        WaitForPrompt();
        if (headLost) Game.Link.Rule = sent => sent.Request.Method == "HEAD" ? Fault.LoseRequest : Fault.None;
        Game.Tap("btn_okStartDownLoad");
        Game.Run(25);
        Assert.False(Game.Shows("retryDownloadFileBtn"));
        Game.Run(6);
        Assert.True(Game.Shows("retryDownloadFileBtn"));

        Game.Link.Rule = null;
        Game.Tap("retryDownloadFileBtn");
        Game.EnterLobby();
        Assert.Equal(changed, File.ReadAllBytes(LocalPath(Changed)));
        if (!headLost)
        {
            Assert.Equal($"bytes={half}-{changed.Length}", Game.Link.Sent.Last(sent => sent.Request.Method == "GET"
                && sent.Request.Path.EndsWith("/" + Changed, StringComparison.Ordinal)).Request.Header("Range"));
        }
    }

    /// <summary>
    /// A new version of a fetched file, cut short by a crash, resumes at the next launch from the bytes on disk: the
    /// version being fetched was noted on the disk before them.
    /// </summary>
    [Fact]
    public void ANewVersionCutShortByACrashResumesAtTheNextLaunch()
    {
        File.WriteAllBytes(Path.Combine(UpdatesFolder, Changed), ChangedBundle());
        BootLegacy();
        WaitForPrompt();
        Game.Tap("btn_okStartDownLoad");
        Game.EnterLobby();
        Game.Quit();

        // The server's next version of the file: the shipped one.
        byte[] next = File.ReadAllBytes(Path.Combine(Bundles.DataFolder, Changed));
        File.WriteAllBytes(Path.Combine(UpdatesFolder, Changed), next);
        Game.Link.Rule = sent => sent.Request.Method == "GET" && sent.Request.Path.EndsWith("/" + Changed, StringComparison.Ordinal)
            ? Fault.BreakAfterRequest
            : Fault.None;
        Game.Boot();
        WaitForPrompt();
        Game.Tap("btn_okStartDownLoad");
        Game.WaitUntil(() => Game.Shows("retryDownloadFileBtn"));

        // What the cut transfer left: the first half of the new version on disk.
        File.WriteAllBytes(LocalPath(Changed), next[..(next.Length / 2)]);
        Game.Crash();

        Game.Link.Rule = null;
        Game.Boot();
        WaitForPrompt();
        Game.Tap("btn_okStartDownLoad");
        Game.EnterLobby();

        string range = Game.Link.Sent.Last(sent => sent.Request.Method == "GET"
            && sent.Request.Path.EndsWith("/" + Changed, StringComparison.Ordinal)).Request.Header("Range");
        Assert.DoesNotMatch("^bytes=0-", range);
        Assert.Equal(next, File.ReadAllBytes(LocalPath(Changed)));
    }

    /// <summary>Streams the first download of a file in part and holds its answer until the test gives it.</summary>
    private sealed class HoldingLink(TestLink link, byte[] part) : IHttpTransport
    {
        public HttpCall? Held { get; private set; }

        public void Send(HttpCall call)
        {
            if (Held is not null || call.Method != "GET" || !call.Url.EndsWith("/" + Changed, StringComparison.Ordinal))
            {
                link.Send(call);
                return;
            }
            Held = call;
            call.Receive(part);
        }
    }
}
