namespace Emberway.Game.Tests.Progression.LevelUp;

using Emberway.Backend.Progression.LevelUp;
using Emberway.Game.Presentation.Descriptions;
using Emberway.Game.Progression.LevelUp;
using Emberway.Rules.Data;

/// <summary>The chests that levels pay, and where one put by unopened is found again.</summary>
public sealed partial class HeroLevelScenarios
{
    private const int GemChest = 31;

    /// <summary>
    /// The card of the next reward, a chest again, lights while a chest put by unopened is held, and a tap on it opens them
    /// all. A card of another reward only explains it; the chest that the fiftieth level pays is then shown beside.
    /// </summary>
    [Fact]
    public void TheNextRewardsCardOpensAChestPutByUnopened()
    {
        Game.Arrange(call => call.Account.Items.Set(GemChest, 1));
        Open(gold: 1_000_000, levels: [20, 10, 10]);
        const string Card = "MP_MainRoleEdit/stageReward_item/cell";
        Game.Run(0.2);
        Assert.True(Game.Shows(Card + "/redPoint"));
        Game.Photograph("hero-levels-held-chest");

        Game.Tap(Card);
        Game.Tap("MP_PopCom/buttonOK");
        Game.WaitUntil(() => Owned(GemChest) == 0 && Game.Shows("MP_ItemShow"));
        AssertBalance(GemChest, 0);
        Game.Run(0.2);
        Assert.False(Game.Shows(Card + "/redPoint"));
        CloseRewards();
        Game.WaitUntil(() => !Game.Shows("MP_ItemShow"));

        // The fiftieth level pays a chest that is put by; the sixtieth's diamonds do not point to it.
        for (int i = 0; i < 10; i++) Game.Tap(Crit.TrimEnd('/'));
        Game.WaitUntil(() => Game.Shows("MP_ItemShow") && Owned(GemChest) == 1, seconds: 60);
        CloseRewards();
        Game.Run(0.2);
        Assert.Equal(ItemIds.Diamond, Game.Find(Card).Get<UI_Description>()!._line);
        Assert.False(Game.Shows(Card + "/redPoint"));
        Assert.True(Game.Shows("MP_MainRoleEdit/heldChest/cell/redPoint"));
    }

    /// <summary>
    /// A chest put by unopened stays in sight, also at the highest level, where no card of a next reward shows: the hero's
    /// entry lights for it with no level left to buy, and the page shows it, with its count, in a cell that lights and opens
    /// them all; then both go out.
    /// </summary>
    [Fact]
    public void AChestPutByUnopenedLightsTheEntryAndShowsOnThePage()
    {
        const string Held = "MP_MainRoleEdit/heldChest";
        ArrangeCleared(1, 5);
        Game.Arrange(call => call.Account.Items.Set(GemChest, 2));
        Game.Arrange(call => call.Section<HeroLevels>().levels = [170, 170, 160]);
        EnterQuietLobby();
        Game.WaitUntil(() => Game.Shows("btn_out_hero/redPoint"));

        Game.Tap("btn_out_hero");
        Game.WaitFor<UI_MainRoleEdit>();
        Game.Run(0.2);
        Game.Photograph("hero-levels-chest-put-by");
        Assert.False(Game.Shows("MP_MainRoleEdit/stageReward_item"));
        Assert.True(Game.Shows(Held + "/cell/redPoint"));
        Assert.Equal("x2", Game.TextOf(Held + "/tx_count"));

        Game.Tap(Held + "/cell");
        Game.Tap("MP_PopCom/buttonOK");
        Game.WaitUntil(() => Owned(GemChest) == 0 && Game.Shows("MP_ItemShow"));
        AssertBalance(GemChest, 0);
        CloseRewards();
        Game.WaitUntil(() => !Game.Shows(Held));
        Game.Tap("MP_MainRoleEdit/btn_close");
        Game.WaitUntil(() => !Game.Shows("MP_MainRoleEdit") && !Game.Shows("btn_out_hero/redPoint"));
    }
}
