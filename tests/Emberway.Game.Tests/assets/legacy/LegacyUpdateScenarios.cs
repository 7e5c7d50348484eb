using System.Text.RegularExpressions;

namespace Emberway.Game.Tests.Assets.Legacy;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Game.Assets;
using Emberway.Game.Assets.Legacy;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Login;
using Emberway.Testing;
using Emberway.Testing.Scenario;

public partial class LegacyUpdateScenarios : GameTest
{
    private const string Changed = "pack_mp_report";
    private const string Marker = "legacy_marker";

    private string UpdatesFolder => Directory.CreateDirectory(Path.Combine(Game.Server.Options.DataFolder, "updates")).FullName;

    private static string LocalPath(string name) => Path.Combine(FileUpdateMgr.FileSaveDirectory, name);

    [Fact]
    public void AChangedFileIsDownloadedResumedAfterACutCheckedAndLoadedInPlaceOfTheShippedOne()
    {
        byte[] changed = ChangedBundle();
        File.WriteAllBytes(Path.Combine(UpdatesFolder, Changed), changed);
        Game.Link.Rule = sent => sent.Request.Method == "GET" && sent.Request.Path.EndsWith("/" + Changed, StringComparison.Ordinal)
            ? Fault.BreakAfterRequest
            : Fault.None;
        BootLegacy();
        WaitForPrompt();
        Game.Photograph("legacy-update-prompt");
        Game.Tap("btn_okStartDownLoad");
        Game.WaitUntil(() => Game.Shows("retryDownloadFileBtn"));
        Game.Photograph("legacy-update-retry");

        // What a cut transfer leaves: the first half on disk. The retry asks only for the rest.
        int half = changed.Length / 2;
        File.WriteAllBytes(LocalPath(Changed), changed[..half]);
        Game.Link.Rule = null;
        Game.Tap("retryDownloadFileBtn");
        Game.EnterLobby();

        var ranges = Game.Link.Sent.Where(sent => sent.Request.Path.EndsWith("/" + Changed, StringComparison.Ordinal)
            && sent.Request.Method == "GET").Select(sent => sent.Request.Header("Range")).ToList();
        Assert.Equal($"bytes={half}-{changed.Length}", ranges[^1]);
        Assert.Equal(changed, File.ReadAllBytes(LocalPath(Changed)));
        Assert.Equal(LocalPath(Changed), BundleManager.me!.GetStreamingPath(Changed));
        Assert.True(BundleManager.me.LoadAssetBundleUnified(Changed)!.Contains(Marker));
        Assert.Equal(Path.Combine(Bundles.DataFolder, "pack_mp_mail"), BundleManager.me.GetStreamingPath("pack_mp_mail"));

        // The bundle manager is told what the update folder now holds.
        Assert.True(BundleManager.b_getInUpdateDirectoryFilesOver);
        Assert.Equal(FileUpdateMgr.FileSaveDirectory, BundleManager.me.updateFilePath);
        Assert.Contains(Changed, BundleManager.me.list_inUpdateDirectoryFiles);
        Assert.Contains(FileUpdateMgr.UpdateRecordFileName, BundleManager.me.list_inUpdateDirectoryFiles);

        // The next launch has nothing to fetch, and loads the updated file again.
        Game.Quit();
        int sent = Game.Link.Sent.Count;
        Game.Boot().EnterLobby();
        Assert.DoesNotContain(Game.Link.Sent.Skip(sent), call => call.Request.Path.EndsWith("/" + Changed, StringComparison.Ordinal));
        Assert.True(BundleManager.me.LoadAssetBundleUnified(Changed)!.Contains(Marker));
    }

    /// <summary>
    /// A resumed transfer that the server answers with an error page keeps only the file's own bytes; one that it answers
    /// with the whole file, ignoring the range, takes that file in place of what it held.
    /// </summary>
    [Fact]
    public void AResumedTransferTakesOnlyTheFilesBytesWhateverTheServerAnswers()
    {
        byte[] changed = ChangedBundle();
        File.WriteAllBytes(Path.Combine(UpdatesFolder, Changed), changed);
        var server = WaywardServer();
        server.Answer = call => IsTransfer(call) ? HttpReply.Failed(HttpFailure.Unreachable, "Failed to receive data") : null;
        BootLegacy();
        WaitForPrompt();
        Game.Tap("btn_okStartDownLoad");
        Game.WaitUntil(() => Game.Shows("retryDownloadFileBtn"));

        byte[] half = changed[..(changed.Length / 2)];
        File.WriteAllBytes(LocalPath(Changed), half);
        server.Answer = call => IsTransfer(call) ? new HttpReply(503, "<html>Busy</html>"u8.ToArray()) : null;
        Game.Tap("retryDownloadFileBtn");
        Game.WaitUntil(() => Game.Shows("retryDownloadFileBtn"));
        Assert.Equal(half, File.ReadAllBytes(LocalPath(Changed)));

        server.Answer = call => IsTransfer(call) ? new HttpReply(200, changed) : null;
        Game.Tap("retryDownloadFileBtn");
        Game.EnterLobby();
        Assert.Equal(changed, File.ReadAllBytes(LocalPath(Changed)));
        Assert.True(BundleManager.me!.LoadAssetBundleUnified(Changed)!.Contains(Marker));

        static bool IsTransfer(HttpCall call) => call.Method == "GET" && call.Url.EndsWith("/" + Changed, StringComparison.Ordinal);
    }

    /// <summary>
    /// A server that answers HEAD without a length, as some content networks do: the version file's own size of the file
    /// stands for it, and the file, checked against its size and digest, comes whole.
    /// </summary>
    [Fact]
    public void AHeadReplyWithoutALengthTakesTheListedSize()
    {
        byte[] changed = ChangedBundle();
        File.WriteAllBytes(Path.Combine(UpdatesFolder, Changed), changed);
        WaywardServer().Answer = call =>
            call.Method == "HEAD" && call.Url.EndsWith("/" + Changed, StringComparison.Ordinal) ? new HttpReply(200, []) : null;
        BootLegacy();
        WaitForPrompt();
        Game.Tap("btn_okStartDownLoad");
        Game.EnterLobby();

        Assert.Equal(changed, File.ReadAllBytes(LocalPath(Changed)));
        Assert.True(BundleManager.me!.LoadAssetBundleUnified(Changed)!.Contains(Marker));
    }

    /// <summary>
    /// A page in place of the version file, as a network that wants a sign-in first sends, is a failed request and not a
    /// server without files: the files fetched before stay in use.
    /// </summary>
    [Fact]
    public void APageInPlaceOfTheVersionFileIsAFailureAndTheFetchedFilesStayInUse()
    {
        File.WriteAllBytes(Path.Combine(UpdatesFolder, Changed), ChangedBundle());
        var server = WaywardServer();
        BootLegacy();
        WaitForPrompt();
        Game.Tap("btn_okStartDownLoad");
        Game.EnterLobby();
        Game.Quit();

        int pages = 0;
        server.Answer = call => call.Url.Contains("/FileCfg.json", StringComparison.Ordinal) && pages++ < 4
            ? new HttpReply(200, "<html>Sign in to this network</html>"u8.ToArray())
            : null;
        Game.Boot();
        Game.WaitUntil(() => Game.Shows("retryBtn"));
        Game.Photograph("legacy-update-unreachable");
        Game.Tap("retryBtn");
        Game.EnterLobby();

        Assert.Equal(5, pages);
        Assert.Equal(LocalPath(Changed), BundleManager.me!.GetStreamingPath(Changed));
        Assert.True(BundleManager.me.LoadAssetBundleUnified(Changed)!.Contains(Marker));
    }

    /// <summary>
    /// Empty files, fetched first, are made on disk as they stand, and a file after them follows; an update of empty files
    /// alone is made as well, and not offered again at the next launch.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EmptyFilesAreMadeAndTheFileAfterThemFollows(bool withAFileAfterThem)
    {
        byte[] changed = ChangedBundle();
        if (withAFileAfterThem) File.WriteAllBytes(Path.Combine(UpdatesFolder, Changed), changed);
        string[] empty = ["zy_empty", "zz_empty"];
        foreach (string name in empty) File.WriteAllBytes(Path.Combine(UpdatesFolder, name), []);

        // Each file's question for its length takes a while, as over a real network.
        Game.Link.Rule = sent => sent.Request.Method == "HEAD" ? Fault.Delay : Fault.None;
        BootLegacy();
        WaitForPrompt();
        Game.Tap("btn_okStartDownLoad");
        Game.EnterLobby();

        Assert.All(empty, name => Assert.Empty(File.ReadAllBytes(LocalPath(name))));
        if (withAFileAfterThem) Assert.Equal(changed, File.ReadAllBytes(LocalPath(Changed)));

        // With nothing left to fetch, the next launch goes to the lobby without a prompt.
        Game.Quit();
        Game.Boot().EnterLobby();
    }

    /// <summary>A file that the device cannot write shows the retry panel, and the retry goes on once it can.</summary>
    [Fact]
    public void AFileThatCannotBeWrittenShowsTheRetryPanel()
    {
        byte[] changed = ChangedBundle();
        File.WriteAllBytes(Path.Combine(UpdatesFolder, Changed), changed);
        BootLegacy();
        WaitForPrompt();

        // A folder where the file is to go, which no write can open.
        Directory.CreateDirectory(LocalPath(Changed));
        Game.Tap("btn_okStartDownLoad");
        Game.WaitUntil(() => Game.Shows("retryDownloadFileBtn"));
        Assert.True(Game.HasLogged($"{Changed} cannot be written"));

        Directory.Delete(LocalPath(Changed));
        Game.Tap("retryDownloadFileBtn");
        Game.EnterLobby();
        Assert.Equal(changed, File.ReadAllBytes(LocalPath(Changed)));
    }

    [Fact]
    public void TheProgressLineCountsTheBytesAgainstTheWholeUpdate()
    {
        File.WriteAllBytes(Path.Combine(UpdatesFolder, Changed), new byte[300_000]);
        File.WriteAllBytes(Path.Combine(UpdatesFolder, "pack_mp_mail"), new byte[200_000]);
        Game.Link.Rule = sent => sent.Request.Method == "GET" && sent.Request.Path.EndsWith("/" + Changed, StringComparison.Ordinal)
            ? Fault.LoseReply
            : Fault.None;
        BootLegacy();
        WaitForPrompt();
        Game.Tap("btn_okStartDownLoad");
        Game.WaitUntil(() => FileUpdateView.me!.load_txPer!.Text == "40.0%");
        Game.Photograph("legacy-update-progress");
        Assert.StartsWith("0.200MB/0.500MB (", FileUpdateView.me!.curFile!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void AWholeFileWithTheWrongDigestIsDeletedAndFetchedAgainOnRetry()
    {
        byte[] changed = ChangedBundle();
        string served = Path.Combine(UpdatesFolder, Changed);
        File.WriteAllBytes(served, changed);
        BootLegacy();
        WaitForPrompt();

        // Tampered after the version file was sent: the same length, other bytes.
        byte[] tampered = (byte[])changed.Clone();
        tampered[^1] ^= 0xFF;
        File.WriteAllBytes(served, tampered);
        Game.Tap("btn_okStartDownLoad");
        Game.WaitUntil(() => Game.Shows("retryDownloadFileBtn"));
        Assert.False(File.Exists(LocalPath(Changed)));
        Assert.True(Game.HasLogged("arrived with other bytes than listed"));

        File.WriteAllBytes(served, changed);
        Game.Tap("retryDownloadFileBtn");
        Game.EnterLobby();
        Assert.Equal(changed, File.ReadAllBytes(LocalPath(Changed)));
    }

    /// <summary>
    /// The record still lists the file, but its bytes on disk changed: one byte other, or bytes added, are fetched whole
    /// again; a file cut short keeps what it holds and resumes.
    /// </summary>
    [Theory]
    [InlineData("flipped")]
    [InlineData("longer")]
    [InlineData("cut")]
    public void AFetchedFileDamagedOnDiskIsFetchedAgainAtTheNextLaunch(string damage)
    {
        byte[] changed = ChangedBundle();
        File.WriteAllBytes(Path.Combine(UpdatesFolder, Changed), changed);
        BootLegacy();
        WaitForPrompt();
        Game.Tap("btn_okStartDownLoad");
        Game.EnterLobby();
        Game.Quit();

        byte[] damaged = damage switch
        {
            "flipped" => [.. changed.Select((value, at) => at == changed.Length / 2 ? (byte)(value ^ 0xFF) : value)],
            "longer" => [.. changed, 0, 1, 2],
            _ => changed[..(changed.Length / 2)],
        };
        File.WriteAllBytes(LocalPath(Changed), damaged);
        int sent = Game.Link.Sent.Count;
        Game.Boot();
        WaitForPrompt();
        Game.Tap("btn_okStartDownLoad");
        Game.EnterLobby();

        var ranges = Game.Link.Sent.Skip(sent).Where(call => call.Request.Method == "GET"
            && call.Request.Path.EndsWith("/" + Changed, StringComparison.Ordinal)).Select(call => call.Request.Header("Range"));
        Assert.Equal([$"bytes={(damage == "cut" ? changed.Length / 2 : 0)}-{changed.Length}"], ranges);
        Assert.Equal(changed, File.ReadAllBytes(LocalPath(Changed)));
        Assert.True(BundleManager.me!.LoadAssetBundleUnified(Changed)!.Contains(Marker));
    }

    [Fact]
    public void AnUpdatedBundleThatWillNotOpenGivesWayToTheShippedOne()
    {
        // Listed with its own digest, so it arrives whole, but its contents are damaged: the publisher's fault, not the transfer's.
        byte[] damaged = ChangedBundle();
        damaged[^1] ^= 0xFF;
        File.WriteAllBytes(Path.Combine(UpdatesFolder, Changed), damaged);
        Game.AllowError(Changed);
        Game.AllowError("the bundle is cut short or damaged");
        Game.AllowError("not a bundle");
        BootLegacy();
        WaitForPrompt();
        Game.Tap("btn_okStartDownLoad");
        Game.EnterLobby();
        Assert.Equal(damaged, File.ReadAllBytes(LocalPath(Changed)));

        var bundle = BundleManager.me!.LoadAssetBundleUnified(Changed);
        Assert.NotNull(bundle);
        Assert.False(bundle.Contains(Marker));
        Assert.Equal(Path.Combine(Bundles.DataFolder, Changed), BundleManager.me.GetStreamingPath(Changed));
        Assert.True(Game.HasLogged($"The updated {Changed} cannot be opened"));
    }

    /// <summary>
    /// The lobby reads its fonts across frames rather than at once: an update of them that will not open gives way to the
    /// shipped fonts there too, instead of stopping every launch at the loading screen.
    /// </summary>
    [Fact]
    public void AFontUpdateThatWillNotOpenGivesWayToTheShippedFonts()
    {
        const string Fonts = "pack_font_cn";
        byte[] damaged = File.ReadAllBytes(Path.Combine(ContentPaths.Plain, Fonts));
        damaged[^1] ^= 0xFF;
        EncryptSys.decrypt(damaged);
        File.WriteAllBytes(Path.Combine(UpdatesFolder, Fonts), damaged);
        Game.AllowError(Fonts);
        Game.AllowError("the bundle is cut short or damaged");
        BootLegacy();
        WaitForPrompt();
        Game.Tap("btn_okStartDownLoad");
        Game.EnterLobby();

        Assert.Equal(damaged, File.ReadAllBytes(LocalPath(Fonts)));
        Assert.True(Game.HasLogged($"The updated {Fonts} cannot be opened"));
        Assert.Equal(Path.Combine(Bundles.DataFolder, Fonts), BundleManager.me!.GetStreamingPath(Fonts));
        Assert.True(BundleManager.me.HasPreparedLanguageFonts(Localization.English));
    }

    /// <summary>So does a list of the bundles' keys that will not parse: the shipped list then brings the keys.</summary>
    [Fact]
    public void AKeyListUpdateThatWillNotParseGivesWayToTheShippedList()
    {
        const string Catalog = "com_bundle_keys.json";
        File.WriteAllText(Path.Combine(UpdatesFolder, Catalog), "{\"schemaVersion\": 2, \"keyIds\": [");
        BootLegacy();
        WaitForPrompt();
        Game.Tap("btn_okStartDownLoad");
        Game.EnterLobby();

        Assert.True(File.Exists(LocalPath(Catalog)));
        Assert.True(Game.HasLogged($"The updated {Catalog} cannot be opened"));
        Assert.Equal(Path.Combine(Bundles.DataFolder, Catalog), BundleManager.me!.GetStreamingPath(Catalog));
    }

    /// <summary>On a first start nothing is saved yet: the prompt and its buttons speak the device's language, and later the saved one.</summary>
    [Theory]
    [InlineData("zh-CN", "", "有 ")]
    [InlineData("ko-KR", "", "의 업데이트가")]
    [InlineData("en-US", Localization.TraditionalChinese, "現在下載嗎")]
    public void TheUpdatePromptSpeaksTheDevicesOrTheSavedLanguage(string locale, string saved, string words)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        File.WriteAllBytes(Path.Combine(UpdatesFolder, Changed), ChangedBundle());
        BootLegacy();
        WaitForPrompt();
        if (saved != "")
        {
            Game.Quit();
            SaveFile.Save(LG.LanguageKey, saved);
            Game.Boot();
            WaitForPrompt();
        }
        Game.Photograph($"legacy-update-prompt-{locale}{saved}");
        Assert.Contains(words, FileUpdateView.me!.tx_des!.Text, StringComparison.Ordinal);
        Assert.Empty(Scenes.FindAll<Label>().Where(label => Widgets.IsShown(label.Node) && Regex.IsMatch(label.Text, "[A-Za-z]{3}")
            && label.Node.GetAbove<FileUpdateView>() is not null && !label.Text.Contains("MB", StringComparison.Ordinal)).Select(label => label.Text));
    }

    [Fact]
    public void WithThePrimaryHostSilentTheBackupServesAfterEightSeconds()
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = "de-DE" } };
        Game.Link.Rule = sent => sent.Request.Path.StartsWith("/legacy/europe/", StringComparison.Ordinal)
            ? Fault.LoseReply
            : Fault.None;
        BootLegacy();
        Game.EnterLobby();

        var versionCalls = Game.Link.Sent.Where(sent => sent.Request.Path.EndsWith("/FileCfg.json", StringComparison.Ordinal)).ToList();
        Assert.Equal(["/legacy/europe/Android/FileCfg.json", "/legacy/global-fast/Android/FileCfg.json"],
            versionCalls.Select(call => call.Request.Path));
        Assert.InRange(versionCalls[1].Time - versionCalls[0].Time, 7.9, 9);
    }

    /// <summary>
    /// A server file named like one of the downloader's own records is left out: fetched, it would take the place of the
    /// record of what the folder holds, and the record written after it would fail its digest, so that every launch
    /// offered the update again.
    /// </summary>
    [Fact]
    public void AServerFileNamedLikeTheDownloadersRecordIsLeftOutAndNotOfferedAgain()
    {
        File.WriteAllBytes(Path.Combine(UpdatesFolder, Changed), ChangedBundle());
        File.WriteAllText(Path.Combine(UpdatesFolder, FileUpdateMgr.UpdateRecordFileName), "{}");
        Game.AllowError("cannot be written in the update folder");
        BootLegacy();
        WaitForPrompt();
        Game.Tap("btn_okStartDownLoad");
        Game.EnterLobby();
        Game.Quit();

        int sent = Game.Link.Sent.Count;
        Game.Boot().EnterLobby();
        Assert.DoesNotContain(Game.Link.Sent.Skip(sent), call => call.Request.Method == "HEAD");
        Assert.Equal(LocalPath(Changed), BundleManager.me!.GetStreamingPath(Changed));
        Assert.True(BundleManager.me.LoadAssetBundleUnified(Changed)!.Contains(Marker));
    }

    [Fact]
    public void AVersionFileThatNamesPathsOutsideTheFolderChangesNothingThere()
    {
        Game.BootEmpty();
        string outside = Path.Combine(Folders.Data, "outside");
        var hostile = VersionFileCfg.FromJson("""
            {"app_version":"1","files_version":"2026-03-04 02:00:00","files":{
              "escape":{"size":3,"md5":"900150983cd24fb0d6963f7d28e17f72","fatherFolder":"../../outside"},
              "../outside":{"size":3,"md5":"900150983cd24fb0d6963f7d28e17f72","fatherFolder":""},
              "rooted":{"size":3,"md5":"900150983cd24fb0d6963f7d28e17f72","fatherFolder":"/tmp"},
              "fine":{"size":3,"md5":"900150983cd24fb0d6963f7d28e17f72","fatherFolder":"null"},
              "nested":{"size":3,"md5":"900150983cd24fb0d6963f7d28e17f72","fatherFolder":"fonts/ko"}}}
            """);
        Game.AllowError("cannot be written in the update folder");

        var toFetch = FileUpdateMgr.Compare(hostile, new VersionFileCfg());

        Assert.Equal(["fine", "nested"], toFetch.files.Keys.Order(StringComparer.Ordinal));
        Assert.Null(FileUpdateMgr.LocalPathOf("escape", hostile.files["escape"]));
        Assert.Equal(LocalPath("fonts/ko/nested"), FileUpdateMgr.LocalPathOf("nested", hostile.files["nested"]));

        // Handed to the downloader all the same, each of them fails before anything is created or sent.
        var downloader = new Engine.Nodes.Node("downloader").Add<FileUpdateMgrMulHeader>();
        downloader._needUpdateCfg = hostile;
        downloader.StartRoutine(downloader.C_DownLoadFiles(true));
        Game.Run(1);
        Assert.False(Directory.Exists(outside));
        Assert.DoesNotContain(Game.Link.Sent, sent => sent.Request.Path.Contains("outside", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("MY", "sea", "sea-fast")]
    [InlineData("JP", "sea", "sea-fast")]
    [InlineData("DE", "europe", "global-fast")]
    [InlineData("US", "global-fast", "sea-fast")]
    [InlineData("de", "global-fast", "sea-fast")]
    [InlineData("", "europe", "global-fast")]
    public void TheCountryChoosesThePrimaryAndTheBackupHost(string saved, string primary, string backup)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = "fr-FR" } };
        Game.BootEmpty();
        SaveFile.Save("serverCountryCode", saved);

        MyGmaeServerPath.Choose();

        Assert.EndsWith($"/legacy/{primary}/", MyGmaeServerPath.svrUrl, StringComparison.Ordinal);
        Assert.EndsWith($"/legacy/{backup}/", MyGmaeServerPath.svrUrlBeifen, StringComparison.Ordinal);
    }

    [Fact]
    public void ScramblingTwiceRestoresTheBytesAndTheUpdateRecordChoosesTheFolder()
    {
        Game.BootEmpty();
        byte[] bytes = [0, 1, 0x5B, 0xFF];
        EncryptSys.decrypt(bytes);
        Assert.Equal([0x5B, 0x5A, 0, 0xA4], bytes);
        EncryptSys.decrypt(bytes);
        Assert.Equal([0, 1, 0x5B, 0xFF], bytes);

        var manager = JAssetBundleMgr.Instance;
        Assert.Null(JAssetBundleMgr.UpdatedPathOf("common"));
        manager.updateRecordCfg = new VersionFileCfg { files = { ["common"] = new FileInFoForUpdate { fatherFolder = "base" } } };
        Assert.Equal(LocalPath("base/common"), manager.getFilePathFromStreamingAssetsOrUpdatePath("common"));
        Assert.Equal(Path.Combine(Bundles.DataFolder, "icon_com"), manager.getFilePathFromStreamingAssetsOrUpdatePath("icon_com"));
    }

    /// <summary>
    /// A stall is the network's, judged in real time: a game whose time runs fast does not stop a download that still moves,
    /// and one whose time stands still still stops one that does not.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    [InlineData(0f)]
    public void ADownloadPastNinetyNinePercentIsStoppedOnlyOnceItGetsNoMoreBytes(float timeScale)
    {
        Game.BootEmpty();
        Clock.Scale = timeScale;
        var updater = new Node(nameof(FileUpdateMgr)).Add<FileUpdateMgrMulHeader>();
        updater.download_bytes = 995;
        updater.StartRoutine(updater.CheckDead());

        // The last bytes trickle in on a slow line: each 5 s brings some.
        for (int i = 0; i < 3; i++)
        {
            Game.Run(3);
            updater.download_bytes++;
        }
        Game.Run(3);
        Assert.False(Game.HasLogged("强制断点重下"));

        Game.Run(6);
        Assert.True(Game.HasLogged("强制断点重下"));
    }

    [Fact]
    public void TheScramblingStreamTouchesOnlyTheBytesOfEachCall()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory().FullName, "scrambled");
        byte[] plain = [.. Enumerable.Range(0, 40).Select(value => (byte)value)];
        byte[] toWrite = (byte[])plain.Clone();
        using (var stream = new JStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, false))
        {
            stream.Write(toWrite, 0, 10);
            stream.Write(toWrite, 10, 30);
        }
        Assert.Equal(plain, toWrite);
        Assert.Equal([.. plain.Select(value => (byte)(value ^ EncryptSys.Scrambler))], File.ReadAllBytes(path));

        // Read in parts into one buffer, as a reader with a small buffer of its own does.
        byte[] read = new byte[plain.Length];
        using (var stream = new JStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 4096, false))
        {
            for (int at = 0; at < read.Length;) at += stream.Read(read, at, Math.Min(7, read.Length - at));
        }
        Assert.Equal(plain, read);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScrambledUpdateLoadsFromTheUpdateFolderOnceAndThenFromTheCache(bool throughStream)
    {
        Game.BootEmpty();
        Directory.CreateDirectory(FileUpdateMgr.FileSaveDirectory);
        File.WriteAllBytes(LocalPath(Changed), ChangedBundle());
        var manager = JAssetBundleMgr.Instance;
        (manager.encrypt_assetBundle, manager.decrypt_useStream) = (true, throughStream);
        manager.updateRecordCfg = new VersionFileCfg { files = { [Changed] = new FileInFoForUpdate() } };

        var entry = manager.LoadBundle(Changed, dependencies: false);
        Assert.True(entry?.assetBundle?.Contains(Marker + ".txt"));
        File.Delete(LocalPath(Changed));
        Assert.Same(entry, manager.LoadBundle(Changed, dependencies: false));

        Assert.True(manager.UnLoad(Changed, unloadObjects: true));
        Assert.False(manager.HasCach_ab(Changed));
    }

    /// <summary>Puts a server that answers some calls its own way between the game and the link, for the next boot.</summary>
    private WaywardLink WaywardServer()
    {
        var link = new WaywardLink(Game.Link);
        Game.Host = Game.Host with { Http = link };
        return link;
    }

    /// <summary>The panel asks whether to download, which it does only once it has the version file.</summary>
    private void WaitForPrompt() => Game.WaitUntil(() => FileUpdateView.me?.tx_des?.Text.Contains("MB", StringComparison.Ordinal) == true);

    private void BootLegacy()
    {
        Game.Host = Game.Host with { Edition = LoginCheck.LegacyEdition };
        Game.Boot();
    }

    /// <summary>The shipped bundle with one more file in it, scrambled as the legacy bundles are.</summary>
    private static byte[] ChangedBundle()
    {
        var shipped = BundleFile.Read(File.ReadAllBytes(Path.Combine(ContentPaths.Plain, Changed)));
        var marker = new ContentFile(Marker, ".txt", Marker + ".txt", "updated"u8.ToArray());
        byte[] bytes = (shipped with { Files = [.. shipped.Files, marker] }).Write();
        EncryptSys.decrypt(bytes);
        return bytes;
    }

    /// <summary>Answers the calls that <see cref="Answer"/> has a reply for, streaming the body first as a network does.</summary>
    private sealed class WaywardLink(TestLink link) : IHttpTransport
    {
        public Func<HttpCall, HttpReply?>? Answer { get; set; }

        public void Send(HttpCall call)
        {
            if (Answer?.Invoke(call) is not { } reply)
            {
                link.Send(call);
                return;
            }
            if (call.Streams) call.Receive(reply.Body);
            call.Answer(reply);
        }
    }
}
