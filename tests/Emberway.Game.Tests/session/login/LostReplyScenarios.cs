/*
 * Sends registrations, links and logins through a link that loses, repeats, delays or cuts off a
 * reply, and checks that the client ends on the one right account. Each test arms its fault with
 * FailNext just before the call it is meant for, so later calls get through. Where the client
 * gives up, the test waits for the network term and for UIManager.openWait to clear before it taps
 * again. The runs of 30 seconds after the lobby give late or repeated replies time to do harm
 * before the account is compared.
 */
namespace Emberway.Game.Tests.Session.Login;

using Emberway.Backend.Progression.Mail;
using Emberway.Core.Json;
using Emberway.Engine.Platform;
using Emberway.Game.Platform;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Testing;
using Emberway.Testing.Scenario;
using static Emberway.Game.Tests.Session.LoginSteps;

/// <summary>
/// An account call whose reply the link loses, sent again by the player's next tap: the call went through the first time,
/// so the second must end on that same account, with no refusal of its own.
/// </summary>
public class LostReplyScenarios
{
    [Fact]
    public void ARegistrationSentAgainAfterItsReplyWasLostEntersTheAccountItMade()
    {
        using var game = new Scenario().BootToLoginForm();
        game.Tap("btn_goRegister");
        game.Type("email_regId", Email);
        game.Type("email_regPassword", Password);
        game.Link.FailNext("RegisterPlayFabUser", Fault.LoseReply);
        game.Tap("btn_register");
        game.WaitForTerm("L_er_network", seconds: 40);
        // The form is still covered by the wait panel when the error appears, so the second tap
        // has to wait until the panel is gone.
        game.WaitUntil(() => !UIManager.openWait);

        game.Tap("btn_register");
        game.EnterLobby();
        // By now the address belongs to the account that the first call made. The player must not
        // be told that it is taken.
        Assert.False(game.ShowsText(LG.St("L_lgn_samem")));
        // Two calls show that the second tap really went to the server and was not answered from
        // something the client had kept.
        Assert.Equal(2, game.Link.CallsTo("RegisterPlayFabUser").Count);
        Assert.Equal(game.Server.AccountIdOfEmail(Email), PlayFabManager.playfabID);
        AssertNoSecretKept(game);
    }

    /// <summary>
    /// A registration that reaches the server twice, or whose reply comes late or not at all, makes one account: the player
    /// enters it, and its welcome mail is there once.
    /// </summary>
    [Theory]
    [InlineData(Fault.Repeat)]
    [InlineData(Fault.Delay)]
    [InlineData(Fault.BreakAfterRequest)]
    public void ARegistrationRepeatedLateOrCutOffEntersItsOneAccountWithOneWelcome(Fault fault)
    {
        using var game = new Scenario().BootToLoginForm();
        game.Tap("btn_goRegister");
        game.Type("email_regId", Email);
        game.Type("email_regPassword", Password);
        game.Link.FailNext("RegisterPlayFabUser", fault);
        game.Tap("btn_register");
        // A repeated or delayed reply still arrives by itself. The broken connection ends in an
        // error, so only that case needs a second tap.
        if (fault == Fault.BreakAfterRequest)
        {
            game.WaitForTerm("L_er_network", seconds: 40);
            game.WaitUntil(() => !UIManager.openWait);
            game.Tap("btn_register");
        }

        game.EnterLobby();
        game.Run(30);
        Assert.Equal((game.Server.AccountIdOfEmail(Email), false), (PlayFabManager.playfabID, UIManager.openWait));
        // The expected welcome is built from the server's own tables and letters are matched by
        // body. A registration handled twice would give 2, and one whose mail was lost would give
        // 0.
        Assert.Equal(1, game.OnServer(call =>
        {
            string welcome = Mailbox.FromTable(call.Tables, "welcome")!.Write();
            return call.Section<Mailbox>().letters.Count(letter => letter.body == welcome);
        }));
        AssertNoSecretKept(game);
    }

    [Fact]
    public void ALinkSentAgainAfterItsReplyWasLostIsTakenAndTheProgressFollowsTheAddress()
    {
        using var game = new Scenario().EnterLobby();
        // Kept for the end: the account reached through the address on the new device must be this
        // guest's own.
        string guest = PlayFabManager.playfabID;
        game.Tap("btn_out_setting");
        game.Tap("btn_linkEmail");
        game.Type("email_regId", Email);
        game.Type("email_regPassword", Password);
        game.Link.FailNext("AddUsernamePassword", Fault.LoseReply);
        game.Tap("btn_link");
        game.WaitForTerm("L_er_network", seconds: 40);
        game.WaitUntil(() => !UIManager.openWait);

        game.Tap("btn_link");
        game.WaitForLoginPanel();
        game.WaitForTerm("L_lgn_linkok");
        game.Quit();

        // With fresh storage and a fresh machine, neither a saved guest id nor a remembered record
        // can lead to the account, which leaves the address.
        game.Host = game.Host with { Storage = new Storage(game.Host.Storage.Folder + "2"), Machine = new Machine() };
        game.BootToLoginForm().LogIn(Email, Password);
        game.EnterLobby();
        Assert.Equal(guest, PlayFabManager.playfabID);
        AssertNoSecretKept(game);
    }

    [Theory]
    [InlineData(Fault.LoseReply)]
    [InlineData(Fault.Repeat)]
    [InlineData(Fault.Delay)]
    public void ALoginWhoseReplyIsLostRepeatedOrLateEndsOnTheAddressesAccount(Fault fault)
    {
        using var game = new Scenario().BootToLoginForm();
        string registered = game.RegisterOnServer();
        // There is no second tap in this test, so a lost reply has to be made good by the game's
        // own retry.
        game.Link.FailNext("LoginWithEmailAddress", fault);
        game.LogIn(Email, Password);
        game.EnterLobby();
        Assert.Equal(registered, PlayFabManager.playfabID);
        game.Run(30);
        // Checked again after the run, since a second or late reply could still switch the account
        // or leave the wait panel up.
        Assert.Equal((registered, false), (PlayFabManager.playfabID, UIManager.openWait));
    }

    /// <summary>The mini-game edition logs in through its host's id: a relaunch whose login meets the link's faults finds the same account.</summary>
    [Theory]
    [InlineData(Fault.LoseReply)]
    [InlineData(Fault.Repeat)]
    [InlineData(Fault.Delay)]
    public void AMiniGameRelaunchWhoseLoginIsLostRepeatedOrLateFindsItsAccount(Fault fault)
    {
        using var game = new Scenario();
        // The edition is part of the host, so it is set before the first start; the relaunch below
        // keeps it.
        game.Host = game.Host with { Edition = GameEdition.MiniGameName };
        game.EnterLobby();
        // Confirms through a setting of the platform that the mini-game edition is what runs,
        // without which the test would say nothing about it.
        Assert.True(SDKManager.PlatformConfig!.b_closePurchase);
        string account = PlayFabManager.playfabID;
        game.Quit();

        // Armed after the first launch, so that the fault meets the login of the relaunch and not
        // the one that made the account.
        game.Link.FailNext("LoginWithCustomID", fault);
        game.EnterLobby(seconds: 90);
        Assert.Equal(account, PlayFabManager.playfabID);
        game.Run(30);
        Assert.Equal((account, false), (PlayFabManager.playfabID, UIManager.openWait));
    }

    /// <summary>Neither the log nor a file of the data folder holds the password or a ticket that a call was given.</summary>
    private static void AssertNoSecretKept(Scenario game)
    {
        // Gathers the session tickets from the successful replies. Replies that are not JSON or
        // carry no ticket are passed over, and empty tickets are dropped because an empty string
        // is found in any text and would fail the check below.
        string[] tickets =
        [
            .. game.Link.Sent.Where(call => call.Reply?.Status == 200)
                .Select(call => Json.TryParse(call.Reply!.Text).Get("SessionTicket")?.Text())
                .OfType<string>().Where(ticket => ticket != ""),
        ];
        // Without a ticket the search would cover the password alone and still pass, so an empty
        // list is an error.
        Assert.NotEmpty(tickets);
        string[] secrets = ["sesame", .. tickets];
        // Searches the log and the files of the data folder and its subfolders. Paths containing
        // "server" are left out, because the server's own data are not what the client kept.
        var kept = game.LogLines.Concat(Directory.GetFiles(game.Host.Storage.Folder!, "*", SearchOption.AllDirectories)
            .Where(file => !file.Contains("server", StringComparison.Ordinal)).Select(File.ReadAllText));
        Assert.DoesNotContain(kept, text => secrets.Any(secret => text.Contains(secret, StringComparison.Ordinal)));
    }
}
