namespace Emberway.Game.Tests.Progression;

using Emberway.Core.Json;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Progression.Mail;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Testing;

/// <summary>
/// Claims that the server pays alone, whose first reply is lost while another reply brings the server's balance, which
/// already holds the reward, into the game: the resend under the same operation must not pay the game a second time. And
/// claims that the server itself refuses, which must not be taken for a lost connection.
/// </summary>
public sealed class LostReplyClaimScenarios : ProgressionScenario
{
    /// <param name="Retap">The claim is not resent by itself: the player taps it again once it has given up waiting.</param>
    private sealed record Claim(
        string Function, string OperationParameter, int Item, int Amount, Action<LostReplyClaimScenarios> Open, string Tap,
        bool Retap, Func<LostReplyClaimScenarios, bool> Paid);

    private static readonly Dictionary<string, Claim> Claims = new()
    {
        ["mail"] = new("MailItemTake", "rc_operationId", ItemIds.Diamond, 100, test =>
        {
            test.EnterQuietLobby();
            test.Game.WaitUntil(() => MailBox.HasNews);
            test.Game.Tap("btn_out_mail");
            test.Game.WaitFor<UI_Mail>();
            test.Game.Tap("mail_0");
        }, "btn_take", Retap: false, test => test.Game.Shows("MP_ItemShow")),
        ["sign-in"] = new("GetDailyPackage", "rc_operationId", ItemIds.Gold, 5000, test =>
        {
            test.ArrangeCleared(1, 2);
            test.EnterQuietLobby();
            test.Game.Tap("btn_out_7day");
            test.Game.WaitUntil(() => test.Game.Shows("MP_7Day"));
        }, "day_01", Retap: false, test => test.Game.Shows("day_01/getOver")),
        ["day level"] = new("GetDayLevelReward", "rc_requestID", ItemIds.Gold, 500, test =>
        {
            test.ArrangeCleared(1, 10);
            test.EnterQuietLobby();
            test.Game.Tap("btn_out_dayLevelReward");
            test.Game.WaitUntil(() => test.Game.Shows("MP_DayLevelReward"));
        }, "reward_01/btn_Claimed", Retap: true, test => test.Game.Shows("MP_ItemShow")),
    };

    [Theory]
    [InlineData("mail")]
    [InlineData("sign-in")]
    [InlineData("day level")]
    public void AClaimWhoseReplyIsLostIsPaidOnceThoughAnotherReplyBroughtItsRewardInMeanwhile(string name)
    {
        var claim = Claims[name];
        claim.Open(this);
        int before = Owned(claim.Item);
        Game.AllowError(claim.Function);
        Game.Link.FailNext(claim.Function, Fault.LoseReply);

        Game.Tap(claim.Tap);
        Game.WaitUntil(() => Game.ServerCount(claim.Item) == before + claim.Amount);
        Assert.True(Save.TryApplyServerItemCount(claim.Item, Game.ServerCount(claim.Item)));
        if (claim.Retap)
        {
            Game.WaitUntil(() => !PlayFabManager.me!.IsDayLevelRewardClaimInFlight, seconds: 30);
            Game.Tap(claim.Tap);
        }

        Game.WaitUntil(() => claim.Paid(this) && !Game.Shows("waitPannle"), seconds: 90);
        AssertBalance(claim.Item, before + claim.Amount);
        var sends = Game.Link.CallsTo(claim.Function);
        Assert.Equal(2, sends.Count);
        Assert.Single(sends.Select(send => send.Parameters.Get(claim.OperationParameter).Text()).Distinct());
    }

    /// <summary>
    /// A held claim that the server refuses at every send, since its disk is full, says what the server said and leaves the
    /// player in the game, with nothing paid on either side; the claim can be tried again, and once there is room it pays
    /// once.
    /// </summary>
    [Theory]
    [InlineData("mail")]
    [InlineData("sign-in")]
    public void AClaimThatAFullDiskRefusesAtEverySendKeepsThePlayerInTheGameAndPaysOnceThereIsRoom(string name)
    {
        var claim = Claims[name];
        claim.Open(this);
        int before = Owned(claim.Item);
        Game.AllowError("重试放弃");
        Game.Link.Rule = call => call.Name == claim.Function ? Fault.DiskFull : Fault.None;

        Game.Tap(claim.Tap);
        Game.WaitUntil(() => Game.ShowsText("The server could not save this, so nothing changed."), seconds: 240);
        Game.Photograph($"claim_refused_disk_full_{name}");
        Assert.False(Game.ShowsText("The connection to the server was lost"));
        Assert.Equal(7, Game.Link.CallsTo(claim.Function).Count);
        AssertBalance(claim.Item, before);

        Game.Tap("MP_PopCom/buttonOK");
        Game.Link.Rule = null;
        Game.Run(5);
        Assert.True(Game.IsInLobby);
        Game.Tap(claim.Tap);
        Game.WaitUntil(() => claim.Paid(this) && !Game.Shows("waitPannle"));
        AssertBalance(claim.Item, before + claim.Amount);
    }

    /// <summary>The server's refusal does not take the place of another call's lost connection, which still signs out.</summary>
    [Fact]
    public void AFullDisksRefusalLeavesALostConnectionsPopupInPlace()
    {
        var claim = Claims["mail"];
        claim.Open(this);
        Game.AllowError("重试放弃");
        Game.Link.Rule = call => call.Name == claim.Function ? Fault.DiskFull : Fault.None;
        Game.Tap(claim.Tap);
        Game.WaitUntil(() => Game.Link.CallsTo(claim.Function).Count == 7, seconds: 240);
        PlayFabManager.me!.NetWorkErroPop();

        Game.WaitUntil(() => Game.ShowsText("The server could not save this, so nothing changed."));
        Assert.Equal("The connection to the server was lost. Please log in again.", Game.TextOf("MP_PopCom/tx_des"));
        Engine.App.Clock.Scale = 1;
        Game.Tap(UI_PopCom.me!.buttonOK);
        Game.WaitForLoginPanel();
    }
}
