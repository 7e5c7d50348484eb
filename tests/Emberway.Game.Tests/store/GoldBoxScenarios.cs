namespace Emberway.Game.Tests.Store;

using Emberway.Backend.Lobby;
using Emberway.Core.Assets;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Store.Pages;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;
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
        var box = OpenTheStoreFromTheFight();
        string before = box.tx_canGetCount!.Text;

        WinLevel();
        Game.WaitUntil(() => Game.OnServer(MainlinePosition.CompletedLevelID) >= 0);
        Game.WaitUntil(() => box.tx_canGetCount!.Text != before);
        var (promised, pays) = ClaimFree(box);
        Assert.Equal("x" + UIManager.ToThousand(pays), promised);
    }

    /// <summary>
    /// A read of the snapshot that the server answers before a level's clear lands, and whose answer arrives after it,
    /// brings the old rate: the box still says what its claim pays, rather than lag a level behind it.
    /// </summary>
    [Fact]
    public void TheGoldBoxFollowsALevelClearedWhileAnOlderReadIsOut()
    {
        var box = OpenTheStoreFromTheFight();
        while (Battle.CurrentSubStage < Battle.CurrentWaveCount)
        {
            WinWave();
            WaitForWave();
        }

        // The next read reaches the server at once and its answer takes a while; a research raising the rate sends it.
        Game.Link.AnswerLate("GetSetTime", 14);
        int reads = Game.Link.CallsTo("GetSetTime").Count;
        LobbyManager.me!.InvalidateAutoIncomeSnapshot();
        Game.WaitUntil(() => Game.Link.CallsTo("GetSetTime").Count > reads && Game.Link.CallsTo("GetSetTime")[^1].Reply is not null);
        Game.Link.Rule = null;

        WinWave();
        Game.WaitUntil(() => Game.OnServer(MainlinePosition.CompletedLevelID) >= 0);
        Assert.True(PlayFabManager.b_getAutoIncomeDoing, "the older read was answered before the level's clear landed");
        Game.WaitUntil(() => !PlayFabManager.b_getAutoIncomeDoing && Game.Link.IsQuiet, seconds: 20);
        var (promised, pays) = ClaimFree(box);
        Assert.Equal("x" + UIManager.ToThousand(pays), promised);
    }

    /// <summary>
    /// A store's page closed for a while is taken down, and the next visit makes it anew. A level cleared meanwhile raises
    /// the rate: the new page's box says what its claim now pays, not the rate of the snapshot read before the clear.
    /// </summary>
    [Fact]
    public void TheGoldBoxOfAStoreMadeAgainFollowsALevelClearedWhileClosed()
    {
        Game.Arrange(call => Assert.Null(StageChore.PutAt(call, new MainlineNode(9, 1))));
        EnterFight();
        // The lobby makes the page in the background once it has settled.
        Game.WaitUntil(() => UI_Store.me.IsAlive(), seconds: 20);
        LobbyManager.me!.CallMall();
        Game.WaitUntil(() => Game.Find("box_gold")!.Get<UI_TimeBox>()!.tx_canGetCount!.Text.Length > 0);
        LobbyManager.me!.CloseMall();
        Game.WaitUntil(() => !UI_Store.me.IsAlive(), seconds: 30);
        int cleared = Game.OnServer(MainlinePosition.CompletedLevelID);

        WinLevel();
        Game.WaitUntil(() => Game.OnServer(MainlinePosition.CompletedLevelID) > cleared && Game.Link.IsQuiet, seconds: 30);
        Game.Tap("btn_out_mall");
        var box = Game.Find("box_gold")!.Get<UI_TimeBox>()!;
        Game.WaitUntil(() => box.State == "free" && !PlayFabManager.b_getAutoIncomeDoing);
        var (promised, pays) = ClaimFree(box);
        Assert.Equal("x" + UIManager.ToThousand(pays), promised);
    }

    /// <summary>The gold box on the store's page, opened from the fight, once it says what its free claim pays.</summary>
    private UI_TimeBox OpenTheStoreFromTheFight()
    {
        EnterFight();
        Game.Tap("btn_out_mall");
        var box = Game.Find("box_gold")!.Get<UI_TimeBox>()!;
        Game.WaitUntil(() => box.State == "free" && box.tx_canGetCount!.Text.Length > 0);
        return box;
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
