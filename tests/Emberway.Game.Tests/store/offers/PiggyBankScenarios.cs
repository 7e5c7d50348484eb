namespace Emberway.Game.Tests.Store.Offers;

using Emberway.Backend.Store;
using Emberway.Engine.Drawing;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store;
using Emberway.Game.Store.Payment;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Data;
using Emberway.Rules.Store;

public sealed class PiggyBankScenarios : BattleScenario
{
    private static LobbyManager Lobby => LobbyManager.me!;

    private void EnterWith(int victories)
    {
        Game.Arrange(call => call.Section<PiggyBankState>().victories = victories);
        Game.EnterLobby();
        Game.WaitUntil(() => SaveManager.me!.storeDataGetOver && Game.Shows("btn_out_piggyBank"));
    }

    /// <summary>Opens the bank of fifty wins, whose button sells it.</summary>
    private void OpenTheFullBank()
    {
        Game.Tap("btn_out_piggyBank");
        Game.WaitUntil(() => UI_PiggyBank.b_isOpened && Game.TextOf("btn_buy") == "$ 4.99");
    }

    [Fact]
    public void AtFortyNineWinsTheBankReadsNineHundredEightyWithAGreyButtonAndAtFiftyItsPriceWithARedPoint()
    {
        EnterWith(49);
        Assert.Equal(49, Game.OnServer(call => call.Section<PiggyBankState>().victories));
        Assert.Equal(49, SaveManager.me!.GetUseLocalCount(PiggyBankRules.VictoryCounter));
        Assert.Equal("980", Game.TextOf("tx_nowDiamond"));
        Assert.False(Lobby.redPoint_out_piggyBank!.Active);
        Game.Tap("btn_out_piggyBank");
        Game.WaitUntil(() => UI_PiggyBank.b_isOpened && Game.ShowsText("980/1000"));
        var buy = Game.Find("btn_buy").Get<Button>()!;
        Assert.Equal((false, Effect.Grey, "Smash"), (buy.Interactable, buy.Node.Get<Image>()!.Effect, Game.TextOf("btn_buy")));
        Game.Photograph("piggy-980");
        Game.Tap("btn_close");

        Game.Quit();
        EnterWith(50);
        Assert.True(Lobby.redPoint_out_piggyBank.Active);
        OpenTheFullBank();
        Assert.True(Game.Find("btn_buy").Get<Button>()!.Interactable);
        Game.Photograph("piggy-full");
    }

    /// <summary>
    /// The fight goes on behind the popup: a level cleared while it is open drops its diamonds into the bank that the player
    /// is looking at, and a bank that fills so is for sale there and then, as the lobby's entry says.
    /// </summary>
    [Fact]
    public void TheOpenPopupFillsWithALevelClearedBehindItAndSellsTheBankOnceFull()
    {
        EnterWith(49);
        WaitForWave();
        Game.Tap("btn_out_piggyBank");
        Game.WaitUntil(() => UI_PiggyBank.b_isOpened && Game.ShowsText("980/1000"));

        WinLevel();
        Game.WaitUntil(() => Lobby.redPoint_out_piggyBank!.Active);
        Game.Run(1);
        var buy = Game.Find("MP_PiggyBank/btn_buy").Get<Button>()!;
        Assert.Equal(("1000/1000", "1000", true, "$ 4.99"),
            (Game.TextOf("MP_PiggyBank/tx_slider"), Game.TextOf("MP_PiggyBank/tx_heapCount"), buy.Interactable,
                Game.TextOf("MP_PiggyBank/btn_buy")));
    }

    [Fact]
    public void ABoughtBankPaysItsDiamondsStartsTheNextOneEmptyAndClosesOnBothSides()
    {
        EnterWith(50);
        int diamonds = SaveManager.me!.GetLocalItemCount(ItemIds.Diamond);
        OpenTheFullBank();
        Game.Tap("btn_buy");
        Game.PayOnTheSheet();
        Game.WaitUntil(() => !UI_PiggyBank.b_isOpened);

        Assert.Equal(0, SaveManager.me!.GetUseLocalCount(PiggyBankRules.VictoryCounter));
        Assert.Equal("0", Game.TextOf("tx_nowDiamond"));
        Assert.Equal(0, Game.OnServer(call => call.Section<PiggyBankState>().victories));
        Game.WaitUntil(() => SaveManager.me.GetLocalItemCount(ItemIds.Diamond) == diamonds + 1000);
        Assert.Equal(diamonds + 1000, Game.ServerCount(ItemIds.Diamond));

        // The next tier needs three thousand, and the server will not sell it before.
        Assert.Equal(3000, Lobby.GetPiggyBankOutData().needDiamond);
    }

    /// <summary>A bank paid for after its popup closed is emptied all the same, as the server empties it.</summary>
    [Fact]
    public void ABankPaidForAfterItsPopupClosedStartsTheNextOneEmpty()
    {
        EnterWith(50);
        OpenTheFullBank();
        Game.Tap("btn_buy");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Lobby.CloseMP_PiggyBank();
        // Parked on the hidden canvas, the popup is closed at once, not only once it is destroyed.
        Assert.False(UI_PiggyBank.b_isOpened);
        Game.Tap("btn_pay");

        Game.WaitUntil(() => Lobby.GetPiggyBankOutData().needDiamond == 3000);
        Assert.Equal(0, Game.OnServer(call => call.Section<PiggyBankState>().victories));
        Assert.Equal((0, "0"), (SaveManager.me!.GetUseLocalCount(PiggyBankRules.VictoryCounter), Game.TextOf("tx_nowDiamond")));
        Assert.False(Lobby.redPoint_out_piggyBank!.Active);
    }

    /// <summary>
    /// A bank whose payment came only after its purchase had given up, while its popup stayed open, is bought all the same:
    /// the popup then shows the next bank, empty and not yet for sale, rather than the bought one full at the next one's price.
    /// </summary>
    [Fact]
    public void ABankPaidAfterItsPurchaseGaveUpShowsTheNextBankInItsOpenPopup()
    {
        EnterWith(50);
        Prefs.SetString(DesktopSdkPlugin.ModeKey, nameof(NativeSdkMode.LateAfterPay));
        Prefs.Save();
        OpenTheFullBank();
        Game.Tap("btn_buy");
        Game.PayOnTheSheet();

        Game.WaitUntil(() => Game.OnServer(call => call.Section<PiggyBankState>().victories) == 0
            && Lobby.GetPiggyBankOutData().needDiamond == 3000,
            seconds: 30 + StorePaymentService.PaymentSeconds + DesktopSdkPlugin.LateAnswerSeconds);
        Game.Run(2);
        Assert.True(UI_PiggyBank.b_isOpened);
        var buy = Game.Find("MP_PiggyBank/btn_buy").Get<Button>()!;
        Assert.Equal(("0/3000", "0", false, "Smash"),
            (Game.TextOf("MP_PiggyBank/tx_slider"), Game.TextOf("MP_PiggyBank/tx_heapCount"), buy.Interactable,
                Game.TextOf("MP_PiggyBank/btn_buy")));
    }
}
