/*
 * Checks the daily reward of 100 diamonds that two host functions pay, and the serving of download
 * files by name. The reward tests move the settable clock Now across server days, claim through
 * Invoke, and compare three views of one payment: the reply, the flag in the login data and the
 * diamond balance. A claim may carry an operation id, under which a resend repeats the first
 * answer, or a claim day, which names the day whose reward is meant. The download test uses none
 * of that state: it builds a temporary folder and hands requests straight to Server.Handle.
 */
namespace Emberway.Backend.Tests.Platform;

using System.Globalization;

using Emberway.Backend.Hosting;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Session;

public sealed class HostRewardTests : BackendTest
{
    /// <summary>
    /// Reads login element 0 afresh at each use, so it gives the flag as the server states it for
    /// the current Now: "1" once the day's reward is taken, "0" while it waits. The element is
    /// itself JSON text, hence the parse.
    /// </summary>
    private string Flag(string key) => Json.Parse(LoginElement(0)).Get("dailyPackage").Get("saveTime").Get(key).Text();

    [Theory]
    [InlineData("OverWebGLAddCheBianReward", "WebGL_dayAddCheBianGetOver")]
    [InlineData("OverWebGLAddShortcutReward", "WebGL_dayAddZhuoMianGetOver")]
    public void EachHostRewardPaysAHundredDiamondsOnceAServerDay(string function, string flag)
    {
        int before = Balance(ItemIds.Diamond);
        Assert.Equal("0", Flag(flag));

        // Without an operation id the second claim of the day is not a resend but a new claim, and
        // gets a plain "0".
        Assert.Equal($$"""{"autoItems":[{"item":20,"count":100}],"paidDay":{{ServerDay.Number(Now)}}}""", Json.Write(Invoke(function, new { rc_get = "get" })));
        Assert.Equal("0", Invoke(function, new { rc_get = "get" }).Text());
        Assert.Equal(("1", before + 100), (Flag(flag), Balance(ItemIds.Diamond)));

        // The game's own server reads the computer's clock: set back a day and forward again, it pays nothing more.
        var today = Now;
        // The day before was never paid, yet it must read as taken. A rule of "the paid day is not
        // today" would pay on it and again on the return, ending at 300 instead of 100.
        foreach (var now in new[] { today.AddDays(-1), today })
        {
            Now = now;
            Assert.Equal(("1", "0"), (Flag(flag), Invoke(function, new { rc_get = "get" }).Text()));
        }
        Assert.Equal(before + 100, Balance(ItemIds.Diamond));

        Now = today.AddDays(1);
        Assert.Equal("0", Flag(flag));
        Assert.Contains("autoItems", Json.Write(Invoke(function, new { rc_get = "get" })));
        Assert.Equal(before + 200, Balance(ItemIds.Diamond));
    }

    [Theory]
    [InlineData("OverWebGLAddCheBianReward", "WebGL_dayAddCheBianGetOver")]
    [InlineData("OverWebGLAddShortcutReward", "WebGL_dayAddZhuoMianGetOver")]
    public void AHostRewardSentAgainUnderItsOperationAnswersWhatItPaidWithTheBalanceAndPaysOnce(string function, string flag)
    {
        int before = Balance(ItemIds.Diamond);
        // Takes the day from Now when it is called, so the expected text must be made before the
        // clock moves. Claims under an operation id also state the balance, which the plain claims
        // above do not.
        string Paid(int diamonds) =>
            $$"""{"autoItems":[{"item":20,"count":100}],"paidDay":{{ServerDay.Number(Now)}},"itemBalances":[{"itemID":20,"count":{{diamonds}}}]}""";
        string paid = Paid(before + 100);

        Assert.Equal(paid, Json.Write(Invoke(function, new { rc_get = "get", rc_operationId = "host-1" })));
        Assert.Equal(paid, Json.Write(Invoke(function, new { rc_get = "get", rc_operationId = "host-1" })));
        // A new id on a paid day is a new claim, not a resend, so it is refused.
        Assert.Equal("0", Invoke(function, new { rc_get = "get", rc_operationId = "host-2" }).Text());
        Assert.Equal(before + 100, Balance(ItemIds.Diamond));

        // Sent again after midnight, it names the day that it was paid on, whose next day's reward is still to take.
        var paidOn = Now;
        Now = Now.AddDays(1);
        Assert.Contains($"\"paidDay\":{ServerDay.Number(paidOn)},", Json.Write(Invoke(function, new { rc_get = "get", rc_operationId = "host-1" })));
        Assert.Equal("0", Flag(flag));
    }

    /// <summary>
    /// A claim tapped before midnight reaches the server just after it, naming the day that the panel offered: it is paid as
    /// that day's, and the new day's reward still waits. A claim of a day already paid, or long after its midnight, is the
    /// new day's; no day is paid twice.
    /// </summary>
    [Fact]
    public void AHostRewardOfTheDayBeforeJustAfterMidnightIsPaidAsThatDaysAndTheNewDaysStillWaits()
    {
        const string function = "OverWebGLAddCheBianReward";
        string Claim(int day) => Json.Write(Invoke(function, new { rc_get = "get", rc_claimDay = day.ToString(CultureInfo.InvariantCulture) }));
        // The day number D is taken before the clock moves; the claims below name days relative to
        // it.
        int offered = ServerDay.Number(Now), before = Balance(ItemIds.Diamond);

        // Five seconds into D + 1. The first claim of D is paid as D; the second finds D paid and
        // takes D + 1 instead; the claim of D + 1 then has nothing left. Its "0" shows quotes
        // because Claim returns written JSON.
        Now = ServerDay.Start(Now).AddDays(1).AddSeconds(5);
        Assert.Contains($"\"paidDay\":{offered}}}", Claim(offered));
        Assert.Equal("0", Flag("WebGL_dayAddCheBianGetOver"));
        Assert.Contains($"\"paidDay\":{offered + 1}}}", Claim(offered));
        Assert.Equal("\"0\"", Claim(offered + 1));

        // Now it is an hour into D + 3, too late for D + 2 although that day was never paid. The
        // payments for D, D + 1 and D + 3 make the 300.
        Now = Now.AddDays(2).AddHours(1);
        Assert.Contains($"\"paidDay\":{offered + 3}}}", Claim(offered + 2));
        Assert.Equal(before + 300, Balance(ItemIds.Diamond));
    }

    [Theory]
    [InlineData("GET", "/downloads/ab_manifest.json", 200)]
    [InlineData("HEAD", "/downloads/ab_manifest.json", 200)]
    [InlineData("GET", "/downloads/..%2Fsecret.txt", 404)]
    [InlineData("GET", "/downloads/sub/ab_manifest.json", 404)]
    [InlineData("GET", "/downloads/missing", 404)]
    public void TheDownloadFilesAreServedByPlainFileNameOnly(string method, string path, int status)
    {
        string root = Directory.CreateTempSubdirectory("emberway-served-").FullName;
        // The secret lies just above the served folder, and the subfolder holds a file of a served
        // name. A path that climbs or descends would thus find a real file, so the 404 rows test
        // the name rule and not mere absence.
        Directory.CreateDirectory(Path.Combine(root, "files", "sub"));
        File.WriteAllText(Path.Combine(root, "secret.txt"), "no");
        File.WriteAllText(Path.Combine(root, "files", "ab_manifest.json"), "{}");
        File.WriteAllText(Path.Combine(root, "files", "sub", "ab_manifest.json"), "{}");
        Options.DownloadsFolder = Path.Combine(root, "files");

        var reply = Server.Handle(new ServerRequest(method, path, []));

        Assert.Equal(status, reply.Status);
        Assert.DoesNotContain("no", reply.Text, StringComparison.Ordinal);
        // The file "{}" is two bytes long. HEAD sends no body but must still announce 2; where no
        // length is announced, the body's own length counts.
        if (status == 200) Assert.Equal((method == "HEAD" ? 0 : 2, 2L), (reply.Body.Length, reply.AnnouncedLength ?? reply.Body.Length));
        Directory.Delete(root, recursive: true);
    }
}
