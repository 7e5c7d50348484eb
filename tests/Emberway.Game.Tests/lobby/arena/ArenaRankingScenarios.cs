namespace Emberway.Game.Tests.Lobby.Arena;

using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Game.Arena;
using Emberway.Game.Arena.Page;
using Emberway.Game.Arena.Popups;
using Emberway.Game.Battle;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Lobby.Battle;

/// <summary>A player of the first division who looks at the week's ladder.</summary>
public sealed class ArenaRankingScenarios : BattleScenario
{
    [Fact]
    public void AHundredPlacesInTheirZonesColoursWithTheDividerAndThePlayerPinned()
    {
        StartAt(1, 6);
        bool? loaded = null;
        Game.WaitUntil(() => PlayFabManager.me is { IsArenaRequestInFlight: false });
        PlayFabManager.me!.Server_GetArenaRanking((success, _) => loaded = success);
        Game.WaitUntil(() => loaded is not null);
        Assert.True(loaded);

        UI_ArenaRanking? popup = null;
        UIManager.uiManager!.CallOnceUI(UI_ArenaRanking.PanelName, panel => popup = panel?.Get<UI_ArenaRanking>());
        Game.WaitUntil(() => popup is not null);
        popup!.Initialize(null, null);
        Game.Step();

        Assert.Equal(100, popup.Rows.Count(row => row.Node.Active));
        var content = popup.ts_rankingContent!;
        var shown = content.Children.Where(child => child.Active).ToList();
        // The first division promotes its first 90 places and demotes none.
        Assert.Equal(101, shown.Count);
        Assert.Equal(("RankingZoneDivider_1", "Promotion zone"), (shown[90].Name, Game.TextOf("RankingZoneDivider_1/tx_label")));
        Assert.Equal(popup.color_promotionRowBackground, BackgroundOf(shown[89], popup));
        Assert.Equal(popup.color_retentionRowBackground, BackgroundOf(shown[91], popup));
        int rank = ArenaProgress.GetPlayerRank();
        Assert.Equal(rank.ToString(System.Globalization.CultureInfo.InvariantCulture), Game.TextOf("pinned/tx_rank"));
        Assert.Matches(@"^Day ends in \d\d:\d\d:\d\d$", Game.TextOf("tx_countdown"));
        // A bot's row wears its avatar, as the page's cards do, and not the template's portrait.
        var bot = popup.Rows.First(row => row.Node.Active && row.CurrentEntry.BotID > 0);
        Assert.NotNull(bot.im_avatar!.Sprite);
        Assert.Same(UI_Arena.GetBotAvatarSprite(bot.CurrentEntry.BotID, null), bot.im_avatar.Sprite);
        Game.Photograph("arena_ranking");

        string before = Game.TextOf("tx_countdown");
        Game.Run(1.1);
        Assert.NotEqual(before, Game.TextOf("tx_countdown"));

        popup.RefreshRanking([.. ArenaProgress.GetRankings().Take(5)]);
        Assert.Equal(5, popup.Rows.Count(row => row.Node.Active));
        Assert.Equal(100, popup.Rows.Count);

        // The server heard of a weaker hero at her last duel; her own place shows the power that the arena page shows.
        popup.RefreshRanking([.. ArenaProgress.GetRankings().Select(entry => entry.IsPlayer ? entry with { CombatPower = 1 } : entry)]);
        Assert.Equal(CombatStatDisplayUtility.Format(CombatPowerManager.me!.GetCombatPower()), Game.TextOf("pinned/tx_combatPower"));
    }

    /// <summary>The server calls the player's own place "me"; once she has chosen a name, every arena screen shows that.</summary>
    [Fact]
    public void AmongTheTopThreeThePlayersOwnCardBearsTheNameSheChose()
    {
        StartAt(3, 7);
        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => ArenaProgress.HasServerData && Game.Shows("Ranking_1/tx_name"));
        var page = Game.WaitFor<UI_Arena>();
        var own = ArenaProgress.GetRankings().First(entry => entry.IsSelf);

        PlayFabManager.userName = "Ash";
        page.rankingCards[0]!.Initialize(own with { Rank = 1 }, null);
        Assert.Equal("Ash", Game.TextOf("Ranking_1/tx_name"));
        page.rankingCards[1]!.Initialize(ArenaProgress.GetRankings().First(entry => !entry.IsSelf), null);
        Assert.NotEqual("Ash", Game.TextOf("Ranking_2/tx_name"));
    }

    private static Color BackgroundOf(Node row, UI_ArenaRanking popup) =>
        row.Get<UI_ArenaRankingRow>() is { CurrentEntry.IsPlayer: false, im_background: { } bg } ? bg.Color : popup.color_retentionRowBackground;
}
