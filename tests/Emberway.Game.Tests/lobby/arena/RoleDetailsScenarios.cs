namespace Emberway.Game.Tests.Lobby.Arena;

using Emberway.Backend.Lobby;
using Emberway.Game.Arena;
using Emberway.Game.Arena.Attributes;
using Emberway.Game.Arena.Popups;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Game.Tests.Presentation.Language;
using Emberway.Rules.Arena;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Lobby;

/// <summary>A player who looks at herself and at a rival of the ladder.</summary>
public sealed class RoleDetailsScenarios : BattleScenario
{
    [Fact]
    public void ThePlayerAndABotShowEightSlotsAnEmptyDroneAndTheirFifteenAttributes()
    {
        ArrangeGear(age: 1, level: 3, weapon: Handgun);
        StartAt(1, 6);
        UI_AttributeInfoEntry.OpenLocalPlayer();
        var view = WaitForDetails();
        Assert.Equal(9, view.ts_equipmentContent!.GetAllBelow<UI_AttributeInfoCollectionItem>().Count);
        Assert.Same(view.ts_equipmentContent.Children[8].Get<UI_AttributeInfoCollectionItem>(), view.EquipmentViews[(int)EquipmentSlot.Weapon]);
        Assert.Equal(("Lv.3", "Empty"), (view.EquipmentViews[0]!.tx_level!.Text, view.DroneView!.tx_level!.Text));
        Assert.Equal((2, 13), StatCounts(view));
        // The game ships no table of its own for the list, which warns of nothing.
        Assert.DoesNotContain(Game.Warnings, line => line.Contains("[AttributeInfo]", StringComparison.Ordinal));
        Assert.Equal("Attack", view.ts_basicStatContent!.Children[0].Get<UI_AttributeInfoStatItem>()!.tx_name!.Text);
        // The power reads as the lobby's label reads it.
        var lobbyPower = Game.Find("text_combat").Get<Engine.Text.Label>()!;
        Assert.Equal(lobbyPower.Text, view.tx_combatPower!.Text);
        var ownPortrait = view.im_roleIcon!.Sprite;
        Assert.NotNull(ownPortrait);
        Game.Run(0.5);
        Game.Photograph("role_details_player");

        bool? loaded = null;
        Game.WaitUntil(() => PlayFabManager.me is { IsArenaRequestInFlight: false });
        PlayFabManager.me!.Server_GetArenaRanking((success, _) => loaded = success);
        Game.WaitUntil(() => loaded is not null);
        var bot = ArenaProgress.GetRankings().First(entry => !entry.IsPlayer);
        var botPortrait = Emberway.Game.Arena.Page.UI_Arena.GetBotAvatarSprite(bot.BotID, null);
        UI_AttributeInfoEntry.OpenArenaBot(ArenaProgress.GetAttributeInfoProfile(bot), botPortrait);
        Game.WaitUntil(() => view.EquipmentViews[0]!.tx_level!.Text != "Lv.3" && view.EquipmentViews[0]!.tx_level!.Text != "Loading…", seconds: 20);
        Assert.False(Game.Shows("LoaidngMask"));
        Assert.True(view.IsArenaBotTarget(bot.BotID, ArenaProgress.AiPowerSnapshotVersion));
        Assert.Equal(bot.DisplayName, view.tx_roleName!.Text);
        Assert.Same(botPortrait, view.im_roleIcon.Sprite);
        Assert.All(view.EquipmentViews, slot => Assert.StartsWith("Lv.", slot!.tx_level!.Text));
        Assert.Equal("Empty", view.DroneView.tx_level.Text);
        Assert.Equal((2, 13), StatCounts(view));
        // The bot's skills, each with its icon and level; the pets follow the player's, and she has none.
        var skills = view.ts_skillContent!.GetAllBelow<UI_AttributeInfoAbilityItem>().Where(item => item.Node.Active).ToArray();
        Assert.Equal(ArenaBotStats.SkillCount(bot.BotID, ArenaProgress.DivisionIndex + 1), skills.Length);
        Assert.All(skills, skill => Assert.Matches("^Lv\\.[0-9]+$", skill.tx_level!.Text));
        Assert.All(skills, skill => Assert.NotSame(view.sp_abilityPlaceholder, skill.im_icon!.Sprite));
        Assert.DoesNotContain(view.ts_petContent!.GetAllBelow<UI_AttributeInfoAbilityItem>(), item => item.Node.Active);
        Assert.Single(Game.Link.CallsTo("GetArenaBotProfile"));
        Game.Photograph("role_details_bot");

        UI_AttributeInfoEntry.OpenArenaBot(ArenaProgress.GetAttributeInfoProfile(bot), null);
        Game.Run(0.5);
        Assert.Single(Game.Link.CallsTo("GetArenaBotProfile"));

        // The player again: her own portrait, not the one the bot left behind.
        UI_AttributeInfoEntry.OpenLocalPlayer();
        Game.WaitUntil(() => view.EquipmentViews[0]!.tx_level!.Text == "Lv.3");
        Assert.Same(ownPortrait, view.im_roleIcon.Sprite);
        Assert.Equal(lobbyPower.Text, view.tx_combatPower.Text);

        // A list of attributes that brings icons shows each beside its name.
        var icons = new AttributeInfoData();
        icons.SetRows([
            new AttributeInfoDefinition("attack", AttributeInfoSection.Basic, AttributeInfoValueFormat.Integer, "L_att_damage", 1) { sp_icon = ownPortrait },
            new AttributeInfoDefinition("critical_chance", AttributeInfoSection.Rare, AttributeInfoValueFormat.Percent, "L_att_crit", 2),
        ]);
        view.attributeInfoData = icons;
        UI_AttributeInfoEntry.OpenLocalPlayer();
        Game.Run(0.2);
        var attack = view.ts_basicStatContent!.Children[0].Get<UI_AttributeInfoStatItem>()!;
        Assert.Equal((1, 1), StatCounts(view));
        Assert.Equal((true, true), (attack.im_icon!.Enabled, ReferenceEquals(ownPortrait, attack.im_icon.Sprite)));
        Assert.False(view.ts_rareStatContent!.Children[0].Get<UI_AttributeInfoStatItem>()!.im_icon!.Enabled);
        view.attributeInfoData = null;

        // Closed while another bot's loadout is asked for: the popup waits parked, and the late reply is dropped.
        var other = ArenaProgress.GetRankings().First(entry => !entry.IsPlayer && entry.BotID != bot.BotID);
        UI_AttributeInfoEntry.OpenArenaBot(ArenaProgress.GetAttributeInfoProfile(other), null);
        Assert.Equal("Loading…", view.EquipmentViews[0]!.tx_level!.Text);
        UIManager.uiManager!.SetClosePannel(view.Node);
        Game.WaitUntil(() => Game.Link.CallsTo("GetArenaBotProfile").Count == 2 && Game.Link.IsQuiet, seconds: 20);
        Assert.False(view.IsArenaBotTarget(other.BotID, ArenaProgress.AiPowerSnapshotVersion));
        Assert.Equal("Loading…", view.EquipmentViews[0]!.tx_level!.Text);
    }

    [Fact]
    public void ThePlayersOwnPlaceTurnsIntoTheServersProfileAndAnotherPlayersIsRefusedAndReadsUnavailable()
    {
        ArrangeGear(age: 1, level: 3, weapon: Handgun);
        StartAt(1, 6);
        Game.WaitUntil(() => PlayFabManager.me is { IsArenaRequestInFlight: false });
        UI_AttributeInfoEntry.OpenArenaPlayer(PlayFabManager.playfabID, null, Core.Maths.Color.White);
        var view = WaitForDetails();
        Assert.Equal("Lv.3", view.EquipmentViews[0]!.tx_level!.Text);
        Game.WaitUntil(() => view.tx_roleName!.Text == "Me", seconds: 20);
        Assert.False(Game.Shows("LoaidngMask"));
        Assert.Single(Game.Link.CallsTo("GetArenaPlayerProfile"));
        Assert.True(view.IsArenaPlayerTarget(PlayFabManager.playfabID));
        Assert.Equal(("Me", "Lv.3", "Empty"), (view.tx_roleName!.Text, view.EquipmentViews[0]!.tx_level!.Text, view.DroneView!.tx_level!.Text));
        Assert.Equal((2, 13), StatCounts(view));

        var rival = new ArenaAttributeInfoProfile("Orla", 900, 40, 800, true, 0, 1, 0, 1, null);
        UI_AttributeInfoEntry.OpenArenaPlayer("ANOTHERPLAYER01", rival, null, Core.Maths.Color.White);
        Game.WaitUntil(() => view.EquipmentViews[0]!.tx_level!.Text != "Loading…", seconds: 20);
        Assert.Equal(2, Game.Link.CallsTo("GetArenaPlayerProfile").Count);
        Assert.False(Game.Shows("LoaidngMask"));
        Assert.Equal(("Orla", "900"), (view.tx_roleName!.Text, view.tx_combatPower!.Text));
        Assert.All(view.EquipmentViews, slot => Assert.Equal("Unavailable", slot!.tx_level!.Text));
        Assert.True(Game.ShowsText("Showing the last known figures: That player cannot be shown"));
        Assert.Equal((2, 13), StatCounts(view));
        Game.Photograph("role_details_other_player");
    }

    /// <summary>
    /// Her own place on the ladder lists, once the server's profile has come, the fifteen figures that her forge gives her
    /// at once: the server sums her gear, attributes, hero levels and research as the game does, each rare value in its
    /// own place of the list.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(9, 15)]
    public void HerOwnDetailsReadTheSameFromTheServerAsFromHerForge(int chapter, int stage)
    {
        Game.Arrange(call => Assert.Null(StageChore.PutAt(call, new MainlineNode(chapter, stage))));
        EnterFight();
        Game.WaitUntil(() => PlayFabManager.me is { IsArenaRequestInFlight: false });
        UI_AttributeInfoEntry.OpenLocalPlayer();
        var view = WaitForDetails();
        var local = StatRows(view);
        Assert.Equal(15, local.Length);
        Assert.True(local.Count(row => row.Value != "0%" && row.Value.EndsWith('%')) >= 6, string.Join(", ", local));

        UI_AttributeInfoEntry.OpenArenaPlayer(PlayFabManager.playfabID, null, Core.Maths.Color.White);
        Game.WaitUntil(() => view.tx_roleName!.Text == "Me", seconds: 20);
        Assert.False(Game.Shows("LoaidngMask"));
        Assert.Equal(local, StatRows(view));
    }

    /// <summary>
    /// She puts on what she has just forged and at once looks at her own place. While the item she took off waits for her,
    /// the server cannot know of the swap, and her own figures stay; once she sells it, the server's profile that takes
    /// their place wears the new item too, not the gear the server knew before her forge's journal went.
    /// </summary>
    [Fact]
    public void HerOwnPlaceShowsTheGearSheHasJustPutOn()
    {
        ArrangeGear(age: 1, level: 20, weapon: Handgun);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, 10));
        StartAt(1, 6);
        var forge = ForgeLoopController.me!;
        Game.WaitUntil(() => forge.CanAcceptInput && PlayFabManager.me is { IsArenaRequestInFlight: false } && !forge.HasDeferredSync, 30);
        forge.RequestForgeOnce();
        var worn = forge.PendingEquipment!;
        forge.RequestEquipPending();
        Assert.Equal(worn.instanceId, forge.State.GetEquipped(worn.slot)?.instanceId);

        foreach (bool sold in new[] { false, true })
        {
            if (sold) forge.RequestSellPending(confirmHighRarity: true);
            int reads = Game.Link.CallsTo("GetArenaPlayerProfile").Count;
            UI_AttributeInfoEntry.OpenArenaPlayer(PlayFabManager.playfabID, null, Core.Maths.Color.White);
            var view = WaitForDetails();
            var slot = view.EquipmentViews[(int)worn.slot]!;
            var (level, stats) = (slot.tx_level!.Text, StatRows(view));
            Assert.Equal($"Lv.{Math.Max(1, worn.level)}", level);
            Game.WaitUntil(() => Game.Link.CallsTo("GetArenaPlayerProfile").Count > reads && Game.Link.IsQuiet && !Game.Shows("LoaidngMask"), 30);
            Assert.Equal((level, sold, sold), (slot.tx_level.Text, view.tx_roleName!.Text == "Me", Game.Link.CallsTo("ForgeSync").Count > 0));
            Assert.Equal(stats, StatRows(view));
            Game.Photograph(sold ? "role_details_own_after_sale" : "role_details_own_swap_waiting");
        }
    }

    /// <summary>
    /// Each of the fifteen rows has a name of its own in each language: the health in the basic block and the health
    /// bonus in the rare one are two figures, and a player must tell which is which.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void EachAttributeOfTheDetailsHasANameOfItsOwnInEachLanguage(string locale, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        StartAt(1, 6);
        UI_AttributeInfoEntry.OpenLocalPlayer();
        var view = WaitForDetails();
        Game.Run(0.5);
        var rows = StatRows(view);
        Assert.Equal(15, rows.Length);
        Assert.Equal(15, rows.Select(row => row.Name).Distinct().Count());
        // The rare one reads as the forge's bonus, which no other name of the list holds.
        Assert.Equal((LG.St("L_loc_stat_hp"), LG.St("L_equip_att_HealthMulti")), (rows[1].Name, rows[^1].Name));
        Assert.DoesNotContain(rows[..^1], row => rows[^1].Name.Contains(row.Name, StringComparison.Ordinal)
            || row.Name.Contains(rows[^1].Name, StringComparison.Ordinal));
        Assert.Empty(ScreenLanguage.Faults(language));
        Game.Photograph($"role_details.{locale}");
    }

    /// <summary>
    /// Without a lobby head to name her, the hero's stat table does, in a term or in plain words like the other fighters'
    /// names; a blank name there leaves the hero's term.
    /// </summary>
    [Theory]
    [InlineData("Ember", "Ember")]
    [InlineData("L_monster_wolf", "Wolf")]
    [InlineData(" ", "Hero")]
    public void WithoutALobbyHeadTheHerosTableNamesHer(string tableName, string shown)
    {
        StartAt(1, 6);
        var heroes = new EnemyDataClassObject();
        heroes.SetRows(SaveManager.me!.dataMainRoleM!.Table.Rows.Select((row, index) => index == 0 ? row with { name = tableName } : row));
        SaveManager.me.dataMainRoleM = heroes;

        UI_AttributeInfoEntry.OpenLocalPlayer();
        Assert.Equal(shown, WaitForDetails().tx_roleName!.Text);
    }

    private UI_AttributeInfo WaitForDetails()
    {
        Game.WaitUntil(() => Game.Shows("MP_AttributeInfo/tx_roleName"));
        return Game.Find("MP_AttributeInfo").Get<UI_AttributeInfo>()!;
    }

    private static (string Name, string Value)[] StatRows(UI_AttributeInfo view) =>
        [.. new[] { view.ts_basicStatContent!, view.ts_rareStatContent! }.SelectMany(block => block.Children)
            .Where(child => child.Active).Select(child => child.Get<UI_AttributeInfoStatItem>()!)
            .Select(row => (row.tx_name!.Text, row.tx_value!.Text))];

    private static (int, int) StatCounts(UI_AttributeInfo view) =>
        (view.ts_basicStatContent!.Children.Count(child => child.Active), view.ts_rareStatContent!.Children.Count(child => child.Active));
}
