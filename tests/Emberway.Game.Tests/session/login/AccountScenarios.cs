/*
 * Plays account journeys through a simulated client, link and server: login and registration by
 * address, guest play, linking, password recovery and the relogin after a language change. Each
 * test builds its own Scenario, types and taps on named controls, and waits for a stage, a term or
 * the link before it checks the outcome. Results are read from the calls the link recorded, from
 * the server's accounts and from static client state such as PlayFabManager.playfabID. That static
 * id follows whichever session is running, so a test copies it into a local before it quits, signs
 * out or switches account.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Emberway.Game.Tests.Session.Login;

using Emberway.Backend.Hosting;
using Emberway.Backend.Session;
using Emberway.Core.Json;
using Emberway.Engine.Input;
using Emberway.Engine.Localization;
using Emberway.Engine.Platform;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Publisher;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Login;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data;
using Emberway.Testing;
using Emberway.Testing.Scenario;
using static Emberway.Game.Tests.Session.LoginSteps;

public class AccountScenarios
{
    [Fact]
    public void ShortPasswordsAreNotSentAndSixWrongOnesEndTheDay()
    {
        using var game = new Scenario().BootToLoginForm();
        game.RegisterOnServer();
        game.LogIn(Email, "12345");
        game.WaitForTerm("L_lgn_cder");
        // The five-character password is stopped in the client, so nothing was sent. It costs none
        // of the day's tries either: six wrong ones still go out below.
        Assert.Empty(game.Link.CallsTo("LoginWithEmailAddress"));

        for (int i = 0; i < 6; i++)
        {
            game.LogIn(Email, $"wrong{i}");
            // Looks at the last stage, not at any stage, because the PF_FAIL of an earlier round
            // stays in the list.
            game.WaitUntil(() => game.Stages()[^1] == "PF_FAIL");
        }

        game.LogIn(Email, Password);
        game.WaitForTerm("L_todayismax");
        // The seventh try has the right password and is still held back before sending, so the
        // count stays at the six wrong ones.
        Assert.Equal(6, game.Link.CallsTo("LoginWithEmailAddress").Count);

        game.PassTime(TimeSpan.FromDays(1));
        // The form still holds the address and the right password of the refused try, so a tap is
        // enough once the day has changed.
        game.Tap("btn_login");
        game.EnterLobby();
    }

    /// <summary>
    /// Wrong guesses at an address's password by login and by registration count together on the server, which then refuses
    /// the right one too for a while: the player is told how long to wait, not that the network failed.
    /// </summary>
    [Fact]
    public void GuessesPastTheServersLimitAreToldHowLongToWait()
    {
        using var game = new Scenario().BootToLoginForm();
        game.RegisterOnServer();
        // Five wrong logins stay below the client's own daily stop of six, so the login with the
        // right password further down still reaches the server and the refusal shown is the
        // server's.
        for (int i = 0; i < 5; i++)
        {
            game.LogIn(Email, $"wrong{i}");
            // The count is met as soon as the call goes out. Waiting for a quiet link as well
            // keeps the next guess from starting before this one is answered.
            game.WaitUntil(() => game.Link.CallsTo("LoginWithEmailAddress").Count == i + 1 && game.Link.IsQuiet);
        }
        for (int i = 0; i < 5; i++)
        {
            // A refused registration may leave the form open, so the way to it is taken only when
            // its address field is not on screen.
            if (!game.Shows("email_regId")) game.Tap("btn_goRegister");
            game.Type("email_regId", Email);
            game.Type("email_regPassword", $"guess{i}");
            game.Tap("btn_register");
            game.WaitUntil(() => game.Link.CallsTo("RegisterPlayFabUser").Count == i + 1 && game.Link.IsQuiet);
        }

        if (game.Shows("btn_reback")) game.Tap("btn_reback");
        game.LogIn(Email, Password);
        game.WaitUntil(() => game.ShowsText(LG.Fill(LoginCheck.TooManyTriesTerm, UI_TimeTextShow.Left(15))), seconds: 5, "the wait");
        Assert.False(game.ShowsText(LG.St("L_er_network")));
    }

    [Theory]
    [InlineData(Email)]
    [InlineData("ash|forge@example.com")]
    public void RegisteringEntersTheLobbyAndIsRememberedWhole(string email)
    {
        using var game = new Scenario().BootToLoginForm();
        game.Tap("btn_goRegister");
        game.Type("email_regId", email);
        game.Type("email_regPassword", Password);
        game.Tap("btn_register");
        game.EnterLobby();
        string account = PlayFabManager.playfabID;
        // Registering logs the player in by itself, with no email login sent after it.
        Assert.Empty(game.Link.CallsTo("LoginWithEmailAddress"));
        Assert.Equal(20, game.OnServer(call => call.Section<DeviceRecord>().age));

        // The password, and an address too may, hold the "|" that also divides the stored record.
        LoginCheck.RequestLanguageRelogin();
        // The relogin is requested before the session ends, and the session ends without a
        // sign-out. The lobby is then reached with nothing typed, from the remembered address and
        // password.
        game.EndSession(signOut: false);
        game.EnterLobby();
        game.Quit();
        Assert.All(
            Directory.GetFiles(game.Host.Storage.Folder!), file => Assert.DoesNotContain("sesame", File.ReadAllText(file)));

        game.Boot().WaitForLoginPanel();
        // Cutting the record at its first bar would give back "ash" for the second address, and
        // cutting at its last bar would leave part of the password in the address. Both fields
        // have to come back whole.
        Assert.Equal((email, Password), (LoginCheck.me!.email_id!.Text, LoginCheck.me.email_password!.Text));
        // A refused password must not replace the remembered one: after the next start, a tap on
        // login with nothing typed has to enter the same account.
        game.LogIn(email, "a typo");
        game.WaitForTerm("L_lgn_nomc");
        game.Quit();

        game.Boot().WaitForLoginPanel();
        game.Tap("btn_login");
        game.EnterLobby();
        Assert.Equal(account, PlayFabManager.playfabID);
    }

    [Fact]
    public void AMistypedAddressCostsNeitherTheGuestAccountNorItsJournalNorWhatThePaymentEventsKeptNorTheSignOut()
    {
        using var game = new Scenario();
        game.StartServer(Scenario.BelieveTheGame);
        game.Arrange(call => call.Account.Profile.played = true).EnterLobby();
        string account = PlayFabManager.playfabID;
        // With this upload unreachable, the 500 diamonds saved next stay in the local journal and
        // are still owed to the server when the session ends.
        game.Link.Rule = call => call.Name == "UpLoadCoins" ? Fault.Unreachable : Fault.None;
        SaveManager.me!.SaveLocal_ReadyToServerCoins(ItemIds.GreenDiamond, 500);
        Prefs.SetInt("someSetting", 1);
        // A purchase whose two events went out: were this forgotten, its next hand-over would count it again.
        string purchase = ZqSdk.BuildPaymentEventStateKey("com.emberway", "vekt.sclb.199_gp", "token-1");
        Prefs.SetString(purchase + "_Track", "track-1");
        Prefs.SetInt(purchase + "_Bits", 3);
        game.EndSession(signOut: true);

        // Were the guest id lost, this new device id would open a new account.
        game.Quit();
        game.Host = game.Host with { Machine = new Machine { DeviceId = "changed" } };
        game.BootToLoginForm().LogIn("ahs@example.com", Password);
        game.WaitForTerm("L_lgn_nomm");
        // This ordinary setting is the control: its loss shows that the preferences were wiped, so
        // the payment entries checked next outlived a real wipe.
        Assert.False(Prefs.HasKey("someSetting"));
        Assert.Equal(("track-1", 3), (Prefs.GetString(purchase + "_Track"), Prefs.GetInt(purchase + "_Bits")));

        // Nor the sign-out: the next start waits for the player too.
        game.Quit();
        game.Boot().WaitForLoginPanel();
        // The one guest login is that of the first entry. Neither restart since then has sent
        // another.
        Assert.Single(game.Link.CallsTo("LoginWithCustomID"));

        // Lifting the rule lets the held upload through, so that the diamonds can reach the guest
        // account at the end.
        game.Link.Rule = null;
        game.Tap("btn_bigAnonymous");
        game.EnterLobby();
        Assert.Equal(account, PlayFabManager.playfabID);
        game.WaitUntil(() => game.ServerCount(ItemIds.GreenDiamond) >= 500, seconds: 70);
    }

    [Fact]
    public void AGuestLinksAnAddressAndComesBackOnAnotherDeviceWithANewPassword()
    {
        using var game = new Scenario().EnterLobby();
        string account = PlayFabManager.playfabID;
        // Takes Email for another account, so that the first attempt to link it below is refused.
        game.RegisterOnServer();
        game.Tap("btn_out_setting");
        game.Tap("btn_linkEmail");
        game.Type("email_regPassword", Password);
        game.Tap("MP_LinkEmail/btn_close");
        game.Tap("btn_linkEmail");
        // Closing the form must drop the password typed into it, so it opens empty the second
        // time.
        Assert.Equal("", LoginCheck.me!.email_regPassword.Text);

        game.Type("email_regId", Email);
        game.Type("email_regPassword", Password);
        game.Tap("btn_link");
        game.WaitForTerm("L_lgn_linksame");
        // A refused link must leave no remembered address and password behind.
        Assert.Equal("", PlayFabManager.me!.LoadAccount());

        game.Tap(UI_PopCom.me!.buttonOK);
        // Only the address is typed again, since the password stays in its field after the
        // refusal. This time the form is sent from the keyboard and not by btn_link.
        game.Type("email_regId", "guest@example.com");
        game.Press(Key.Enter);
        game.Press(Key.Enter);
        game.WaitForLoginPanel();
        game.WaitForTerm("L_lgn_linkok");
        game.Quit();

        // A new storage folder and a new machine leave no local record and no known device, so the
        // address alone can lead back to the account.
        game.Host = game.Host with { Storage = new Storage(game.Host.Storage.Folder + "2"), Machine = new Machine() };
        game.BootToLoginForm().Type("email_id", "guest@example.com");
        // The language is changed before the request because the mail is written in the player's
        // language: the subject is checked in Korean below.
        LG.SetLanguage(Localization.Korean);
        game.Tap("btn_recovery");
        game.WaitForTerm("L_lgn_mimachongz");
        game.Tap(UI_PopCom.me!.buttonOK);
        // Single throws unless exactly one mail lies in the outbox, so a second mail for the one
        // tap would fail here.
        string mail = File.ReadAllText(Directory.GetFiles(Path.Combine(game.Server.Options.DataFolder, "outbox")).Single());
        Assert.Contains("Subject: Emberway 비밀번호\n", mail, StringComparison.Ordinal);
        // In a form body a plus stands for a space, so the password set here is "brand new", as
        // typed at the login below. The form goes straight to the server, past the link.
        string form = Regex.Match(mail, @"token=\w+").Value + "&password=brand+new";
        game.Server.Handle(new ServerRequest("POST", "/reset-password", Encoding.UTF8.GetBytes(form)));

        game.LogIn("guest@example.com", "brand new");
        game.EnterLobby();
        Assert.Equal(account, PlayFabManager.playfabID);
    }

    /// <summary>The lobby goes with its toast, so the login scene says it again, clear of the form that waits for the login.</summary>
    [Fact]
    public void ALinkMadeInTheLobbyIsToldAgainBesideTheFilledForm()
    {
        using var game = new Scenario().EnterLobby();
        game.Tap("btn_out_setting");
        game.Tap("btn_linkEmail");
        game.Type("email_regId", Email);
        game.Type("email_regPassword", Password);
        game.Tap("btn_link");
        game.WaitForLoginPanel();
        game.WaitForTerm("L_lgn_linkok");
        game.Step();
        game.Photograph("linked_on_login");

        // The boxes are compared in screen coordinates, as the toast must stay clear of the window
        // that the player has to use next.
        var (toast, window) = (Canvases.ScreenBox(game.Find("toast")), Canvases.ScreenBox(game.Find("loginForm/window")));
        Assert.False(toast.Overlaps(window), $"toast {toast} on window {window}");
        Assert.Equal(Email, LoginCheck.me!.email_id!.Text);
    }

    /// <summary>No retry can bring back what the remembered record lost, so the relogin hands the form to the player.</summary>
    [Fact]
    public void ALanguageChangeWhoseRememberedPasswordIsLostAsksForItOnce()
    {
        using var game = new Scenario().EnterLobby();
        game.RegisterOnServer();
        game.SwitchToEmailAccount();
        string account = PlayFabManager.playfabID;
        // Saves the address with an empty password, which gives the relogin a record it can find
        // but cannot log in with.
        PlayFabManager.me!.SaveAccount(Email, "");

        LoginCheck.RequestLanguageRelogin();
        game.EndSession(signOut: false);
        game.WaitForTerm("L_loc_login_info_lost");
        game.Run(30);
        Assert.DoesNotContain(game.Stages(), stage => stage.StartsWith("MG_RT", StringComparison.Ordinal));
        // Skips the login made by SwitchToEmailAccount. Any further one would be an attempt made
        // without the player.
        Assert.Empty(game.Link.CallsTo("LoginWithEmailAddress").Skip(1));

        game.Tap("btn_email");
        game.LogIn(Email, Password);
        game.EnterLobby();
        Assert.Equal(account, PlayFabManager.playfabID);
    }

    [Fact]
    public void TheLateReplyOfAnAbandonedLoginCannotSwitchTheAccount()
    {
        using var game = new Scenario().BootToLoginForm();
        string registered = game.RegisterOnServer();
        // The 77 diamonds mark the registered account, so that the reply at the end tells whose
        // session is in use.
        game.Server.WithAccount(registered, call => call.Account.Items.Set(ItemIds.Diamond, 77));
        game.Link.FailNext("LoginWithCustomID", Fault.Delay);
        game.Type("email_id", Email);
        game.Type("email_password", Password);

        // The two logins are started back to back with no game step between them, so the email
        // login takes over while the delayed guest reply is still on its way.
        LoginCheck.me!.Btn_AnonyMousLogin();
        LoginCheck.me.Btn_Login();
        // Entering the lobby is not enough: the late guest reply has to arrive and be logged as
        // ignored before the account can be judged.
        game.EnterLobby().WaitUntil(() => game.HasLogged("response_ignored"));

        // Asks the server through the current session, since playfabID alone would not show which
        // account the client's calls act on. A count of 77 can only come from the registered one.
        var call = FunctionCall.Send("GetUserItems", [], timeLimit: 5);
        game.WaitUntil(() => call.IsDone);
        Assert.Contains("\"count\":77", call.Result.At(7).Text());
    }

    /// <summary>The link belongs to the session that asked for it: its late reply neither ends nor rewrites the next one.</summary>
    [Fact]
    public void ALinkAnsweredAfterItsSessionEndedLeavesTheNextAccountAlone()
    {
        using var game = new Scenario().EnterLobby();
        game.RegisterOnServer();
        game.Tap("btn_out_setting");
        game.Tap("btn_linkEmail");
        game.Type("email_regId", "guest@example.com");
        game.Type("email_regPassword", Password);
        // The link's answer is held for 20 seconds, while the session that asked for it ends and
        // another account logs in. The run of 25 below outlasts it.
        game.Link.AnswerAfter("AddUsernamePassword", 20);
        game.Tap("btn_link");

        game.EndSession(signOut: true);
        game.WaitForLoginPanel();
        game.Tap("btn_email");
        game.LogIn(Email, Password);
        game.EnterLobby();
        string account = PlayFabManager.playfabID;
        game.Run(25);

        Assert.True(game.IsInLobby);
        Assert.Equal((account, false), (PlayFabManager.playfabID, UIManager.openWait));
        Assert.Equal($"{Email}|{Password}", PlayFabManager.me!.LoadAccount());
    }
}
