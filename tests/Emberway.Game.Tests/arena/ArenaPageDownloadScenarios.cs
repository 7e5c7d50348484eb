namespace Emberway.Game.Tests.Arena;

using Emberway.Engine.Scenes;
using Emberway.Game.Arena;
using Emberway.Game.Arena.Page;
using Emberway.Game.Arena.Popups;
using Emberway.Game.Tests.Assets.Downloads;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Testing;

/// <summary>The arena page in the edition that fetches each popup's bundle the first time that it opens.</summary>
public sealed class ArenaPageDownloadScenarios : MiniGameDownloadTest
{
    private const string RankingBundle = "/downloads/pack_mp_arenaranking";

    /// <summary>
    /// The ladder's popup is asked for and the page closed before the popup's bundle has come: the popup that arrives late
    /// is not left over the lobby, unread; pressed again from the reopened page, it opens and is filled.
    /// </summary>
    [Fact]
    public void ALadderPopupThatArrivesAfterThePageClosedIsNotLeftOverTheLobby()
    {
        BattleScenario.Arrange(Game, 3, 7);
        Game.EnterLobby();
        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => ArenaProgress.HasServerRankingData && !Game.Shows("mask_loading"));
        var page = Game.WaitFor<UI_Arena>();
        Game.WaitUntil(() => Game.Link.IsQuiet);

        Game.Link.LongestDelay = 3;
        Game.Link.FailNext(RankingBundle, Fault.Delay);
        page.BtnRanking();
        Game.Run(0.2);
        page.BtnClose();
        Game.WaitUntil(() => Game.Link.Sent.Any(call => call.Request.Path == RankingBundle) && Game.Link.IsQuiet, seconds: 20);
        Game.Run(1);
        Assert.False(Game.Shows("MP_ArenaRanking/btn_close"), "the late ladder was left open");

        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => Game.Shows("M_Arena/btn_ranking"));
        Game.Tap("btn_ranking");
        Game.WaitUntil(() => Game.Shows("MP_ArenaRanking/btn_close")
            && Scenes.Find<UI_ArenaRanking>()!.Rows.Any(row => row.Node.Active));
    }
}
