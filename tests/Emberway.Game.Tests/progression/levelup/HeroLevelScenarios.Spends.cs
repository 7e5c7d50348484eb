namespace Emberway.Game.Tests.Progression.LevelUp;

using Emberway.Backend.Progression.LevelUp;
using Emberway.Game.Forge;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;

/// <summary>Levels whose price the server's gold no longer pays, alone or with the forge's unconfirmed steps.</summary>
public sealed partial class HeroLevelScenarios
{
    /// <summary>
    /// Another device spends the gold that paid for levels not yet saved: the server's count no longer pays for them, and
    /// the gold that comes in next pays the rest of their price before any of it shows, as the server charges it then. A
    /// save waits for that gold, also when the page closes before it: the server would refuse it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GoldThatAnotherDeviceSpentUnderUnsavedLevelsIsOwedByTheNextGain(bool closedFirst)
    {
        Open(gold: 10_000);
        for (int i = 0; i < 3; i++) Game.Tap(Damage.TrimEnd('/'));
        int price = 10_000 - Owned(ItemIds.Gold);
        Game.Server.WithAccount(PlayFabManager.playfabID, call => call.Account.Items.Set(ItemIds.Gold, price - 15));

        Assert.True(Save.TryApplyServerItemCount(ItemIds.Gold, Game.ServerCount(ItemIds.Gold)));
        Assert.Equal(0, Owned(ItemIds.Gold));
        if (closedFirst)
        {
            Game.Tap("MP_MainRoleEdit/btn_close");
            Game.Run(2);
            Assert.Empty(Game.Link.CallsTo("ChangeMainRoleLevels"));
        }
        Save.SetItemToLocal(ItemIds.Gold, 40, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 40);
        Assert.Equal(25, Owned(ItemIds.Gold));

        if (!closedFirst) Game.Tap("MP_MainRoleEdit/btn_close");
        WaitUntilSettled();
        Game.WaitUntil(() => !PlayFabManager.me!.b_mainRole_LevelIsEditChge);
        Assert.Equal(3, Game.OnServer(call => call.Section<HeroLevels>().levels[0]));
        AssertBalance(ItemIds.Gold, 25);
    }

    /// <summary>
    /// A step of the forge and levels of the hero, neither confirmed, whose sum the server's gold no longer pays after
    /// another device spent from it, though it pays the step alone: what is short of their sum is owed by the next gain.
    /// </summary>
    [Fact]
    public void AForgeStepAndLevelsThatTheServersGoldNoLongerPaysTogetherAreOwedByTheNextGain()
    {
        Open(gold: 1_000_000);
        var forge = ForgeLoopController.me!;
        int step = (int)forge.GetForgeUpgradeGoldCost(forge.GetNextForgeUpgradeRule());
        // While the forge's upgrade panel is open, its steps gather there and are not sent.
        forge.SetForgeUpgradePanelOpen(true);
        forge.RequestStartForgeUpgrade();
        Assert.Equal(1_000_000 - step, Owned(ItemIds.Gold));
        for (int i = 0; i < 3; i++) Game.Tap(Damage.TrimEnd('/'));
        int levels = 1_000_000 - step - Owned(ItemIds.Gold);
        Game.Server.WithAccount(PlayFabManager.playfabID, call => call.Account.Items.Set(ItemIds.Gold, step + levels - 15));

        Assert.True(Save.TryApplyServerItemCount(ItemIds.Gold, Game.ServerCount(ItemIds.Gold)));
        Assert.Equal(0, Owned(ItemIds.Gold));
        Save.SetItemToLocal(ItemIds.Gold, 40, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 40);
        Assert.Equal(25, Owned(ItemIds.Gold));

        forge.SetForgeUpgradePanelOpen(false);
        Game.Tap("MP_MainRoleEdit/btn_close");
        WaitUntilSettled();
        Game.WaitUntil(() => !PlayFabManager.me!.b_mainRole_LevelIsEditChge && !forge.HasDeferredSync && Save.IsCoinUploadIdle(),
            seconds: 120);
        Assert.Equal(3, Game.OnServer(call => call.Section<HeroLevels>().levels[0]));
        AssertBalance(ItemIds.Gold, 25);
    }

    /// <summary>
    /// Another reply states the gold after the server charged a save of levels, while the save's answer is on its way: that
    /// count holds their price already. Taken with the levels off it again, it would show the gold short by their price and
    /// owe the rest to the next gains until another count came; it is left for the save's own answer.
    /// </summary>
    [Theory]
    [InlineData(10_000)]
    [InlineData(500)]
    public void ACountTakenAfterTheServerChargedASaveWhoseAnswerIsOnItsWayTakesTheLevelsOffOnce(int gold)
    {
        Open(gold: gold);
        for (int i = 0; i < 3; i++) Game.Tap(Damage.TrimEnd('/'));
        int left = Owned(ItemIds.Gold);
        Game.Link.AnswerAfter("ChangeMainRoleLevels", 5);
        Game.Tap("MP_MainRoleEdit/btn_close");
        Game.WaitUntil(() => Game.Link.CallsTo("ChangeMainRoleLevels").Count == 1);
        Game.Run(0.5);
        Assert.Equal(left, Game.ServerCount(ItemIds.Gold));

        Save.TryApplyServerItemCount(ItemIds.Gold, Game.ServerCount(ItemIds.Gold));
        Assert.Equal((left, 0L), (Owned(ItemIds.Gold), Save.GetSpendShortfall(ItemIds.Gold)));
        Game.WaitUntil(() => Save.dic_MainRoleType_ConfirmedLevel.GetValueOrDefault(0) == 3, 30);
        Save.SetItemToLocal(ItemIds.Gold, 40, add: true);
        Save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 40);
        Assert.Equal(left + 40, Owned(ItemIds.Gold));
        Game.WaitUntil(() => Save.IsCoinUploadIdle(), seconds: 120);
        AssertBalance(ItemIds.Gold, left + 40);
    }
}
