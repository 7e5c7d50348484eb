namespace Emberway.Game.Tests.Progression;

using Emberway.Backend.Progression.LevelUp;
using Emberway.Game.Progression.LevelUp;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;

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
}
