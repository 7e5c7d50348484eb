namespace Emberway.Game.Tests.Lobby.Arena;

using Emberway.Backend.Arena;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Game.Arena;
using Emberway.Game.Arena.Page;
using Emberway.Game.Arena.Popups;
using Emberway.Game.Battle;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Game.Tests.Presentation;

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

    /// <summary>
    /// A higher division has both edges: a divider below its last promotion place and one above its first demotion place,
    /// each row coloured by its zone. The top division promotes no one, and has only the demotion divider.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 70)]
    [InlineData(6, 0, 60)]
    public void EachEdgeOfTheDivisionsZonesHasItsDivider(int division, int promotionMaxRank, int demotionMinRank)
    {
        StartAt(1, 6);
        Game.Server.WithAccount(PlayFabManager.playfabID, call => call.Section<ArenaAccount>().divisionId = division);
        bool? loaded = null;
        Game.WaitUntil(() => PlayFabManager.me is { IsArenaRequestInFlight: false });
        PlayFabManager.me!.Server_GetArenaData((success, _) => loaded = success);
        Game.WaitUntil(() => loaded is not null);
        Assert.Equal((true, division - 1), (loaded, ArenaProgress.DivisionIndex));

        UI_ArenaRanking? popup = null;
        UIManager.uiManager!.CallOnceUI(UI_ArenaRanking.PanelName, panel => popup = panel?.Get<UI_ArenaRanking>());
        Game.WaitUntil(() => popup is not null);
        popup!.Initialize(null, null);
        Game.Step();

        var shown = popup.ts_rankingContent!.Children.Where(child => child.Active).ToList();
        var dividers = shown.Select((node, at) => (node, at)).Where(item => item.node.Get<UI_ArenaRankingZoneDivider>() is not null)
            .Select(item => (item.at, item.node.Get<UI_ArenaRankingZoneDivider>()!.tx_label!.Text)).ToList();
        var expected = new List<(int, string)>();
        if (promotionMaxRank > 0) expected.Add((promotionMaxRank, "Promotion zone"));
        expected.Add((demotionMinRank - 1 + expected.Count, "Demotion zone"));
        Assert.Equal(expected, dividers);

        var zones = popup.Rows.Where(row => row.Node.Active && !row.CurrentEntry.IsPlayer)
            .ToDictionary(row => row.CurrentEntry.Rank, row => row.im_background!.Color);
        if (promotionMaxRank > 0)
            Assert.Equal(popup.color_promotionRowBackground, zones.Where(zone => zone.Key <= promotionMaxRank).Select(zone => zone.Value).Distinct().Single());
        Assert.Equal(popup.color_retentionRowBackground,
            zones.Where(zone => zone.Key > promotionMaxRank && zone.Key < demotionMinRank).Select(zone => zone.Value).Distinct().Single());
        Assert.Equal(popup.color_demotionRowBackground, zones.Where(zone => zone.Key >= demotionMinRank).Select(zone => zone.Value).Distinct().Single());

        // Each text of a place reads on its zone's colour, the pale green and the pink too, and on the player's own.
        foreach (var row in popup.Rows.Where(row => row.Node.Active).Append(popup.playerPinnedRow!))
            foreach (var text in new[] { row.tx_rank!, row.tx_name!, row.tx_combatPower!, row.tx_score! })
                Assert.True(TextContrast.Between(text.Color, row.im_background!.Color) >= 4.5f,
                    $"\"{text.Text}\" on the place of rank {row.CurrentEntry.Rank} contrasts {TextContrast.Between(text.Color, row.im_background.Color):0.00}:1");
    }

    /// <summary>A place that shows no entry, another player's place and a bot the server has not vouched for open no details.</summary>
    [Theory]
    [InlineData(false, 0, false, "L_loc_ranking_unready")]
    [InlineData(true, 0, false, "L_loc_ranking_player_invalid")]
    [InlineData(true, 12, false, "L_loc_ranking_detail_unready")]
    public void APlaceWhoseDetailsCannotShowSaysWhy(bool initialized, int botID, bool authoritative, string term)
    {
        StartAt(1, 6);
        var entry = new ArenaRankingEntry(5, "Rowan", 40, 2000, IsPlayer: false, botID, 0, 0, authoritative, 0, null, "another", 0);
        UI_ArenaRankingCard.OpenEntryDetails(initialized, entry, null);
        Assert.True(Game.ShowsText(LG.St(term)));
        Assert.False(Game.Shows("MP_AttributeInfo"));
    }

    /// <summary>
    /// Two quick presses of the ladder: the second opening is not told that the arena is busy, and the one read on its way
    /// fills the popup that it opened.
    /// </summary>
    [Fact]
    public void ASecondPressWhileTheLadderIsReadIsServedByThatRead()
    {
        var page = OpenArenaPage();
        var client = PlayFabManager.me!;
        Game.WaitUntil(() => !client.IsArenaRequestInFlight);

        page.BtnRanking();
        Assert.True(client.IsArenaRequestInFlight);
        page.BtnRanking();
        var popup = Game.WaitFor<UI_ArenaRanking>();
        popup.RefreshRanking([.. ArenaProgress.GetRankings().Take(5)]);
        Game.WaitUntil(() => !client.IsArenaRequestInFlight);
        Game.Step();
        Assert.False(Game.ShowsText(LG.St("L_arena_sync_wait")), "the second press was refused as busy");
        Assert.Equal(100, popup.Rows.Count(row => row.Node.Active));

        // Once the read has come back, the next press sends a read of its own.
        popup.BtnClose();
        page.BtnRanking();
        Assert.True(client.IsArenaRequestInFlight);
    }

    /// <summary>The server calls the player's own place "me"; once she has chosen a name, every arena screen shows that.</summary>
    [Fact]
    public void AmongTheTopThreeThePlayersOwnCardBearsTheNameSheChose()
    {
        var page = OpenArenaPage();
        var own = ArenaProgress.GetRankings().First(entry => entry.IsSelf);

        PlayFabManager.userName = "Ash";
        page.rankingCards[0]!.Initialize(own with { Rank = 1 }, null);
        Assert.Equal("Ash", Game.TextOf("Ranking_1/tx_name"));
        page.rankingCards[1]!.Initialize(ArenaProgress.GetRankings().First(entry => !entry.IsSelf), null);
        Assert.NotEqual("Ash", Game.TextOf("Ranking_2/tx_name"));
    }

    /// <summary>
    /// The week's best, whose hero levels the server counts before the game has them: her card among the top three reads the
    /// power of her own row, as her place in the ladder does, not the figure the server ranked her by.
    /// </summary>
    [Fact]
    public void AmongTheTopThreeThePlayersOwnCardShowsThePowerOfHerRow()
    {
        var page = OpenArenaPage();
        Game.Server.WithAccount(PlayFabManager.playfabID, call =>
        {
            call.Section<ArenaAccount>().score = 1000;
            call.Section<Emberway.Backend.Progression.LevelUp.HeroLevels>().levels[Emberway.Rules.Progression.LevelUp.MainRoleLevelRules.DamageType] += 30;
        });
        Game.WaitUntil(() => !PlayFabManager.me!.IsArenaRequestInFlight);
        PlayFabManager.me!.Server_GetArenaData(null);
        Game.WaitUntil(() => !PlayFabManager.me!.IsArenaRequestInFlight && page.rankingCards[0]!.Entry.IsSelf);

        long power = CombatPowerManager.me!.GetCombatPower();
        Assert.NotEqual(power, ArenaProgress.GetRankings()[0].CombatPower);
        Assert.Equal(CombatStatDisplayUtility.Format(power), Game.TextOf("tx_playercombatPower"));
        Assert.Equal(Game.TextOf("tx_playercombatPower"), Game.TextOf("Ranking_1/tx_combatPower"));
    }

    /// <summary>
    /// At the largest score that the ladder holds, ten digits, the page's own figure, the first card and the ladder's rows
    /// and pinned place each show it whole within their rooms.
    /// </summary>
    [Fact]
    public void TheLaddersLargestScoreFitsThePageTheCardsAndTheLadder()
    {
        var page = OpenArenaPage();
        Game.Server.WithAccount(PlayFabManager.playfabID, call => call.Section<ArenaAccount>().score = int.MaxValue);
        Game.WaitUntil(() => !PlayFabManager.me!.IsArenaRequestInFlight);
        PlayFabManager.me!.Server_GetArenaData(null);
        Game.WaitUntil(() => !PlayFabManager.me!.IsArenaRequestInFlight && page.rankingCards[0]!.Entry.IsSelf);
        Game.Run(1);
        const string Largest = "2147483647";
        Assert.Equal((Largest, Largest), (Game.TextOf("M_Arena/tx_playerScore"), Game.TextOf("Ranking_1/tx_score")));
        AssertShownTextsFit<UI_Arena>();
        Game.Photograph("arena_page_largest_score");

        page.BtnRanking();
        Game.WaitFor<UI_ArenaRanking>();
        Game.WaitUntil(() => !PlayFabManager.me!.IsArenaRequestInFlight);
        Game.Run(1);
        Assert.Equal(Largest, Game.TextOf("pinned/tx_score"));
        AssertShownTextsFit<UI_ArenaRanking>();
        float size = Game.Find("pinned/tx_score").Get<Emberway.Engine.Text.Label>()!.FittedFontSize;
        Assert.True(size >= 26, $"the pinned place's score shrinks to {size}");
        Game.Photograph("arena_ranking_largest_score");
    }

    /// <summary>The arena page of a player at 3-7, once the server's ladder shows on it.</summary>
    private UI_Arena OpenArenaPage()
    {
        StartAt(3, 7);
        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => ArenaProgress.HasServerData && Game.Shows("Ranking_1/tx_name"));
        return Game.WaitFor<UI_Arena>();
    }

    private static Color BackgroundOf(Node row, UI_ArenaRanking popup) =>
        row.Get<UI_ArenaRankingRow>() is { CurrentEntry.IsPlayer: false, im_background: { } bg } ? bg.Color : popup.color_retentionRowBackground;
}
