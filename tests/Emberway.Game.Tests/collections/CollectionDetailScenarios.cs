/*
 * Plays the collection card popup for skills, pets and research nodes in a running game, and
 * checks what it shows and what its buttons do. A scenario writes an account with Enter, which
 * also logs in and waits for the collections. OpenTab then brings up a page, a tap on a widget
 * opens the card, and Text reads from inside it. The popup is also fed hand-built models through
 * Show, and its button wording is tested on its own with no session. Account set-up has to come
 * before the login, and a tab has to be open before its widgets are tapped.
 */
namespace Emberway.Game.Tests.Collections;

using System.Globalization;
using System.Text.RegularExpressions;
using Emberway.Backend.Collections.Skills;
using Emberway.Backend.Lobby;
using Emberway.Core.Maths;
using Emberway.Engine.Localization;
using Emberway.Engine.App;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Collections.Pages;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Testing.Pictures;

public sealed class CollectionDetailScenarios : GameTest
{
    /// <summary>
    /// Ends in a slash because it prefixes paths inside the popup. Checks on the popup itself use
    /// the bare name.
    /// </summary>
    private const string Popup = "MP_CollectionDetail/";
    /// <summary>
    /// The grid names its cells by skill ID, so the literal "skill_1" in the paths below must
    /// change together with this.
    /// </summary>
    private const int EmberBolt = 1;

    /// <summary>
    /// Looked up afresh at each use, so it can be read only while the popup can be found.
    /// </summary>
    private UI_CollectionDetail Detail => Game.Find("MP_CollectionDetail").Require<UI_CollectionDetail>();

    [Fact]
    public void ASkillFromTheGridShowsItsLevelEffectAndPriceAndIsUpgradedAndEquippedThere()
    {
        // Levels 1 and 2 cost 2 and 3 shards; level 3 costs 4.
        Enter(owned: (EmberBolt, 1, 5));
        OpenTab("tab_skills", "SkillsTab/SummonBar");
        Game.Tap("skill_1");
        Game.WaitUntil(() => Game.Shows(Popup + "btn_upgrade"));
        // The label sets shards held against the price of the next level: 5 held, 2 needed.
        Assert.Equal(("Ember Bolt", "Lv.1", "5/2"), (Text("tx_qualityAndName"), Text("tx_level"), Text("slider_progress/Label")));
        Assert.StartsWith("Ember Bolt: deals ", Text("tx_description"), StringComparison.Ordinal);
        Assert.Equal(LG.St("L_zhuangbei"), Text("btn_equip/Label"), ignoreCase: true);

        // The card stands in the frame of the skill's quality; every quality has a frame of its own.
        var frames = Enumerable.Range(0, SkillCollectionDisplayUtility.QualityColors.Length)
            .Select(UIManager.GetSkillQualityBackgroundSprite).ToList();
        Assert.All(frames, Assert.NotNull);
        Assert.Equal(frames.Count, frames.Distinct().Count());
        Assert.True(SkillCollectionCatalog.TryGetSkill(EmberBolt, out var bolt));
        // Compared by reference: card and grid cell must both use the sprite at the skill's
        // quality index, not merely a similar one.
        Assert.Same(frames[bolt.quality], Detail.im_quality!.Sprite);
        Assert.Same(frames[bolt.quality], Game.Find("skill_1/im_quality").Require<Image>().Sprite);

        // The two presses use up the shards exactly. The first takes 2 of 5 and leaves 3 at level
        // 2; the second takes those 3 and leaves 0 at level 3, where the label reads 0/4.
        Game.Tap(Popup + "btn_upgrade");
        // The level-up burst sits on the card's middle, not on the corner that anchors it.
        var card = Game.Find(Popup + "im_quality");
        // The burst is taken to be the frame's last child, so this must run right after the first
        // press. A child added behind it would be measured instead.
        Assert.True(System.Numerics.Vector3.Distance(card.Children[^1].Position, card.Rect.WorldCenter) < 1);
        Game.Tap(Popup + "btn_upgrade");
        Assert.Equal(("Lv.3", "0/4"), (Text("tx_level"), Text("slider_progress/Label")));
        Assert.Equal(UIManager.color_red, Game.Find(Popup + "slider_progress/Label").Require<Label>().Color);
        // This reads the client's own progress, which has already changed here. The server's copy
        // is compared only at the end, once nothing is pending.
        Assert.Equal((3, 0), Owned(EmberBolt));

        // Short of shards, the press says so on the card and in a toast, and changes nothing.
        Game.Tap(Popup + "btn_upgrade");
        Assert.Equal(LG.St("L_loc_skill_shards_short"), Text("tx_status"));
        Assert.True(Game.ShowsText(LG.St("L_loc_skill_shards_short")));
        Assert.Equal((3, 0), Owned(EmberBolt));
        // Both captions are outlined as the forge's buttons are; the upgrade's dark green one in a light ink, which it stands out from.
        var (upgrade, equip) = (Game.Find(Popup + "btn_upgrade/Label").Require<Label>(), Game.Find(Popup + "btn_equip/Label").Require<Label>());
        Assert.True(upgrade.Outline > 0);
        Assert.Equal(equip.Outline, upgrade.Outline);
        // Compares plain channel sums: an ink summing to 0.6 needs an outline summing to more than
        // 1.8.
        Assert.True(upgrade.OutlineColor.R + upgrade.OutlineColor.G + upgrade.OutlineColor.B > 3 * (upgrade.Color.R + upgrade.Color.G + upgrade.Color.B));
        Game.Photograph("detail_skill");

        // Equipping closes the card; the slot opens it again, now to take the skill off.
        Game.Tap(Popup + "btn_equip");
        Game.WaitUntil(() => !Game.Shows("MP_CollectionDetail"));
        // One entry for each of the three slots, with 0 for an empty one. The skill lands in the
        // first.
        Assert.Equal([EmberBolt, 0, 0], SkillCollectionProgress.EquippedSkillIDs);
        Assert.Same(frames[bolt.quality], Game.Find("SkillsTab/EquipSlots/Slot0/im_quality").Require<Image>().Sprite);
        Game.Tap("SkillsTab/EquipSlots/Slot0");
        Game.WaitUntil(() => Game.Shows(Popup + "btn_equip"));
        Assert.Equal(LG.St("L_loc_unequip"), Text("btn_equip/Label"), ignoreCase: true);
        Assert.True(Game.Shows(Popup + "im_quality/obj_equipped"));

        // The presses above were applied on the client first. Reading the server before the
        // pending operations drain could find the old level and an empty slot.
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations, 20);
        var server = Game.OnServer(call => call.Section<SkillAccount>().state!);
        Assert.Equal((3, 0, EmberBolt), (server.skills[EmberBolt].level, server.skills[EmberBolt].shards, server.equipped[0]));
    }

    [Theory]
    [InlineData(5, "5/2")]
    [InlineData(1, "1/2")]
    public void ASkillsShardCountStandsOutFromItsBarWhetherTheBarIsFullOrNot(int shards, string shown)
    {
        // The light count is as bright as the green fill, so it reads by the dark ring around its strokes: the ring must be
        // far darker than the fill and the count, and wide enough to be seen at the bar's size.
        Enter(owned: (EmberBolt, 1, shards));
        OpenTab("tab_skills", "SkillsTab/SummonBar");
        Game.Tap("skill_1");
        Game.WaitUntil(() => Game.Shows(Popup + "btn_upgrade"));
        Game.Run(1);
        Game.Photograph($"detail_skill_shards_{shards}");
        var count = Game.Find(Popup + "slider_progress/Label").Require<Label>();
        var fill = Game.Find(Popup + "slider_progress/Bar").Require<Image>().Color;
        Assert.Equal(shown, count.Text);
        float ring = Luminance(count.OutlineColor);
        // These are differences of luminance, not ratios. With a ring at 0.02, the fill has to lie
        // above 0.42 and the count above 0.12. The count has the looser bound, but both must be
        // lighter than the ring.
        Assert.True(Luminance(fill) - ring > 0.4f && Luminance(count.Color) - ring > 0.1f,
            $"the count {count.Color} in its ring {count.OutlineColor} is read against its bar's {fill}");
        Assert.True(count.Outline >= 0.15f, $"the ring is {count.Outline} of the count's size");
    }

    /// <summary>Relative luminance, as contrast between a text and what lies behind it is reckoned.</summary>
    private static float Luminance(Color color)
    {
        // Undoes the sRGB curve for a channel from 0 to 1, with the straight segment for the
        // darkest values; 0.5 becomes about 0.21.
        static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        // The weights add up to 1, so white gives 1 and black 0. Alpha plays no part.
        return (0.2126f * Linear(color.R)) + (0.7152f * Linear(color.G)) + (0.0722f * Linear(color.B));
    }

    [Fact]
    public void ABuffsCardTellsItsAttackAndTheTemporaryHealthItAdds()
    {
        const int IronSkin = 5;
        Enter(owned: (IronSkin, 1, 0));
        // Guards the scenario's premise: if the tables made this skill something other than a
        // buff, the wording expected below would not apply.
        Assert.True(SkillCollectionCatalog.TryGetSkill(IronSkin, out var buff) && buff._skillType == (int)SkillType.Buff);
        OpenTab("tab_skills", "SkillsTab/SummonBar");
        Game.Tap("skill_" + buff.skillID);
        Game.WaitUntil(() => Game.Shows(Popup + "btn_upgrade"));

        // The expected figure is worked out from the catalog's level 1 health and the player's
        // present skill damage bonus, so a change of balance does not break the test. A bonus of
        // 0.1 makes 100 health 110.
        string health = CombatStatDisplayUtility.Format(SkillCollectionCatalog.GetActiveHealth(buff, 1)
            * (1 + ForgeLoopController.me!.GetPlayerCombatStats().SkillDamageMultiplier));
        // Group 1 captures the six hex digits of the health's colour for the contrast check below.
        // The figure is escaped because a formatted number may hold a dot, and the closing anchor
        // makes the health line the last of the text.
        var added = Regex.Match(Text("tx_description"),
            $"raises attack by .+ and adds temporary health:\nHealth \\+<color=#([0-9A-F]{{6}})>{Regex.Escape(health)}</color>$");
        Assert.True(added.Success, Text("tx_description"));
        Game.Photograph("detail_skill_buff");

        // The green health is read against the light well that the description stands in, by its lightness as well as its
        // hue: a bright green, as light as the well, reads to no one who tells green from tan poorly.
        var well = Game.Find(Popup + "about");
        using var picture = Photographer.Take();
        var box = Canvases.ScreenBox(well);
        // Screen pixels per layout unit, so that the sampled spot stays at the same place in the
        // well at any window size.
        float unit = box.Width / well.Rect.Width;
        // Samples 40 units in from the right edge and 20 up from the bottom. Screen boxes count
        // upwards from the bottom while picture rows count down from the top, hence the flip: in a
        // window 960 high, y 100 is row 859.
        var behind = picture.GetPixel((int)(box.X + box.Width - (40 * unit)), Display.Height - 1 - (int)(box.Y + (20 * unit)));
        // Adding 0.05 to both sides gives the usual contrast ratio. A well of 0.70 and an ink of
        // 0.25 make 0.75 / 0.30, or 2.5. The well is the numerator, so an ink lighter than it
        // fails.
        float light = Luminance(Color.FromBytes(behind.Red, behind.Green, behind.Blue)) + 0.05f;
        float ink = Luminance(Color.Parse(added.Groups[1].Value)) + 0.05f;
        Assert.True(light / ink >= 2.5f, $"the health's {added.Groups[1].Value} on the well's {behind} contrasts {light / ink:0.00}:1");
    }

    [Fact]
    public void AResearchStartedFromItsCardShowsTheNodesTimeAndSkipPriceAndIsCollectedThere()
    {
        Enter(diamonds: 100);
        OpenTab("tab_tech", "TechTab/Research");
        // Taken before the start, since the test later checks that starting has spent some
        // potions.
        int potions = TechTreeProgress.GetPotionCount();
        // The row behind the widget Layer_0/Node0. It is kept so that the level can be looked up
        // by its IDs after collecting.
        var node = TechTreeCatalog.GetBranchNodes("Forge").First(row => row.layer == 0 && row.layoutColumn == 0);
        Game.Tap("Layer_0/Node0");
        Game.WaitUntil(() => Game.Shows(Popup + "btn_complete"));
        Assert.Contains(" potions · ", Text("slider_progress/Label"), StringComparison.Ordinal);
        Assert.Contains("(+", Text("tx_description"), StringComparison.Ordinal);
        Assert.False(Game.Shows(Popup + "btn_equip") || Game.Shows(Popup + "btn_upgrade"));

        // The same button does different work as the node moves on: here it starts the research
        // for potions, and while that runs it finishes it for diamonds. Collecting is left to
        // btn_upgrade.
        Game.Tap(Popup + "btn_complete");
        Game.WaitUntil(() => !Game.Shows("MP_CollectionDetail"));
        Assert.True(TechTreeProgress.HasActiveResearch && TechTreeProgress.GetPotionCount() < potions);

        // The card counts down with the node and asks the same price as the tab.
        Game.Run(3);
        Game.Tap("Layer_0/Node0");
        Game.WaitUntil(() => Game.Shows(Popup + "btn_complete/tx_cost"));
        for (int second = 0; second < 3; second++)
        {
            Game.Run(1);
            // Card and tab may be a second apart, as when one reads 10:00 and the other 9:59.
            Assert.InRange(Seconds(Text("slider_progress/Label")) - Seconds(Game.TextOf("Layer_0/Node0/tx_timer")), -1, 1);
            Assert.Equal(Game.TextOf("Research/btn_skip/price/tx_cost"), Text("btn_complete/tx_cost"));
        }
        // The loop only shows that the two labels agree; this ties them to the price the rules
        // give.
        Assert.Equal(TechTreeProgress.GetResearchSkipDiamondCost().ToString(CultureInfo.InvariantCulture), Text("btn_complete/tx_cost"));
        Game.Photograph("detail_research");

        // Finishing now closes the card; the node then waits to be collected, from the card's own button.
        Game.Tap(Popup + "btn_complete");
        Game.WaitUntil(() => TechTreeProgress.RemainingResearchSeconds <= 0 && !Game.Shows("MP_CollectionDetail"), 10);
        Game.Tap("Layer_0/Node0");
        Game.WaitUntil(() => Game.Shows(Popup + "btn_upgrade"));
        Assert.Equal(LG.St("L_loc_complete"), Text("btn_upgrade/Label"), ignoreCase: true);
        Game.Tap(Popup + "btn_upgrade");
        Game.WaitUntil(() => TechTreeProgress.GetLevel(node.branchID, node.nodeID) == 1, 10);
    }

    [Fact]
    public void AResearchThatCostsOnePotionSaysSoInTheSingular()
    {
        Enter();
        var node = TechTreeCatalog.GetBranchNodes("Forge").First(row => row.layer == 0 && row.layoutColumn == 0);
        // Research lowers a cost to one potion at most; here the table asks it outright.
        var save = SaveManager.me!;
        var levels = new TechTreeLevelDataClassObject();
        // Copies the rows and replaces the potion cost for this node's levels alone. The table has
        // to be in place before the card is opened, as the card's texts are what the test reads.
        levels.SetRows(TechTreeCatalog.LevelTable!.Table.Rows.Select(row =>
            row.branchID == node.branchID && row.nodeID == node.nodeID ? row with { potionCost = 1 } : row));
        save.dataTechTreeLevel = levels;
        OpenTab("tab_tech", "TechTab/Research");
        Game.Tap("Layer_0/Node0");
        Game.WaitUntil(() => Game.Shows(Popup + "btn_complete"));
        Assert.StartsWith("1 potion · ", Text("slider_progress/Label"), StringComparison.Ordinal);
        Assert.Equal("Research · 1 potion", Text("btn_upgrade/Label"), ignoreCase: true);
    }

    [Fact]
    public void ThePopupDrawsAModelAsThePartSaysAndAsksForAFreshOneOnlyWhenTold()
    {
        Enter();
        // Each value probes an edge: progress above 1 must be held at 1, an item ID of -1 leaves
        // the price without an icon, and with CanUpgrade unset the upgrade button stays hidden.
        var model = new CollectionDetailViewData { DisplayName = "Test", ProgressNormalized = 1.7f, CompleteItemID = -1, ShowCompleteButton = true };
        Show(model);
        var bar = Game.Find(Popup + "slider_progress").Require<Emberway.Engine.UI.Controls.Slider>();
        Assert.Equal(1, bar.Value);
        Assert.False(Game.Shows(Popup + "btn_complete/im_item") || Game.Shows(Popup + "btn_upgrade"));
        // ApplyData changes the popup that is already open, without opening it again as Show does.
        // Progress below 0 is held at 0.
        Detail.ApplyData(new CollectionDetailViewData { ProgressNormalized = -0.2f, CompleteItemID = ItemIds.Diamond, ShowCompleteButton = true });
        Assert.Equal(0, bar.Value);
        Assert.True(Game.Shows(Popup + "btn_complete/im_item"));
        // An advert in place of a price hides the icon even though the item ID is a valid one.
        Detail.ApplyData(new CollectionDetailViewData { CompleteItemID = ItemIds.Diamond, ShowCompleteButton = true, CompleteUsesAD = true });
        Assert.False(Game.Shows(Popup + "btn_complete/im_item"));

        // A refused attempt keeps the card, plays nothing and asks for no fresh model.
        int fetched = 0, tried = 0;
        // TryUpgrade counts the press and refuses, since the raised count is never below 0.
        // RefreshEverySecond is fixed when a model is built: those built after 0 and 1 fetches ask
        // again, the one built after 2 does not. CloseAfterUpgradeAction is set so that a card
        // still open proves the refusal kept it.
        CollectionDetailViewData Refusing() => new()
        {
            CanUpgrade = true, CloseAfterUpgradeAction = true, RefreshEverySecond = fetched < 2,
            TryUpgrade = () => ++tried < 0, GetLatestData = () => { fetched++; return Refusing(); },
        };
        Show(Refusing());
        // Cleared after the popup has opened, so that the sound check covers only the press.
        Game.SoundsPlayed.Clear();
        Game.Tap(Popup + "btn_upgrade");
        Assert.Equal((1, 1), (tried, fetched));
        Assert.True(Game.Shows("MP_CollectionDetail"));
        Assert.DoesNotContain("sfx_upgrade", Game.SoundsPlayed);

        // While it asks, a fresh model comes once a second; a model that stops asking stops the refresh.
        Game.Run(2.5);
        Assert.Equal(2, fetched);
        Game.Run(3);
        Assert.Equal(2, fetched);

        // A fresh model that cannot be built keeps the last one and says try again.
        Show(new CollectionDetailViewData { CanUpgrade = true, TryUpgrade = () => true, GetLatestData = () => null });
        Game.Tap(Popup + "btn_upgrade");
        Assert.True(Game.ShowsText(LG.St("L_tip_errcaozuopf")) && Game.Shows("MP_CollectionDetail"));

        // At the maximum the default refusal is the maximum's.
        Show(new CollectionDetailViewData { IsMaximumLevel = true, TryUpgrade = () => true });
        Assert.Equal(LG.St("L_yimanji"), Text("btn_upgrade/Label"), ignoreCase: true);
        Game.Tap(Popup + "btn_upgrade");
        Assert.Equal(LG.St("L_loc_max_reached"), Text("tx_status"));
    }

    /// <summary>
    /// An angle bracket that is not closed leaves the rest of the text as it stands, so the b in
    /// the second case stays small. The language name is matched by case: "english" changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("English", "<color=#ff0000>shards</color> left", "<color=#ff0000>SHARDS</color> LEFT")]
    [InlineData("English", "a < b", "A < b")]
    [InlineData("Chinese", "<b>up</b>", "<b>up</b>")]
    [InlineData("english", "up", "up")]
    [InlineData("English", "", "")]
    public void InEnglishAButtonsWordsAreCapitalsAndItsTagsAreKept(string language, string text, string shown)
    {
        // The language is static and outlives the test, so it is put back even when the assertion
        // fails.
        string before = PlayFabManager.language;
        PlayFabManager.language = language;
        try
        {
            Assert.Equal(shown, UI_CollectionDetail.FormatButtonText(text));
        }
        finally
        {
            PlayFabManager.language = before;
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryKindsCardSpeaksEachLanguageAndFitsEachWindow(string locale, string language)
    {
        // The locale must be set before Enter, because the game picks its language from the
        // machine as it starts.
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Enter(owned: (EmberBolt, 2, 1), captureItems: 100, diamonds: 100, chapter: 3);
        Assert.Equal(language, Localization.Language);
        string pet = RevealAPet();
        foreach (var (width, height) in ((int, int)[])[(540, 960), (720, 1400), (900, 960), (360, 640)])
        {
            Display.Resize(width, height);
            OpenTab("tab_skills", "SkillsTab/SummonBar");
            Look("skill_1", $"detail_skill_{language}_{width}x{height}");
            OpenTab("tab_pets", "PetsTab/CaptureBar");
            Look(pet, $"detail_pet_{language}_{width}x{height}");
            OpenTab("tab_tech", "TechTab/Research");
            // Look closes the card without pressing its action, so the node stays unstarted and
            // the next window finds it in the same state.
            Look("Layer_0/Node0", $"detail_research_{language}_{width}x{height}");
        }
    }

    /// <summary>
    /// The pet's widget is left empty because its name is the pet's instance ID, which exists only
    /// once RevealAPet has run.
    /// </summary>
    [Theory]
    [InlineData("tab_skills", "SkillsTab/SummonBar", "skill_1")]
    [InlineData("tab_pets", "PetsTab/CaptureBar", "")]
    [InlineData("tab_tech", "TechTab/Research", "Layer_0/Node0")]
    public void AnOpenCardSpeaksANewLanguageAtOnce(string tab, string shown, string widget)
    {
        Enter(owned: (EmberBolt, 2, 1), captureItems: 100, diamonds: 100, chapter: 3);
        string pet = RevealAPet();
        OpenTab(tab, shown);
        Game.Tap(widget == "" ? pet : widget);
        Game.WaitUntil(() => Game.Shows(Popup + "btn_close"));
        // A local function rather than an array, so that the second call reads the labels again
        // after the switch.
        string[] Texts() => [Text("Title"), Text("tx_qualityAndName"), Text("tx_description"), Text("btn_upgrade/Label")];
        var english = Texts();

        LG.SetLanguage(Localization.Korean);
        Localization.Refresh();
        // A single step, so a card that caught up only on a later refresh would fail.
        Game.Step();
        var korean = Texts();
        // Compares text by text: one left in English fails even when the others have changed.
        Assert.All(korean.Zip(english), pair => Assert.NotEqual(pair.Second, pair.First));
        Assert.All(korean, text => Assert.Matches(@"\p{IsHangulSyllables}", text));
    }

    [Fact]
    public void APetsCardFeedsItThroughItsUpgradeButtonAndComesBackAfterwards()
    {
        // A catch costs 100, so this pays for two: the pet that is hatched and the egg it is fed.
        Enter(captureItems: 200, diamonds: 100, chapter: 3);
        string pet = RevealAPet();
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out var food, out string error), error);
        OpenTab("tab_pets", "PetsTab/CaptureBar");
        Game.Tap(pet);
        Game.WaitUntil(() => Game.Shows(Popup + "btn_upgrade"));
        Assert.Equal(("Lv.1", LG.St("L_loc_pet_detail")), (Text("tx_level"), Text("Title")));
        Assert.Contains("0/", Text("slider_progress/Label"), StringComparison.Ordinal);
        Assert.True(PetCollectionCatalog.TryGetPet(PetCollectionProgress.OwnedPets[pet].petID, out var kind));
        Assert.Same(UIManager.GetCollectionCardFrame(kind.quality), Detail.im_quality!.Sprite);
        Assert.Same(UIManager.GetCollectionCardFrame(kind.quality), Game.Find(pet + "/im_quality").Require<Image>().Sprite);

        // A change elsewhere on the page, such as a research that starts, redraws the tab but leaves the card open.
        var research = TechTreeCatalog.GetBranchNodes("Forge").First(row => TechTreeProgress.CanStartResearch(row, out _));
        PlayFabManager.me!.Server_StartPersonalTechResearch(research.branchID, research.nodeID, null);
        Game.Run(0.5);
        Assert.True(TechTreeProgress.HasActiveResearch && Game.Shows(Popup + "btn_upgrade"));

        Game.Tap(Popup + "btn_upgrade");
        Game.WaitUntil(() => Game.Shows("MP_PetUpgrade/btn_upgrade"));
        Assert.False(Game.Shows("MP_CollectionDetail"));
        Game.Tap("MP_PetUpgrade/" + food[0].CanInstanceID);
        Game.Tap("MP_PetUpgrade/btn_upgrade");
        Game.WaitUntil(() => Game.Shows(Popup + "btn_upgrade"));
        var fed = PetCollectionProgress.OwnedPets[pet];
        // Either counts as fed, because a pet that has just gained a level may stand at 0
        // experience.
        Assert.True(fed.level > 1 || fed.experience > 0);
        Assert.Equal($"Lv.{fed.level}", Text("tx_level"));
        Game.Photograph("detail_pet");
    }

    /// <summary>Opens the card from the widget, checks that every text in it fits and is a translation, and closes it.</summary>
    private void Look(string widget, string shot)
    {
        // Needs the widget's tab to be open, and leaves the card closed so that the next tab can
        // be tapped.
        Game.Tap(widget);
        Game.WaitUntil(() => Game.Shows(Popup + "btn_close"));
        Game.Run(1);
        AssertShownTextsFit<UI_CollectionDetail>();
        Game.Photograph(shot);
        Game.Tap(Popup + "btn_close");
        Game.WaitUntil(() => !Game.Shows("MP_CollectionDetail"));
    }

    /// <summary>
    /// Takes an egg through its whole life on the client: caught, laid in nest 0, its hatching
    /// skipped, then opened. Each step needs the one before it, and a failed one reports its own
    /// error. Call it after Enter, with catch items for one egg and diamonds for the skip. The
    /// returned instance ID is also the name of the pet's widget on the pets tab.
    /// </summary>
    private string RevealAPet()
    {
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out var eggs, out string error), error);
        string egg = eggs[0].CanInstanceID;
        Assert.True(PetCollectionProgress.TryStartHatch(egg, 0, out error), error);
        Assert.True(PetCollectionProgress.TrySkipHatchLocal(egg, out error), error);
        Assert.True(PetCollectionProgress.TryRevealLocal(egg, out var pets, out error), error);
        return pets[0];
    }

    /// <summary>
    /// Opens the popup with a given model, past the pages that usually build one. Half a second
    /// passes before it returns, which a test counting refreshes has to reckon with.
    /// </summary>
    private void Show(CollectionDetailViewData model)
    {
        UIManager.uiManager!.CallOnceUI(UI_CollectionDetail.PanelName, panel => panel!.GetBelow<UI_CollectionDetail>()!.InitMe(model), 99);
        Game.Run(0.5);
    }

    private void OpenTab(string tab, string shown)
    {
        // Enters the collection page from the lobby only if it is not yet open, so tabs can be
        // changed by calling this again. The second argument must name something that shows on the
        // wanted tab.
        if (!Game.Shows("M_Skill/btn_close")) Game.Tap("btn_out_skills");
        Game.Tap(tab);
        Game.WaitUntil(() => Game.Shows(shown));
        Game.Run(1);
    }

    private string Text(string path) => Game.TextOf(Popup + path);

    /// <summary>
    /// Folds the parts in base 60, so 1:02:03 is ((1 * 60) + 2) * 60 + 3 = 3723, and 02:03 is 123.
    /// Text other than digits and colons throws.
    /// </summary>
    private static int Seconds(string clock) => clock.Split(':').Aggregate(0, (sum, part) => sum * 60 + int.Parse(part, CultureInfo.InvariantCulture));

    /// <summary>
    /// A skill that is not owned reads as level 0 with 0 shards.
    /// </summary>
    private static (int Level, int Shards) Owned(int skillID) =>
        SkillCollectionProgress.TryGetOwned(skillID, out var owned) ? (owned.Level, owned.Shards) : (0, 0);

    private void Enter((int ID, int Level, int Shards)? owned = null, int captureItems = 0, int diamonds = 0, int chapter = 1)
    {
        Game.Arrange(call =>
        {
            // Chapter 3 means that 3-1 is the highest stage completed and 3-2 the one being
            // played.
            var mainline = call.Section<MainlineRecord>();
            (mainline.highestCompletedChapter, mainline.highestCompletedStage, mainline.chapter, mainline.stage) = (chapter, 1, chapter, 2);
            call.Account.Items.Set(82, captureItems);
            call.Account.Items.Set(ItemIds.Diamond, diamonds);
            // Leaves only the arranging callback; the login below still follows.
            if (owned is not { } skill) return;
            // An account may have no skill state yet, so one is created and stored before the
            // record is put in.
            var state = call.Section<SkillAccount>().state ??= new SkillCollectionState();
            state.skills[skill.ID] = new SkillRecord { level = skill.Level, shards = skill.Shards };
        }).EnterLobby();
        // Being in the lobby is not enough: the collections load separately, and the tests read
        // them straight afterwards.
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData && PetCollectionProgress.HasServerData
            && PetCollectionProgress.SupportsInteractions && TechTreeProgress.HasServerData, 30);
    }
}
