namespace Emberway.Backend.Tests.Progression.SignIn;

using Emberway.Backend.Frame;
using Emberway.Backend.Progression.SignIn;
using Emberway.Backend.Tests.Progression;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Progression.SignIn;
using Emberway.Rules.Session;

public sealed class SignInTests : ProgressionTest
{
    private JsonNode? Package() => Json.Parse(LoginElement(0)).Get("dailyPackage").Get("package").Get("0");

    private JsonNode? Claim(string line = "0") => Invoke("GetDailyPackage", new { rc_dataDailyLine = line });

    [Fact]
    public void OneDayIsPaidEachDayInOrderAndNeverMoreThanSeven()
    {
        var package = Package();
        Assert.Equal(("0", "true", "43", "49"), (package.Get("count").Text(), package.Get("canGet").Text(),
            package.Get("data").Get("day1_itemLine").Text(), package.Get("data").Get("day7_itemLine").Text()));
        int gold = Balance(ItemIds.Gold);

        var reply = Claim();
        Assert.Equal("""[{"item":1,"count":5000},{"item":2,"count":20}]""", Json.Write(reply.Get("item")));
        Assert.Equal(gold + 5000, Balance(ItemIds.Gold));
        Assert.Equal(("1", "false"), (Package().Get("count").Text(), Package().Get("canGet").Text()));
        Assert.Equal("0", Claim().Text());
        Assert.Equal("0", Claim("1").Text());
        Assert.Equal(gold + 5000, Balance(ItemIds.Gold));

        for (int day = 2; day <= 8; day++)
        {
            Now = Now.AddDays(1);
            Assert.Equal(day <= SignInRules.Days ? "true" : "false", Package().Get("canGet").Text());
            Assert.Equal(day <= SignInRules.Days, Claim().Text() != "0");
        }
        Assert.Equal("7", Package().Get("count").Text());
    }

    /// <summary>A resend of a claim whose reply was lost, or a copy that the link delivers, after the day has turned.</summary>
    [Fact]
    public void TheSameOperationPaysOnlyOnceAcrossDaysAndIsAnsweredWithWhatItPaid()
    {
        int gold = Balance(ItemIds.Gold);
        var first = Invoke("GetDailyPackage", new { rc_dataDailyLine = "0", rc_operationId = "s1" });
        Now = Now.AddDays(1);

        var again = Invoke("GetDailyPackage", new { rc_dataDailyLine = "0", rc_operationId = "s1" });
        Assert.Equal(first.Get("item").Text(), again.Get("item").Text());
        Assert.Equal($"{ServerDay.Number(Now.AddDays(-1))}", again.Get("dayNumber").Text());
        Assert.Contains("""{"item":1,"count":5000}""", again.Get("item").Text());
        Assert.Contains($$"""{"itemID":1,"count":{{gold + 5000}}}""", again.Get("itemBalances").Text());
        Assert.Equal(("1", gold + 5000), (Package().Get("count").Text(), Balance(ItemIds.Gold)));

        // Its id with another day named is no resend: refused by name, unless the claim was kept before its parameters were.
        var elsewhere = new { rc_dataDailyLine = "0", rc_operationId = "s1", rc_claimDay = "2" };
        Assert.Equal(Call.PayloadMismatch, Execute("GetDailyPackage", elsewhere).Error?.Error);
        Arrange(call => call.Section<SignInState>().lastPayloadHash = "");
        Assert.Equal(first.Get("item").Text(), Invoke("GetDailyPackage", elsewhere).Get("item").Text());
        Assert.Equal(("1", gold + 5000), (Package().Get("count").Text(), Balance(ItemIds.Gold)));
        Assert.NotEqual("0", Invoke("GetDailyPackage", new { rc_dataDailyLine = "0", rc_operationId = "s2" }).Text());
    }

    /// <summary>
    /// A claim tapped before midnight reaches the server just after it, naming the server's day that the game offered it on:
    /// it is that day's, and the next day opens at once. Once a claim of that day is taken, or long after its midnight, a
    /// claim is the new day's.
    /// </summary>
    [Fact]
    public void AClaimOfferedTheDayBeforeAndTakenJustAfterMidnightIsThatDaysAndTheNextDayOpens()
    {
        JsonNode? Send(string operation, int offeredOn) => Invoke("GetDailyPackage",
            new { rc_dataDailyLine = "0", rc_operationId = operation, rc_offeredOn = offeredOn.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        int offered = ServerDay.Number(Now);

        Now = ServerDay.Start(Now).AddDays(1).AddSeconds(5);
        Assert.Equal($"{offered}", Send("late", offered).Get("dayNumber").Text());
        Assert.Equal(SignInRules.Claimable, Package().Get("canGet").Text());
        Assert.Equal($"{offered + 1}", Send("today", offered).Get("dayNumber").Text());
        Assert.Equal("0", Send("again", offered + 1).Text());

        Now = Now.AddDays(2).AddHours(1);
        Assert.Equal($"{offered + 3}", Send("stale", offered + 2).Get("dayNumber").Text());
        Assert.Equal(("3", "false"), (Package().Get("count").Text(), Package().Get("canGet").Text()));
    }

    /// <summary>
    /// The game's own server reads the computer's clock, which a player may set back a day and forward again: neither
    /// opens another day's pack nor counts another login day, and the real next day opens as ever.
    /// </summary>
    [Fact]
    public void AClockSetBackADayAndForwardAgainOpensNoExtraDay()
    {
        var today = Now;
        string LoginDay() => Json.Parse(LoginElement(0)).Get("dailyPackage").Get("saveTime").Get("loginDayCN").Text();
        Assert.Equal("1", LoginDay());
        Assert.NotEqual("0", Claim().Text());
        int gold = Balance(ItemIds.Gold);

        foreach (var now in new[] { today.AddDays(-1), today.AddDays(-3), today })
        {
            Now = now;
            Assert.Equal(("1", "false", "1"), (Package().Get("count").Text(), Package().Get("canGet").Text(), LoginDay()));
            Assert.Equal("0", Claim().Text());
        }
        Assert.Equal(gold, Balance(ItemIds.Gold));

        Now = today.AddDays(1);
        Assert.Equal(("true", "2"), (Package().Get("canGet").Text(), LoginDay()));
        Assert.NotEqual("0", Claim().Text());
    }

    /// <summary>
    /// A refusal that names the day claimed tells a day taken already from one that opens only on the server's next day,
    /// which the login names too; a claim that names no day is refused with "0" either way.
    /// </summary>
    [Fact]
    public void ARefusalTellsADayTakenFromOneNotOpenYet()
    {
        var claimDay = Now;
        Assert.NotEqual("0", Claim().Text());
        int openDay = ServerDay.Number(claimDay) + 1;
        Assert.Equal($"{openDay}", Package().Get("openDay").Text());
        int gold = Balance(ItemIds.Gold);

        foreach (var now in new[] { claimDay, claimDay.AddDays(-1) })
        {
            Now = now;
            // Day 1 was taken; day 2 opens only tomorrow.
            Assert.Equal("0", Invoke("GetDailyPackage", new { rc_dataDailyLine = "0", rc_claimDay = 1 }).Text());
            var notOpen = Invoke("GetDailyPackage", new { rc_dataDailyLine = "0", rc_claimDay = 2 });
            Assert.Equal((openDay, new DateTimeOffset(Now).ToUnixTimeSeconds()), (notOpen.Get("openDay").ToInt(), notOpen.Get("serverUnixSeconds").ToLong()));
            Assert.Null(notOpen.Get("item"));
            Assert.Equal("0", Claim().Text());
        }
        Assert.Equal(gold, Balance(ItemIds.Gold));

        Now = claimDay.AddDays(1);
        Assert.NotEqual("0", Invoke("GetDailyPackage", new { rc_dataDailyLine = "0", rc_claimDay = 2 }).Get("item")?.Text() ?? "0");
    }

    /// <summary>Days missed between logins neither skip a pack nor start the sign-in over: the next login day pays the next one.</summary>
    [Fact]
    public void AfterMissedDaysTheNextLoginPaysTheNextDayOnce()
    {
        Assert.NotEqual("0", Claim().Text());
        Now = Now.AddDays(4);
        Assert.Equal(("1", "true"), (Package().Get("count").Text(), Package().Get("canGet").Text()));

        // Day two's pack, diamonds first.
        Assert.StartsWith("""[{"item":20,"count":50},""", Json.Write(Claim().Get("item")), StringComparison.Ordinal);
        Assert.Equal("0", Claim().Text());
        Assert.Equal(("2", "false"), (Package().Get("count").Text(), Package().Get("canGet").Text()));
    }

    [Theory]
    [InlineData(0, "true", "canGet lock lock lock lock lock lock")]
    [InlineData(3, "false", "getOver getOver getOver lock lock lock lock")]
    [InlineData(3, "true", "getOver getOver getOver canGet lock lock lock")]
    [InlineData(7, "true", "getOver getOver getOver getOver getOver getOver getOver")]
    [InlineData(0, "false", "getOver getOver getOver getOver getOver getOver getOver")]
    public void EachDayLooksAsTheCountAndTodaysClaimSay(int count, string canGet, string looks) =>
        Assert.Equal(looks, string.Join(' ', Enumerable.Range(1, 7).Select(day => SignInRules.DayStatus(day, count, canGet))));
}
