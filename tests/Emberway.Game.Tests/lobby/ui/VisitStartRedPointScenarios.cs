namespace Emberway.Game.Tests.Lobby.UI;

using Emberway.Engine.App;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Progression.Mail;
using Emberway.Game.Session.Login;
using Emberway.Game.Tests.Progression;
using Emberway.Game.Tests.Session;
using Emberway.Testing;

/// <summary>
/// The entries whose claims are all taken light no red point at the start of the next visit, from its first frame on,
/// whatever order the lobby's replies come in and however far the server's clock has run ahead of the device's.
/// </summary>
public sealed class VisitStartRedPointScenarios : ProgressionScenario
{
    private static readonly string[] Points =
        ["btn_out_mail/redPoint", "btn_out_dayLevelReward/redPoint", "btn_out_7day/redPoint"];

    /// <summary>The welcome mail's box.</summary>
    private const int GoldChest = 30;

    /// <summary>
    /// The only mail, the first login day's three goals and the first day of the sign-in are taken; then the language's
    /// relogin, or a relaunch, while every reply but the login's own may be overtaken by the others, and day 2 of the goals
    /// waits for its login day.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 3)]
    [InlineData(true, 3)]
    public void NothingLeftToTakeLightsNoRedPointAtTheNextVisitsStart(bool relaunch, int serverHoursAhead)
    {
        ArrangeCleared(2, 5);
        EnterQuietLobby();
        TakeTheOnlyMail();
        TakeTheFirstDaysGoals();
        TakeTheFirstSignInDay();
        Assert.DoesNotContain(Points, Game.Shows);

        Clock.Scale = 1;
        Game.Link.Rule = call => call.Name.StartsWith("Login", StringComparison.Ordinal) ? Fault.None : Fault.Delay;
        Game.ServerClock.Now += TimeSpan.FromHours(serverHoursAhead);
        if (relaunch)
        {
            Game.Quit();
            Game.Boot();
        }
        else
        {
            LoginCheck.RequestLanguageRelogin();
            Game.EndSession(signOut: false);
        }

        Game.WaitUntil(() => Game.IsInLobby, seconds: 60);
        double start = Clock.RealTime;
        Game.WaitUntil(() =>
        {
            foreach (string point in Points)
                Assert.False(Game.Shows(point), $"{point} lit {Clock.RealTime - start:F1} s into the visit");
            return Clock.RealTime - start >= 60;
        }, seconds: 90);
        Assert.True(MailBox.HasNews);
    }

    private void TakeTheOnlyMail()
    {
        Game.WaitUntil(() => MailBox.HasNews);
        Assert.Single(MailBox.Letters);
        Game.Tap("btn_out_mail");
        Game.WaitFor<UI_Mail>();
        Game.Tap("mail_0");
        Game.Tap("btn_take");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        CloseRewards();
        // Its chest, held, would keep the mail lit: it is opened from its cell.
        Game.Tap("gift_4");
        Game.WaitUntil(() => UI_PopCom.me!.b_iAmOpen);
        Game.Tap("MP_PopCom/buttonOK");
        Game.WaitUntil(() => Owned(GoldChest) == 0 && Game.Shows("MP_ItemShow"));
        CloseRewards();
        Game.Tap("MP_Mail/btn_close");
        Game.Run(1);
    }

    private void TakeTheFirstDaysGoals()
    {
        Game.Tap("btn_out_dayLevelReward");
        Game.WaitUntil(() => Game.Shows("MP_DayLevelReward"));
        for (int slot = 1; slot <= 3; slot++)
        {
            Game.Tap($"reward_0{slot}/btn_Claimed");
            Game.WaitUntil(() => Game.Shows("MP_ItemShow") && Game.Shows("maskCanvas"));
            CloseRewards();
        }
        Game.Tap("MP_DayLevelReward/btn_close");
        Game.Run(1);
    }

    private void TakeTheFirstSignInDay()
    {
        Game.Tap("btn_out_7day");
        Game.WaitUntil(() => Game.Shows("MP_7Day"));
        Game.Tap("day_01");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        CloseRewards();
        Game.WaitUntil(() => !Game.Shows("MP_ItemShow"));
        Game.Tap("MP_7Day/btn_close");
        Game.Run(1);
    }
}
