namespace Emberway.Game.Tests.Playing;

using Emberway.Engine.Input;
using Emberway.Game.Data;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Login;
using Emberway.Game.Tests.Session;
using Emberway.Testing.Scenario;

/// <summary>
/// The login scene on a device that signed out: each of its screens left by its close button and by Esc. Esc on a screen
/// does what its close does; Esc where there is nothing to close leaves the choice of ways in as it is. Never is the player
/// left with nothing to tap.
/// </summary>
public sealed partial class WayOutScenarios
{
    /// <param name="Open">The taps from the choice of ways in.</param>
    /// <param name="Shows">A widget that shows while the screen is open.</param>
    /// <param name="Close">Its close button.</param>
    private sealed record LoginScreen(string Name, string[] Open, string Shows, string Close);

    private static readonly LoginScreen[] LoginScreens =
    [
        new("login form", ["btn_email"], "loginForm/btn_login", "loginForm/btn_close"),
        new("registration form", ["btn_email", "btn_goRegister"], "registerForm/btn_register", "registerForm/btn_close"),
        new("sound settings", ["btn_soundSettings"], "soundSettings/btn_close", "soundSettings/btn_close"),
    ];

    private const string Choice = "btn_bigAnonymous";

    [Fact]
    public void EachLoginScreenLeftByItsCloseOrEscGoesBackToTheChoiceAndEscThereLeavesItAsItIs()
    {
        var faults = new List<string>();
        Game.Boot();
        Prefs.SetInt(LoginCheck.SignedOutKey, 1);
        Game.WaitForLoginPanel();
        Game.Press(Key.Escape);
        Game.Run(1);
        if (!Reachable(Choice)) faults.Add("Esc on the choice of ways in hid it");

        foreach (var screen in LoginScreens)
        {
            foreach (var way in (Way[])[Way.Close, Way.Escape])
            {
                foreach (string tap in screen.Open)
                {
                    Game.Tap(tap);
                    Game.Run(0.5);
                }
                if (!Reachable(screen.Shows)) faults.Add($"{screen.Name}: {string.Join(", ", screen.Open)} did not open it");
                if (way == Way.Close) Game.Tap(screen.Close);
                else Game.Press(Key.Escape);
                Game.Run(1);
                if (Widgets.Named(screen.Shows).Any(Widgets.IsShown)) faults.Add($"{screen.Name} {way}: it stayed open");
                if (!Reachable(Choice)) faults.Add($"{screen.Name} {way}: the choice of ways in did not come back");
                if (way == Way.Escape)
                {
                    Game.Press(Key.Escape);
                    Game.Run(1);
                    if (!Reachable(Choice)) faults.Add($"{screen.Name}: a second Esc hid the choice of ways in");
                }
            }
        }

        // Esc in a field only lets go of it; the next closes the form, with nothing typed sent.
        Game.Tap("btn_email");
        Game.Type("email_id", "ash@example.com");
        Game.Find("email_id").GetAllBelow<InputField>().First().Focus();
        Game.Press(Key.Escape);
        Game.Run(0.5);
        if (InputField.Focused is not null) faults.Add("Esc in a field kept its focus");
        if (!Reachable("loginForm/btn_login")) faults.Add("Esc in a field closed the form under it");
        Game.Press(Key.Escape);
        Game.Run(1);
        if (!Reachable(Choice)) faults.Add("the second Esc from a field did not give the choice back");
        if (Game.Link.CallsTo("LoginWithEmailAddress").Count > 0) faults.Add("leaving the form sent a login");

        // Esc while a login is on its way leaves it waiting, and the player comes into the lobby.
        var release = HoldReplies("LoginWithCustomID");
        Game.Tap(Choice);
        Game.Run(1);
        Game.Press(Key.Escape);
        Game.Run(1);
        if (!Game.Shows("loadNetWorkPannel/spinner")) faults.Add("Esc while the login was on its way took its wait away");
        if (Reachable(Choice)) faults.Add("Esc while the login was on its way gave the choice back under it");
        release();
        Game.EnterLobby();
        if (UIManager.openWait) faults.Add("the wait came into the lobby");
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    private static bool Reachable(string path) => Widgets.Named(path).Any(Widgets.IsReachable);
}
