using System.Text;

namespace Emberway.Game.Tests.Session;

using Emberway.Backend.Hosting;
using Emberway.Core.Json;
using Emberway.Engine.Scenes;
using Emberway.Game.Data;
using Emberway.Game.Forge;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Login;
using Emberway.Rules.Platform;
using Emberway.Testing.Scenario;

/// <summary>What a player does and sees in the login scene.</summary>
internal static class LoginSteps
{
    public const string Email = "ash@example.com";
    public const string Password = "open|sesame";

    /// <summary>Every login stage so far, in order.</summary>
    public static List<string> Stages(this Scenario game) =>
        [.. game.LogLines.Where(line => line.Contains("[LoginStage] "))
            .Select(line => line.Split("[LoginStage] ")[1].Split(' ')[0])];

    public static void WaitForLoginPanel(this Scenario game) =>
        game.WaitUntil(() => Scenes.Active.Name == SceneIds.LoginName && game.Stages()[^1] == "LOGIN_UI");

    public static void WaitForTerm(this Scenario game, string term, double seconds = 5) =>
        game.WaitUntil(() => game.ShowsText(LG.St(term)), seconds, term);

    public static void EndSession(this Scenario game, bool signOut)
    {
        PlayFabManager.me!.ErrorToRetrun(signOut);
        game.WaitUntil(() => Scenes.Active.Name == SceneIds.LoginName);
    }

    /// <summary>
    /// Builds the lobby anew, through the loading screen as the end of a boss fight does, or through the login as a change
    /// of language does, and waits until the new lobby's forge is ready. <paramref name="enter"/>, if given, comes back
    /// into the lobby once the login scene is reached.
    /// </summary>
    public static void LoadLobbyAgain(this Scenario game, bool relogin, Action? enter = null)
    {
        var before = ForgeLoopController.me;
        if (relogin)
        {
            LoginCheck.RequestLanguageRelogin();
            game.EndSession(signOut: false);
            enter?.Invoke();
        }
        else UIManager.uiManager!.CallOnceUI("MP_Loading", panel => panel!.Require<UI_Loading>().LoadLevel(SceneIds.Lobby, 0));
        game.WaitUntil(() => ForgeLoopController.me is { IsCombatStateReady: true } forge && forge != before);
    }

    /// <summary>Boots a device on which the player has signed out, and opens the login form.</summary>
    public static Scenario BootToLoginForm(this Scenario game)
    {
        game.Boot();
        Prefs.SetInt(LoginCheck.SignedOutKey, 1);
        game.WaitForLoginPanel();
        game.Tap("btn_email");
        return game;
    }

    /// <summary>Signs out in the lobby's settings and comes back as the email account.</summary>
    public static void SwitchToEmailAccount(this Scenario game)
    {
        game.Tap("btn_out_setting");
        game.Tap("btn_signOut");
        game.WaitForLoginPanel();
        game.Tap("btn_email");
        game.LogIn(Email, Password);
        game.EnterLobby();
    }

    public static void LogIn(this Scenario game, string email, string password)
    {
        game.Type("email_id", email);
        game.Type("email_password", password);
        game.Tap("btn_login");
    }

    /// <returns>The new account's id.</returns>
    public static string RegisterOnServer(this Scenario game, string email = Email, string username = "QPabcdef1234")
    {
        byte[] body = Encoding.UTF8.GetBytes(Json.Write(new { Email = email, Password, Username = username }));
        return Json.Read<SessionResult>(game.Server.Handle(new ServerRequest("POST", "/Client/RegisterPlayFabUser", body)).Text)
            .PlayFabId;
    }

    /// <summary>The seconds between the calls of a name.</summary>
    public static double[] Gaps(this Scenario game, string name, int skip = 0)
    {
        double[] times = [.. game.Link.CallsTo(name).Skip(skip).Select(call => call.Time)];
        return [.. times.Zip(times.Skip(1), (earlier, later) => later - earlier)];
    }
}
