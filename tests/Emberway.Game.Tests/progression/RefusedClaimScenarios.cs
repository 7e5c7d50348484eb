namespace Emberway.Game.Tests.Progression;

using Emberway.Engine.Localization;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Mail;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data;
using Emberway.Testing.Scenario;

/// <summary>
/// Claims that another device of the account made first, or whose price it spent, so that the server refuses this device's:
/// the player reads why in her language, nothing covers the page, nothing is paid, and the page shows the claim as the
/// server holds it: gone, or waiting for the price. The claims that both devices make are in
/// <see cref="OtherDeviceClaimScenarios"/>.
/// </summary>
public sealed class RefusedClaimScenarios : ProgressionScenario
{
    private const int GoldChest = 30;

    /// <param name="Elsewhere">What the other device does first.</param>
    /// <param name="Item">An item that the claim pays or spends.</param>
    /// <param name="Shown">Whether the page shows the claim as the server holds it.</param>
    private sealed record Claim(
        Action<RefusedClaimScenarios> Open, Action<Scenario> Elsewhere, string Tap, string Said, int Item,
        Func<RefusedClaimScenarios, bool> Shown);

    private static readonly Dictionary<string, Claim> Claims = new()
    {
        ["box"] = new(test =>
        {
            test.EnterQuietLobby();
            test.Game.WaitUntil(() => MailBox.HasNews);
            test.Game.Tap("btn_out_mail");
            test.Game.Tap("mail_0");
            test.Game.Tap("btn_take");
            test.Game.WaitUntil(() => Owned(GoldChest) == 1);
            test.CloseRewards();
            test.Game.WaitUntil(() => !test.Game.Shows("MP_ItemShow"));
            test.Game.Tap("gift_4");
        }, game => new OtherDevice(game).Call("OpenBox", ("rc_boxLine", $"{GoldChest}"), ("rc_operationId", "elsewhere")),
            "MP_PopCom/buttonOK",
            "열 수 있는 상자가 없습니다", GoldChest, test => Owned(GoldChest) == 0 && !test.Game.Shows("gift_4/redPoint")),
        // Stamina bought with diamonds that another device has spent: the box stays for when there are diamonds again.
        ["stamina"] = new(test =>
        {
            test.Game.Arrange(call =>
            {
                call.Account.Items.Set(ItemIds.Diamond, 500);
                call.Account.Items.Set(ItemIds.Stamina, 0);
            });
            test.EnterQuietLobby();
            test.Game.Tap("btn_out_buyTiLi");
            test.Game.WaitUntil(() => test.Game.Find("box_staminaDiamond")?.Get<UI_TimeBox>()?.State == "Diamond");
        }, game => game.OnServer(call =>
        {
            call.Account.Items.Set(ItemIds.Diamond, 50);
            return true;
        }), "box_staminaDiamond/btn_buy",
            "다이아가 부족합니다.", ItemIds.Stamina,
            test => Owned(ItemIds.Diamond) == 50 && test.Game.Find("box_staminaDiamond")!.Get<UI_TimeBox>()!.State == "Diamond"),
    };

    [Theory]
    [InlineData("box")]
    [InlineData("stamina")]
    public void AClaimThatAnotherDeviceForestalledIsRefusedWithAMessageAndShownAsTheServerHoldsIt(string name)
    {
        var claim = Claims[name];
        claim.Open(this);
        claim.Elsewhere(Game);
        int held = Game.ServerCount(claim.Item), owned = Owned(claim.Item);
        LG.SetLanguage(Localization.Korean);
        Localization.Refresh();

        Game.Tap(claim.Tap);
        Game.WaitUntil(() => Game.ShowsText(claim.Said));

        Game.Photograph($"claim_refused_elsewhere_{name}");
        Game.WaitUntil(() => !UIManager.openWait && !Game.Shows("waitPannle") && !Game.Shows("waitBuyPannle"), seconds: 5);
        Assert.False(Game.Shows("MP_ItemShow"));
        Assert.True(claim.Shown(this));
        Assert.Equal(held, Game.ServerCount(claim.Item));
        Assert.True(Owned(claim.Item) <= owned, "the refused claim paid nothing here");
    }
}
