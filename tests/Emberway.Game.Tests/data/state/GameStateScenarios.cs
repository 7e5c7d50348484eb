namespace Emberway.Game.Tests.Data.State;

using Emberway.Core.Json;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;

/// <summary>Where the game state meets the real lobby and backend, apart from the coin upload.</summary>
public sealed class GameStateScenarios : CoinScenario
{
    [Fact]
    public void ALoopTicketIsTakenOnBothSides()
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Stamina, 9));
        Enter();

        Assert.True(State.CheckTicketAndUse(LevelMode.XunHuan));
        Game.WaitUntil(() => Game.Link.CallsTo("CheckTickets").Count == 1);

        AssertSettlesAt(ItemIds.Stamina, 4);
    }

    [Fact]
    public void AFailedCallIsTriedAgainOnlyWhenThePlayerAsks()
    {
        Enter();
        int tries = 0;
        State.CallPopNeedIdle(() => tries++);
        Game.WaitForTerm("L_chongshi");
        Game.Run(5);
        Assert.Equal(0, tries);

        Game.Tap(UI_PopCom.me!.buttonOK.Node.Name);

        Game.WaitUntil(() => !Game.ShowsText(LG.St("L_chongshi")));
        Assert.Equal(1, tries);
    }

    /// <summary>
    /// A call fails while another's wait is up: the popup leaves that wait to its owner. A second call fails before the
    /// player has answered: the one button tries both again, and raises no wait that nobody would lower.
    /// </summary>
    [Fact]
    public void OneRetryTriesEveryCallThatFailedWhileThePopupWasUpAndLeavesTheWaitToItsOwners()
    {
        Enter();
        int first = 0, second = 0;
        UIManager.openWait = true;
        State.CallPopNeedIdle(() => first++);
        Game.Run(1);
        Assert.True(UI_PopCom.me!.IsHoldingForced);
        Assert.True(UIManager.openWait, "the popup lowered the wait of a call that was still out");

        // That call is answered; then another fails.
        UIManager.openWait = false;
        State.CallPopNeedIdle(() => second++, "L_tip_server_unsaved");
        Game.WaitForTerm("L_tip_server_unsaved");
        Game.Tap(UI_PopCom.me.buttonOK.Node.Name);

        Game.WaitUntil(() => !Game.ShowsText(LG.St("L_chongshi")));
        Assert.Equal((1, 1), (first, second));
        Assert.False(UIManager.openWait);

        // A popup that a lost session holds is not taken from it.
        PlayFabManager.me!.NetWorkErroPop();
        State.CallPopNeedIdle(() => first++);
        Game.Run(1);
        Assert.True(Game.ShowsText(LG.St("L_tip_networker")));
        Assert.False(Game.ShowsText(LG.St("L_chongshi")));
    }

    /// <summary>Told in the lobby, whose toasts show: a line beyond the item table's shows none, and one within it does.</summary>
    [Fact]
    public void AnObtainedTipOfAnItemThatTheTableLacksShowsNothingAndLogsNoFault()
    {
        Enter();
        Game.WaitUntil(() => !Game.Shows("toast"), seconds: 10);
        State.CallGetItemTip(State.dataItemM!.Count, 1);
        State.CallGetItemTip(-1, 1);
        Game.Step();
        Assert.False(Game.Shows("toast"));

        State.CallGetItemTip(ItemIds.Gold, 1);
        Game.Step();
        Assert.True(Game.Shows("toast"));
    }

    [Fact]
    public void ASweepGrantsItsLootAndUsesUpOneSweep()
    {
        Enter();
        State.dic_saveTime_data["saoDang_xunhuan_remain"] = "2";

        State.SaoDang_SaveLevelXunHuan(Json.Parse("""{"autoItems":[{"item":1,"count":30},{"item":20,"count":0}]}"""));

        Assert.Equal((30, "1"), (State.GetLocalItemCount(ItemIds.Gold), State.dic_saveTime_data["saoDang_xunhuan_remain"]));
    }
}
