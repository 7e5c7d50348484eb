namespace Emberway.Game.Tests.Progression.Attributes;

using Emberway.Game.Data.State;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Testing;

// Upgrades that outlive the session that bought them, or the balance that paid for them.
public sealed partial class AttributeScenarios
{
    /// <summary>
    /// Upgrades that a crash or a relogin left unconfirmed keep the currencies busy from the next login on, as they did
    /// before it, also while the levels fail to load: what waits for free currencies waits for them to go up.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UpgradesLeftUnconfirmedKeepTheCurrenciesBusyAfterTheLogin(bool crash)
    {
        OpenWith(greenDiamonds: 1000);
        Game.AllowError("");
        string failing = Batch;
        Game.Link.Rule = call => call.Name == failing ? Fault.Unavailable : Fault.None;
        Game.Tap(Attack + "btn_claim");
        Close();
        Game.Run(2);
        Assert.True(SaveManager.b_upCoinDoing);

        // The levels cannot load: the lobby comes up without them.
        failing = "GetDiaAttUpData";
        ComeBackAfter(crash);
        Game.WaitUntil(() => Game.Link.CallsTo("GetDiaAttUpData").Count(call => call.Reply is null) >= 3, 90);
        Assert.True(DiaAttUpProgress.HasPendingOperations);
        Assert.True(SaveManager.b_upCoinDoing);

        failing = "";
        Game.WaitUntil(() => !DiaAttUpProgress.HasPendingOperations && !SaveManager.b_upCoinDoing, 120);
        Assert.Equal((1, 1), (DiaAttUpProgress.GetLevel(1), ServerLevel));
    }

    /// <summary>
    /// A read of the levels while an upgrade waits to go up, after another device spent the green diamonds that paid for it:
    /// the upgrade, laid again over the read's balance, costs more than it, and the next gain pays the rest first, as the
    /// server charges it then.
    /// </summary>
    [Fact]
    public void AnUpgradeLaidOverAReadThatNoLongerPaysForItIsOwedByTheNextGain()
    {
        OpenWith(greenDiamonds: 1000);
        int cost = int.Parse(Game.TextOf(Attack + "tx_keyCost"));
        Game.Tap(Attack + "btn_claim");
        Game.Server.WithAccount(PlayFabManager.playfabID, call => call.Account.Items.Set(ItemIds.GreenDiamond, cost - 5));
        bool? read = null;
        PlayFabManager.me!.Server_GetDiaAttUpData((success, _) => read = success);
        Game.WaitUntil(() => read is not null);
        Assert.Equal((true, 1, 0), (read, DiaAttUpProgress.GetLevel(1), Owned(ItemIds.GreenDiamond)));

        Save.SetItemToLocal(ItemIds.GreenDiamond, 40, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.GreenDiamond, 40);
        Assert.Equal(35, Owned(ItemIds.GreenDiamond));
        Close();
        Game.WaitUntil(() => !DiaAttUpProgress.HasPendingOperations && !SaveManager.b_upCoinDoing, 120);
        Assert.Equal((1, 1), (DiaAttUpProgress.GetLevel(1), ServerLevel));
        AssertBalance(ItemIds.GreenDiamond, 35);
    }
}
