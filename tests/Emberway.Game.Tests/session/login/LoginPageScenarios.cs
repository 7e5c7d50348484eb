namespace Emberway.Game.Tests.Session.Login;

using Emberway.Engine.Localization;
using Emberway.Game.Session;
using Emberway.Game.Session.Login;
using Emberway.Testing;
using static Emberway.Game.Tests.Session.LoginSteps;

/// <summary>The login scene's choice of ways in, its two forms and the loading screen, as each language shows them.</summary>
public sealed class LoginPageScenarios : GameTest
{
    [Theory]
    [MemberData(nameof(Languages))]
    public void TheFormsAndTheLoadingScreenSpeakEachLanguageAndFitEachWindow(string locale, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Game.BootToLoginForm();
        Assert.Equal(language, Localization.Language);
        AssertTextsFitEachWindow<LoginCheck>("login_form");

        Game.Tap("btn_goRegister");
        Game.WaitUntil(() => Game.Shows("btn_register"));
        AssertTextsFitEachWindow<LoginCheck>("login_register");

        Game.Tap("btn_reback");
        Game.Tap("loginForm/btn_close");
        Game.WaitUntil(() => Game.Shows("btn_bigAnonymous"));
        AssertTextsFitEachWindow<LoginCheck>("login_choice");

        // The account's data are held back, so that the ring stands still with its tips running.
        Game.Link.Rule = call => call.Name == "GetUserItems" ? Fault.Unreachable : Fault.None;
        Game.Tap("btn_bigAnonymous");
        Game.WaitUntil(() => Game.TextOf("tx_load") == "96%", 10);
        AssertTextsFitEachWindow<UI_Loading>("login_loading");
    }
}
