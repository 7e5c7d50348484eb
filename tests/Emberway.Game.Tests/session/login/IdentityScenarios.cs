/*
 * Checks IDCardVerification, which sends an identity number and a name to a gateway and keeps the
 * outcome in static fields: _statusCode is -1 while a reply is awaited, 0 after a pass and 1 after
 * a failure, and _age holds the player's age. Most tests go through Check, which runs one
 * verification to its end and returns the status. The game has to be booted first, with any change
 * to the host made before that. The last test leaves verification aside and follows the agreement
 * and privacy links of the registration form to the pages the server returns.
 */
namespace Emberway.Game.Tests.Session.Login;

using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Login;
using Emberway.Testing;
using static Emberway.Game.Tests.Session.LoginSteps;

public class IdentityScenarios : GameTest
{
    private const string KnownNumber = "11010119900307001X";
    private const string KnownName = "测试一";

    [Fact]
    public void AKnownTestIdentityPassesWithItsAgeAsOfTodayAndNothingPersonalIsLogged()
    {
        // Born on 7 March 1990: three days short of 36 on 4 March 2026, and 41 on the day five years and three days on.
        Game.BootEmpty();
        Assert.Equal(0, Check(KnownNumber, KnownName));
        Assert.Equal(35, IDCardVerification._age);

        // Both clocks move together, so client and server agree on the day the age is counted for.
        Game.DeviceClock.Now = Game.DeviceClock.Now.AddYears(5).AddDays(3);
        Game.ServerClock.Now = Game.DeviceClock.Now;
        Assert.Equal(0, Check(KnownNumber, KnownName));
        Assert.Equal(41, IDCardVerification._age);

        Assert.Contains(Game.LogLines, line => line.Contains("[IDCardVerification] passed, HTTP 200", StringComparison.Ordinal));
        // The name is searched for in its encoded form too, as a logged request would show that
        // and not the characters. "1990" catches the birth date on its own.
        Assert.DoesNotContain(Game.LogLines, line => line.Contains(KnownNumber, StringComparison.Ordinal)
            || line.Contains(KnownName, StringComparison.Ordinal) || line.Contains("1990", StringComparison.Ordinal)
            || line.Contains(IDCardVerification.EncodeName(KnownName), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("unknown")]
    [InlineData("wrong name")]
    [InlineData("wrong key")]
    [InlineData("no server")]
    [InlineData("no reply")]
    public void AnUnknownIdentityAGatewayErrorOrATimeOutFailsTheCheck(string fault)
    {
        // The key is part of the host and is replaced before the boot, while the server and the
        // link are disturbed after it.
        if (fault == "wrong key")
            Game.Host = Game.Host with { BuildSettings = new Dictionary<string, string> { [IDCardVerification.SecretKeySetting] = "x" } };
        Game.BootEmpty();
        if (fault == "no server") Game.StopServer();
        if (fault == "no reply") Game.Link.Rule = _ => Fault.LoseReply;

        // Each case spoils one thing. For the key, server and reply cases the number and name are
        // the known good ones, so the failure cannot come from the identity.
        Assert.Equal(1, Check(fault == "unknown" ? "110101199901010000" : KnownNumber, fault == "wrong name" ? "x" : KnownName));
        Assert.Equal(18, IDCardVerification._age);
    }

    [Fact]
    public void AnIdentityNumberWithAnAmpersandOrAHashReachesTheGatewayIntact()
    {
        Game.BootEmpty();
        // Sent unescaped, this number would end at "12", and the rest would be read as a second
        // name field. The status is 1 because the number is unknown, so the proof lies in the
        // fields read below.
        Assert.Equal(1, Check("12&name=x#34", KnownName));

        var request = Game.Link.Sent.Last(sent => sent.Request.Path == IDCardVerification.GatewayPath).Request;
        Assert.Equal("12&name=x#34", request.Field("idcard"));
        Assert.Equal(KnownName, request.Field("name"));
    }

    /// <summary>
    /// A check begun while another waits takes its place: until its own reply the status says no result, not the one of the
    /// check before, and the reply to the one it replaced, when it comes at last, changes nothing.
    /// </summary>
    [Fact]
    public void ALaterCheckTakesThePlaceOfOneStillWaiting()
    {
        Game.BootEmpty();
        // Leaves a status of 0 behind, so that the -1 seen right after the next start shows the
        // old result was cleared.
        Assert.Equal(0, Check(KnownNumber, KnownName));
        var check = new Node("identity").Add<IDCardVerification>();

        Game.Link.AnswerAfter(IDCardVerification.GatewayPath, 3);
        check.GoCheckUseEngineWeb(KnownNumber, KnownName);
        Assert.Equal(-1, IDCardVerification._statusCode);
        // This check fails where the one it replaces would pass. If the older reply, held for 3
        // seconds, were let through during the run of 4, the status would end at 0.
        check.GoCheckUseEngineWeb(KnownNumber, "wrong name");
        Game.WaitUntil(() => IDCardVerification._statusCode != -1);
        Game.Run(4);

        Assert.Equal(1, IDCardVerification._statusCode);
    }

    /// <summary>
    /// A passing reply that cannot be read, or whose result is no table, leaves the age as it was, and the person's
    /// details in it stay out of the log.
    /// </summary>
    [Theory]
    [InlineData("{\"result\":{\"res\":\"1\",\"birthday\":\"1990")]
    [InlineData("{\"res\":\"1\",\"result\":\"19900307\"}")]
    [InlineData("{\"res\":\"1\",\"result\":[\"19900307\"]}")]
    public void AnUnreadableReplyLeavesTheAgeAndStaysOutOfTheLog(string reply)
    {
        Game.BootEmpty();
        // The three replies are cut off inside a string, hold text for the result, or hold a list.
        // Each contains 1990, so the search of the log has something to find.
        IDCardVerification.SetAge(reply);

        Assert.Equal(18, IDCardVerification._age);
        Assert.DoesNotContain(Game.LogLines, line => line.Contains("1990", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Localization.English, "Emberway: user agreement", "Emberway: privacy policy")]
    [InlineData(Localization.SimplifiedChinese, "Emberway：用户协议", "Emberway：隐私政策")]
    [InlineData(Localization.TraditionalChinese, "Emberway：使用者協議", "Emberway：隱私權政策")]
    [InlineData(Localization.Korean, "Emberway: 이용 약관", "Emberway: 개인정보 처리방침")]
    public void TheAgreementAndPrivacyLinksOfTheAccountScreensOpenTheirPagesInThePlayersLanguage(
        string language, string agreement, string privacy)
    {
        Game.BootToLoginForm();
        LG.SetLanguage(language);
        Game.Tap("btn_goRegister");
        Game.WaitUntil(() => Game.Shows("registerForm/btn_agreement"));
        Game.Photograph("register-legal-links-" + language);
        Game.Tap("registerForm/btn_agreement");
        Game.Tap("registerForm/btn_privacy");

        Assert.Equal(["/xieyi/", "/yinsi/"], Game.OpenedPages.Select(page => page.AbsolutePath));
        string[] titles = [.. Game.OpenedPages.Select(page =>
        {
            // The path is the same for the four languages, so the query carried over from the
            // opened link is what lets the server choose the page's language.
            var reply = Game.Server.Handle(new Backend.Hosting.ServerRequest("GET", page.AbsolutePath, []) { Query = page.Query });
            Assert.Equal(200, reply.Status);
            // Takes the text between the heading tags; the 4 is the length of the opening tag.
            return reply.Text[(reply.Text.IndexOf("<h1>", StringComparison.Ordinal) + 4)..reply.Text.IndexOf("</h1>", StringComparison.Ordinal)];
        })];
        Assert.Equal([agreement, privacy], titles);
    }

    /// <summary>
    /// Waiting for the status to leave -1 works because starting a check sets it to -1 at once;
    /// otherwise the result of an earlier check would be returned. The field is static, so it can
    /// still be read after the node is destroyed.
    /// </summary>
    private int Check(string number, string name)
    {
        var check = new Node("identity").Add<IDCardVerification>();
        check.GoCheckUseEngineWeb(number, name);
        Game.WaitUntil(() => IDCardVerification._statusCode != -1, 15);
        check.Node.Destroy();
        return IDCardVerification._statusCode;
    }
}
