namespace Emberway.Game.Tests.Assets.Legacy;

using Emberway.Core;
using Emberway.Engine.Platform;
using Emberway.Game.Assets;
using Emberway.Game.Assets.Legacy;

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
}
