namespace Emberway.Game.Tests.Progression.LevelUp;

using Emberway.Backend.Progression.LevelUp;
using Emberway.Engine.App;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Testing;

/// <summary>Levels bought by one account while the device changes to another.</summary>
public sealed partial class HeroLevelScenarios
{
    /// <summary>
    /// The save of one account's levels is out, with no answer coming, when the player signs in to another: its resend, or
    /// its levels put back in line, must not go up as the other account's, whose gold the server would charge for them.
    /// </summary>
    [Fact]
    public void LevelsWhoseSaveWasOutWhenTheAccountChangedStayWithTheirAccount()
    {
        string other = Game.RegisterOnServer();
        Game.Server.WithAccount(other, call => call.Account.Items.Set(ItemIds.Gold, 1_000_000));
        Open(gold: 1_000_000);
        Game.AllowError("");
        Game.Link.Rule = call => call.Name == "ChangeMainRoleLevels" ? Fault.LoseRequest : Fault.None;
        for (int i = 0; i < 3; i++) Game.Tap(Damage.TrimEnd('/'));
        Game.Tap("MP_MainRoleEdit/btn_close");
        Game.WaitUntil(() => Game.Link.CallsTo("ChangeMainRoleLevels").Count == 1);

        Clock.Scale = 1;
        Game.Link.Rule = null;
        Game.Link.Sent.Clear();
        Game.SwitchToEmailAccount();
        Assert.Equal(other, PlayFabManager.playfabID);
        Game.Run(120);

        Assert.Equal([0, 0, 0], Game.OnServer(call => call.Section<HeroLevels>().levels));
        Assert.Empty(Game.Link.CallsTo("ChangeMainRoleLevels"));
        Assert.Equal(0, Save._mainRoleLevel);
        Assert.False(PlayFabManager.me!.b_mainRole_LevelIsEditChge);
        AssertBalance(ItemIds.Gold, 1_000_000);
    }

    /// <summary>
    /// A tenth level's reward is claimed, and its answer comes only once the player has signed in to another account: the
    /// reward is the first account's, which the server paid, and the next account neither gets it nor sees it shown.
    /// </summary>
    [Fact]
    public void ATenthLevelsRewardAnsweredAfterTheAccountChangedIsNotTheNextAccounts()
    {
        string other = Game.RegisterOnServer();
        Game.Server.WithAccount(other, call => call.Account.Items.Set(ItemIds.Gold, 500));
        Open(gold: 1_000_000);
        string first = PlayFabManager.playfabID;
        Game.Link.AnswerAfter("GetMainRoleLevelReward", 10);
        for (int i = 0; i < 10; i++) Game.Tap(Damage.TrimEnd('/'));
        Game.WaitUntil(() => Game.Link.CallsTo("GetMainRoleLevelReward").Count == 1);

        SignInTheNextAccount(_ => Fault.None);
        Assert.Equal(other, PlayFabManager.playfabID);
        Game.WaitUntil(() => Game.Link.IsQuiet, seconds: 30);
        Game.Run(3);

        Assert.Equal([10], Game.Server.WithAccount(first, call => call.Section<HeroLevels>().rewarded));
        Assert.False(Game.Shows("MP_ItemShow"));
        AssertBalance(ItemIds.Gold, 500);
    }

    /// <summary>
    /// Levels that another device's spend left unpaid owe the next gain of one account's gold when the player signs in to
    /// another: that account's gold is its own count, and a gain of it shows whole.
    /// </summary>
    [Fact]
    public void GoldThatOneAccountOwesIsNotTheNextAccounts()
    {
        string other = Game.RegisterOnServer();
        Game.Server.WithAccount(other, call => call.Account.Items.Set(ItemIds.Gold, 500));
        Open(gold: 10_000);
        for (int i = 0; i < 3; i++) Game.Tap(Damage.TrimEnd('/'));
        int price = 10_000 - Owned(ItemIds.Gold);
        Game.Server.WithAccount(PlayFabManager.playfabID, call => call.Account.Items.Set(ItemIds.Gold, price - 15));
        Assert.True(Save.TryApplyServerItemCount(ItemIds.Gold, Game.ServerCount(ItemIds.Gold)));
        Assert.Equal(15, Save.GetSpendShortfall(ItemIds.Gold));
        Game.Tap("MP_MainRoleEdit/btn_close");

        Game.SwitchToEmailAccount();
        Assert.Equal(other, PlayFabManager.playfabID);
        Assert.Equal(0, Save.GetSpendShortfall(ItemIds.Gold));
        Save.SetItemToLocal(ItemIds.Gold, 40, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 40);
        Game.WaitUntil(() => Save.IsCoinUploadIdle(), seconds: 120);
        AssertBalance(ItemIds.Gold, 540);
    }
}
