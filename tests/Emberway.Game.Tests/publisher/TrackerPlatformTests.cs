/*
 * Exercises the platform layer beneath the tracking client, with callbacks in the client's place.
 * Layer builds a fresh layer for a test, and its show and hide callbacks append to one list, which
 * the test compares, clears and fills again. Absences are made by moving the device clock by hand,
 * and HTTP replies are read from local files, so neither real waiting nor a server is needed. The
 * last test covers the random text and the log threshold, which use no layer.
 */
namespace Emberway.Game.Tests.Publisher;

using Emberway.Game.Publisher.Tracking;

/// <summary>The app builds' platform layer under the tracking client: openings, replies and trace-id letters.</summary>
public sealed class TrackerPlatformTests : GameTest
{
    /// <summary>
    /// Holds the callbacks in call order. The scene is copied as text when a show arrives, so
    /// changing the record later leaves earlier entries as they were.
    /// </summary>
    private readonly List<(string Scene, bool NeedSend)> shows = [];
    private readonly AppInfoGoogle device = new() { openId = "device-1", systemInfo = "Android 14", brand = "Acme", version = "1.0.4", Country = "de-DE", gaid = "ad-1" };

    public TrackerPlatformTests() => Game.BootEmpty();

    private PlatfromGoogle Layer(bool isIOS = false) => new((record, needSend) => shows.Add((record.scene, needSend)), () => shows.Add(("hidden", false)), device, isIOS);

    [Fact]
    public void TheLaunchRecordComesFromTheDeviceRecordAndTheAdvertisingIdCanBeReplaced()
    {
        foreach (bool isIOS in new[] { false, true })
        {
            LaunchOptionsParam? handed = null;
            var layer = Layer(isIOS);
            layer.Init(record => handed = record);
            Assert.Same(layer.launparam, handed);
            Assert.Equal(("Android 14", "Acme", "1.0.4", "ad-1", "de-DE"), (handed!.system, handed.brand, handed.version, handed.mpversion, handed.scene));
            Assert.Equal(isIOS ? ("IOS", "海外苹果IPA") : ("Android", "海外谷歌APK"), (handed.platform, handed.appname));
            // The new id must appear in the record handed out earlier, which works only because
            // Init gave out the layer's own object and not a copy.
            layer.setAdid("ad-2");
            Assert.Equal("ad-2", handed.mpversion);
            string? openId = null;
            layer.GetOpenId(id => openId = id);
            Assert.Equal("device-1", openId);
        }
    }

    [Fact]
    public void AReturnAfterARealAbsenceIsANewOpeningAndAnyOtherShowIsNot()
    {
        var layer = Layer();
        layer.Init(null);
        layer.OnShow(); // the first show of the run, never hidden before
        Assert.Equal([("de-DE", false)], shows);

        shows.Clear();
        // Marks the live record: a show that reports "changed" reused it, while "de-DE" means that
        // the scene was taken from the device record again.
        layer.launparam!.scene = "changed";
        layer.OnHide();
        Game.DeviceClock.Now += TimeSpan.FromSeconds(2);
        layer.OnShow(); // back within moments: the same opening
        Assert.Equal([("hidden", false), ("changed", false)], shows);

        shows.Clear();
        layer.OnHide();
        Game.DeviceClock.Now += TimeSpan.FromTicks(PlatfromGoogle.ReopenAfter + 1);
        layer.OnShow();
        // One tick past the limit gives two shows: the new opening, marked true, and then the
        // ordinary show, marked false, that the short absence gave as well.
        Assert.Equal([("hidden", false), ("de-DE", true), ("de-DE", false)], shows);

        // A clock set back while the app was away opens nothing.
        shows.Clear();
        layer.OnHide();
        Game.DeviceClock.Now -= TimeSpan.FromHours(1);
        layer.OnShow();
        Assert.Equal([("hidden", false), ("de-DE", false)], shows);
    }

    [Fact]
    public void OnlyAReplyThatIsAJsonObjectReachesTheClient()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"tracker-platform-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            string Served(string name, string text)
            {
                string file = Path.Combine(folder, name);
                File.WriteAllText(file, text);
                return new Uri(file).AbsoluteUri;
            }

            // Add throws on a name already present, so a second reply to the same request is not
            // silently taken for the first.
            var heard = new Dictionary<string, string?>();
            var layer = Layer();
            var headers = new Dictionary<string, string> { ["Authorization"] = "token" };
            foreach (var (name, url) in new[]
            {
                ("object", Served("object.json", """{"code":0}""")), ("plain", Served("plain.txt", "Service unavailable")),
                ("empty", Served("empty.txt", "")), ("array", Served("array.json", "[1]")), ("missing", new Uri(Path.Combine(folder, "none")).AbsoluteUri),
                ("malformed", "not a url"),
            })
                layer.HttpPost(url, "{}", reply => heard.Add(name, reply), headers);
            Game.Run(0.5);

            // Failed requests must call back too, with null: a callback that never came would
            // leave its name out of the dictionary.
            Assert.Equal(
                new Dictionary<string, string?> { ["object"] = """{"code":0}""", ["plain"] = null, ["empty"] = null, ["array"] = null, ["missing"] = null, ["malformed"] = null },
                heard);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void RandomTextIsDrawnFromTheDigitsAndBothCasesOfLetters()
    {
        Assert.Equal(("", ""), (RandomStringGenerator.GetRandomStr(0), RandomStringGenerator.GetRandomStr(-3)));
        string drawn = string.Concat(Enumerable.Range(0, 200).Select(_ => RandomStringGenerator.GetRandomStr(10)));
        Assert.Equal(2000, drawn.Length);
        Assert.All(drawn, letter => Assert.True(char.IsAsciiLetterOrDigit(letter)));
        // An even draw gives each of the 62 characters about 32 times in 2000. A generator without
        // one case of letters could reach 36 distinct ones at most, well under the limit.
        Assert.True(drawn.Distinct().Count() > 55, "all of the 62 letters and digits are drawn");

        // Both calls use the same text, so its absence has to be checked before level 4 writes it.
        ZqTrackLog.modal(5, "refused");
        Assert.DoesNotContain(Game.LogLines, line => line.Contains("refused", StringComparison.Ordinal));
        ZqTrackLog.modal(4, "refused");
        Assert.Contains(Game.LogLines, line => line.Contains("提示 refused", StringComparison.Ordinal));
    }
}
