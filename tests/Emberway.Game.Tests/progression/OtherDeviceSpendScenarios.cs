namespace Emberway.Game.Tests.Progression;

using Emberway.Backend.Progression.LevelUp;
using Emberway.Core.Json;
using Emberway.Game.Progression.LevelUp;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.LevelUp;

/// <summary>
/// One account on two devices, each spending on the same thing: what the other device did counts, this device's own action
/// is charged once or refused at no cost, and this device ends showing the server's state with nothing left waiting.
/// </summary>
public sealed class OtherDeviceSpendScenarios : ProgressionScenario
{
    /// <summary>
    /// The other device raised the damage to 3 while this one, still at 0, raises it to 1: that save keeps the 3, is charged
    /// nothing, and answers with the server's gold, so nothing waits to be sent again; the login shows the level.
    /// </summary>
    [Fact]
    public void HeroLevelsRaisedOnTheOtherDeviceAreNotLoweredHere()
    {
        ArrangeCleared(1, 5);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, 1_000_000));
        EnterQuietLobby();
        Game.Tap("btn_out_hero");
        Game.WaitFor<UI_MainRoleEdit>();
        new OtherDevice(Game).Call("ChangeMainRoleLevels", ("rc_newLevels", "['0=3']"), ("rc_withBalance", "1"));
        int gold = Game.ServerCount(ItemIds.Gold);

        Game.Tap("btn_upgrade_damage");
        Game.Tap("MP_MainRoleEdit/btn_close");
        Game.WaitUntil(() => !PlayFabManager.me!.b_mainRole_LevelIsEditChge && Game.Link.IsQuiet);

        Assert.Equal([3, 0, 0], Game.OnServer(call => call.Section<HeroLevels>().levels));
        AssertBalance(ItemIds.Gold, gold);
        Assert.Single(Game.Link.CallsTo("ChangeMainRoleLevels"));
        Game.Crash();
        Game.Boot();
        EnterQuietLobby();
        Game.Tap("btn_out_hero");
        Game.WaitFor<UI_MainRoleEdit>();
        Assert.Equal("3/10", Game.TextOf("btn_upgrade_damage/tx_level"));
        AssertBalance(ItemIds.Gold, gold);
    }

    /// <summary>
    /// The other device raised the health to 1, which this one does not know of: it prices its own levels of health from 0,
    /// and the server charges them from 1, for less. The tenth level's reward, answered while their save is out, takes the
    /// gold before the save's answer does, which then cannot tell whose count is the later: the save asks for the gold again,
    /// charged nothing, and the game shows the server's gold, not what its own price left of it.
    /// </summary>
    [Fact]
    public void LevelsThatTheOtherDeviceBeganCostHereWhatTheServerChargedThoughAnotherCountOvertookTheirSave()
    {
        ArrangeCleared(1, 5);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, 1_000_000));
        EnterQuietLobby();
        Game.Tap("btn_out_hero");
        Game.WaitFor<UI_MainRoleEdit>();
        new OtherDevice(Game).Call("ChangeMainRoleLevels", ("rc_newLevels", "['2=1']"), ("rc_withBalance", "1"));
        Game.Link.AnswerAfter("ChangeMainRoleLevels", 2);
        Game.Link.AnswerAfter("ChangeMainRoleLevels", 2);

        for (int i = 0; i < 10; i++) Game.Tap("btn_upgrade_damage");
        for (int i = 0; i < 3; i++) Game.Tap("btn_upgrade_hp");
        CloseRewards();
        Game.WaitUntil(() => !PlayFabManager.me!.b_mainRole_LevelIsEditChge && Game.Link.IsQuiet
            && Owned(ItemIds.Gold) == Game.ServerCount(ItemIds.Gold), seconds: 60);

        Assert.Equal([10, 0, 3], Game.OnServer(call => call.Section<HeroLevels>().levels));
        // Every level paid once, on either device, and the tenth level's reward.
        var table = Game.Server.Tables.Find<MyDataClassObject>(TableNames.MainRoleLevelUp);
        AssertBalance(ItemIds.Gold, (int)(1_000_000 - MainRoleLevelRules.CostOfWay(table, [0, 0, 0], [10, 0, 3])!.Value + 1000));
    }

    /// <summary>
    /// The other device spends the gold that paid for levels here before their save reaches the server, which refuses them:
    /// its answer's gold shows what is short, owed by the next gain, and the levels stay and go again once that gain has
    /// paid it, charged once. Nothing is taken back and no error is left behind. A game that ends before that gain shows
    /// them so again after the restart, however long the gold takes, and a relogin alike, owing the sum once.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void HeroLevelsThatTheServerRefusedForGoldSpentOnTheOtherDeviceGoOnceTheNextGainPays(bool restartBeforeTheGain, bool crash)
    {
        ArrangeCleared(1, 5);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, 1000));
        EnterQuietLobby();
        Game.Tap("btn_out_hero");
        Game.WaitFor<UI_MainRoleEdit>();
        for (int i = 0; i < 3; i++) Game.Tap("btn_upgrade_damage");
        int price = 1000 - Owned(ItemIds.Gold);
        new OtherDevice(Game).Call("ChangeMainRoleLevels", ("rc_newLevels", "['2=5']"), ("rc_withBalance", "1"));
        int held = Game.ServerCount(ItemIds.Gold);
        Assert.True(held < price, $"{held} gold still pays {price}");

        Game.Tap("MP_MainRoleEdit/btn_close");
        Game.WaitUntil(() => Game.Link.CallsTo("ChangeMainRoleLevels").Count == 1 && Game.Link.IsQuiet);
        Game.Run(10);
        Assert.Equal((0, price - held), (Owned(ItemIds.Gold), Save.GetSpendShortfall(ItemIds.Gold)));
        Assert.Equal(3, Save.dic_MainRoleType_Level[0]);
        Assert.Single(Game.Link.CallsTo("ChangeMainRoleLevels"));
        if (restartBeforeTheGain)
        {
            if (crash) Game.Crash();
            else Game.EndSession(signOut: false);
            EnterQuietLobby();
            Game.Run(30);
            Assert.Equal((3, 0, price - held), (Save.dic_MainRoleType_Level[0], Owned(ItemIds.Gold), Save.GetSpendShortfall(ItemIds.Gold)));
            Assert.Single(Game.Link.CallsTo("ChangeMainRoleLevels"));
        }

        Save.SetItemToLocal(ItemIds.Gold, 100, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 100);
        Game.WaitUntil(() => !PlayFabManager.me!.b_mainRole_LevelIsEditChge && Game.Link.IsQuiet, seconds: 60);
        Assert.Equal([3, 0, 5], Game.OnServer(call => call.Section<HeroLevels>().levels));
        AssertBalance(ItemIds.Gold, held + 100 - price);
        Assert.Equal(2, Game.Link.CallsTo("ChangeMainRoleLevels").Count);
    }

    /// <summary>
    /// As above, but the other device's levels reach a tenth level, whose reward of gold the login finds owed: after the
    /// restart that reward is claimed at once rather than behind the refused levels' save, which waits for the next gain,
    /// and its gold is that gain, which pays what is short and lets the levels go.
    /// </summary>
    [Fact]
    public void ARewardOwedAfterACrashDoesNotWaitBehindLevelsRefusedForGold()
    {
        ArrangeCleared(1, 5);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, 3000));
        EnterQuietLobby();
        Game.Tap("btn_out_hero");
        Game.WaitFor<UI_MainRoleEdit>();
        for (int i = 0; i < 3; i++) Game.Tap("btn_upgrade_damage");
        int price = 3000 - Owned(ItemIds.Gold);
        new OtherDevice(Game).Call("ChangeMainRoleLevels", ("rc_newLevels", "['2=10']"), ("rc_withBalance", "1"));
        int held = Game.ServerCount(ItemIds.Gold);
        Assert.True(held < price, $"{held} gold still pays {price}");
        Game.Tap("MP_MainRoleEdit/btn_close");
        Game.WaitUntil(() => Game.Link.CallsTo("ChangeMainRoleLevels").Count == 1 && Game.Link.IsQuiet);
        Game.Run(10);
        Assert.Equal(price - held, Save.GetSpendShortfall(ItemIds.Gold));

        Game.Crash();
        EnterQuietLobby();
        Game.WaitUntil(() => !PlayFabManager.me!.b_mainRole_LevelIsEditChge && Game.Link.IsQuiet, seconds: 60);
        // A claim that a count overtook goes again under its operation, which the server pays once.
        var claims = Game.Link.CallsTo("GetMainRoleLevelReward");
        Assert.Equal(["10"], claims.Select(call => call.Parameters.Get("rc_newLevel").Text()).Distinct());
        Assert.Single(claims.Select(call => call.Parameters.Get("rc_operationId").Text()).Distinct());
        Assert.Equal([3, 0, 10], Game.OnServer(call => call.Section<HeroLevels>().levels));
        AssertBalance(ItemIds.Gold, held + 1000 - price);
        Assert.Equal(0, Save.GetSpendShortfall(ItemIds.Gold));
    }
}
