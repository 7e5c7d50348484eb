namespace Emberway.Game.Tests.Store;

using Emberway.Backend.Lobby;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Store.Pages;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression;

public sealed class GoldBoxScenarios : BattleScenario
{
    /// <summary>
    /// Clearing a level raises the idle gold rate on the server; the store's gold box then says, and pays, the new two hours,
    /// not those of the snapshot that the lobby read at login.
    /// </summary>
    [Fact]
    public void TheGoldBoxSaysWhatItPaysAfterALevelIsCleared()
    {
        EnterFight();
        WinLevel();
        Game.WaitUntil(() => Game.OnServer(MainlinePosition.CompletedLevelID) >= 0);

        Game.Tap("btn_out_mall");
        var box = Game.Find("box_gold")!.Get<UI_TimeBox>()!;
        Game.WaitUntil(() => box.State == "free");
        var (promised, pays) = ClaimFree(box);
        // A new account has the rate of no cleared level; the cleared level has raised it.
        float first = Game.OnServer(call =>
            call.Tables.Get<IdleIncomeDataClassObject>(TableNames.IdleIncome).Table.Rows[0].goldPerSecond);
        Assert.True(pays > IdleIncome.Gold(first, IdleIncome.GoldBoxSeconds), $"the box paid {pays}");
        Assert.Equal("x" + UIManager.ToThousand(pays), promised);
    }

    /// <summary>
    /// The fight goes on behind the store's page: a level cleared while the page is open raises the rate, and the box that
    /// the player is looking at says the new two hours before its claim pays them.
    /// </summary>
    [Fact]
    public void TheGoldBoxFollowsALevelClearedWhileThePageIsOpen()
    {
        EnterFight();
        Game.Tap("btn_out_mall");
        var box = Game.Find("box_gold")!.Get<UI_TimeBox>()!;
        Game.WaitUntil(() => box.State == "free" && box.tx_canGetCount!.Text.Length > 0);
        string before = box.tx_canGetCount!.Text;

        WinLevel();
        Game.WaitUntil(() => Game.OnServer(MainlinePosition.CompletedLevelID) >= 0);
        Game.WaitUntil(() => box.tx_canGetCount!.Text != before);
        var (promised, pays) = ClaimFree(box);
        Assert.Equal("x" + UIManager.ToThousand(pays), promised);
    }

    /// <summary>Takes the box's free claim once its count has settled: what it said, and the gold the server then paid.</summary>
    private (string Promised, int Pays) ClaimFree(UI_TimeBox box)
    {
        Game.Run(2);
        string promised = box.tx_canGetCount!.Text;
        int gold = Game.ServerCount(ItemIds.Gold);
        Game.Tap("box_gold/btn_buy");
        Game.WaitUntil(() => box._remain == 5);
        return (promised, Game.ServerCount(ItemIds.Gold) - gold);
    }
}
