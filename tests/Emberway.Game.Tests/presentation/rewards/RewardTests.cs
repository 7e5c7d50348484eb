using System.Text.RegularExpressions;

namespace Emberway.Game.Tests.Presentation.Rewards;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Input;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Particles;
using Emberway.Engine.Pools;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Battle.Services;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Descriptions;
using Emberway.Game.Presentation.Effects;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Data;
using Emberway.Testing.Scenario;

public sealed class RewardTests : LobbyInterfaceTest
{
    private int closings;

    [Fact]
    public void AGrantIsAddedRevealedAndFlownToTheBar()
    {
        string[] grant = ["1|1400", "20|5", "junk", "1|100"];
        ItemManager.me!.CreatLocalAndShowMoreTypeItems(Json.ToTree(new { item = grant }), b_showPopup: false);
        ItemManager.me.LocalResetGoldExpShow();
        Assert.Equal(("1.5K", "5"), (Game.TextOf("gold/Amount"), Game.TextOf("diamond/Amount")));

        Show([.. ItemManager.MergeSameItemKey(grant)]);
        AssertLasts(2 * 0.155, () => Game.Shows("maskCanvas"));
        Assert.Equal(["x1.5K", "x5"], Counts());

        Game.Tap("MP_ItemShow/buttonOK");
        Game.Run(0.2);
        var icons = Scenes.FindAll<GoldAction>().ToLookup(icon => icon.Node.Require<Image>().Sprite!.Name, icon => icon.Node);
        Assert.Equal((20, 5), (icons["item_1"].Count(), icons["item_20"].Count()));

        Game.WaitUntil(() => Scenes.FindAll<GoldAction>().Count == 0);
        Assert.All(icons["item_1"], icon => Assert.True(Vector3.Distance(icon.Position, Game.Find("gold/Icon").Position) < 1));
        Assert.Equal(1, closings);
        Assert.False(Game.Shows("MP_ItemShow"));
    }

    /// <summary>
    /// Esc closes the popup as its button does, once every reward is shown, and pays what flies to the bar once however often
    /// it is pressed; a description opened over the rewards is closed first.
    /// </summary>
    [Fact]
    public void EscClosesTheRewardsAsTheirButtonDoesAndADescriptionInFrontOfThemFirst()
    {
        Show("1|1400", "20|5");
        Game.Press(Key.Escape);
        Game.Run(1);
        Assert.True(Game.Shows("MP_ItemShow/buttonOK"));

        Game.Tap("destroysGrid/im_quality");
        Game.Run(0.3);
        Game.Press(Key.Escape);
        Game.Run(0.3);
        Assert.True(UIManager.IsClosed(UI_DescriptionManager.me!.Node));
        Assert.True(Game.Shows("MP_ItemShow/buttonOK"));

        Game.Press(Key.Escape);
        Game.Press(Key.Escape);
        Game.Run(0.2);
        var icons = Scenes.FindAll<GoldAction>().ToLookup(icon => icon.Node.Require<Image>().Sprite!.Name, icon => icon.Node);
        Assert.Equal((20, 5), (icons["item_1"].Count(), icons["item_20"].Count()));
        Game.WaitUntil(() => !Game.Shows("MP_ItemShow"), 2);
        Assert.Equal(1, closings);
    }

    [Theory]
    [InlineData]
    [InlineData("r3|1", "what|2", "7")]
    [InlineData("9999|5", "-1|3")]
    public void WithNothingToShowThePopupDoesNotStayOpen(params string[] rewards)
    {
        Game.AllowError("[UI_PopShowItem] 物品配置不存在");
        Show(rewards);
        Assert.Equal(1, closings);
        Assert.False(Game.Shows("MP_ItemShow"));
    }

    /// <summary>
    /// An item, a skill, a pet or an egg's quality that the tables lack makes no cell without picture or words, nor a line
    /// that names nothing, and its neighbours keep their places.
    /// </summary>
    [Theory]
    [InlineData("9999", "物品配置不存在。itemID=9999")]
    [InlineData("s9999", "技能配置不存在。skillID=9999")]
    [InlineData("pet9999", "随从配置不存在。petID=9999")]
    [InlineData("pc9", "随从蛋品质不存在。quality=9")]
    public void AnUnknownRewardMakesNoCell(string key, string error)
    {
        Game.AllowError("[UI_PopShowItem] " + error);
        Show("2|3", key + "|5", "1|7");
        Game.Run(1);
        Assert.Equal(["x3", "x7"], Counts());
        Assert.Null(UI_PopShowItem.CollectionRewardLine(key, 5));
    }

    /// <summary>
    /// What the tables hold is never taken for what they lack: an egg of every quality that a catch can draw and every skill
    /// of the table make a cell each, and a line that names them, in each language.
    /// </summary>
    [Fact]
    public void EveryEggQualityAndSkillOfTheTablesMakesACellAndALine()
    {
        string[] keys =
        [
            .. Enumerable.Range(0, PetCatalog.QualityCount).Select(quality => $"pc{quality}"),
            .. SkillCollectionCatalog.Current.Skills.Select(skill => $"s{skill.skillID}"),
        ];
        Show([.. keys.Select((key, index) => $"{key}|{index + 1}")]);
        Game.WaitUntil(() => Game.Find("destroysGrid").Children.Count == keys.Length, seconds: 10);

        foreach (string language in Localization.Languages)
        {
            Localization.Language = language;
            foreach (string key in keys)
            {
                string? line = UI_PopShowItem.CollectionRewardLine(key, 2);
                Assert.True(line is not null && !line.Contains("L_", StringComparison.Ordinal) && !line.Contains('?'),
                    $"{language} {key}: {line}");
            }
        }
        Localization.Language = Localization.English;
    }

    [Fact]
    public void WithNothingToShowEarlierRewardsStay()
    {
        Show("2|3");
        Show();
        Game.Run(1);
        Assert.Equal(["x3"], Counts());

        Game.Tap("MP_ItemShow/buttonOK");
        Game.Run(1);
        Assert.Equal(2, closings);
    }

    [Fact]
    public void RewardsThatArriveWhileItRevealsOrClosesAreShownAndItStillCloses()
    {
        Show("1|1", "2|2");
        Show("4|3");
        Game.Run(1);
        Assert.Equal(["x1", "x2", "x3"], Counts());

        Game.Tap("MP_ItemShow/buttonOK");
        Show("20|4");
        Game.Run(1);
        Assert.Equal(["x4"], Counts());
        Game.Tap("MP_ItemShow/buttonOK");
        Game.WaitUntil(() => !Game.Shows("MP_ItemShow"), 1);
    }

    /// <summary>Rewards that come while the popup is open fly in with those that it showed already, each item once.</summary>
    [Fact]
    public void RewardsThatArriveWhileItIsOpenFlyInWithTheEarlierOnesAsItCloses()
    {
        var flights = RecordFlights();
        Show("1|1400", "2|2");
        Game.Run(1);
        Show("1|100", "20|5");
        Game.Run(1);

        Game.Tap("MP_ItemShow/buttonOK");
        Game.Run(0.2);
        Assert.Equal([(1, 1500), (2, 2), (20, 5)], flights);
    }

    /// <summary>
    /// Rewards that come while the popup reveals, or as it fades out after its button, are shown in it, and the earlier call's
    /// action waits for their close; a second tap of the button runs nothing twice.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachCallsAfterClosedActionRunsOnceInTheOrderOfTheCalls(bool secondComesAsTheFirstFades)
    {
        var ran = new List<string>();
        var popup = Open("MP_ItemShow").Require<UI_PopShowItem>();
        popup.CallItemShowCom(["1|1"], "", afterClosed: () => ran.Add("first"));
        if (secondComesAsTheFirstFades)
        {
            Game.Run(1);
            Game.Tap("MP_ItemShow/buttonOK");
            Game.Run(0.05);
        }
        popup.CallItemShowCom(["2|2"], "", afterClosed: () => ran.Add("second"));
        Game.Run(1);
        Assert.Empty(ran);

        Game.Tap("MP_ItemShow/buttonOK");
        Game.Tap("MP_ItemShow/buttonOK");
        Game.WaitUntil(() => !Game.Shows("MP_ItemShow"), 1);
        Game.Run(1);
        Assert.Equal(["first", "second"], ran);
    }

    [Theory]
    [InlineData(13)]
    [InlineData(30)]
    public void TheLastOfManyRewardsIsInSight(int count)
    {
        Show([.. Enumerable.Repeat("1|1", count)]);
        Game.Run(count * 0.2 + 1);
        Assert.True(Widgets.IsReachable(Game.Find("destroysGrid/im_quality").Parent!.Parent!.Children[count - 1]));
    }

    /// <summary>
    /// The window has room for the rows that its cells fill, and for one once so many have come that they make one row that
    /// scrolls: the room of the rows that they left would stand empty.
    /// </summary>
    [Theory]
    [InlineData(13, 3)]
    [InlineData(14, 1)]
    [InlineData(30, 1)]
    public void TheWindowHasRoomForTheRowsThatItsCellsFill(int count, int rows)
    {
        Show("1|1");
        Game.Run(1);
        var window = Game.Find("MP_ItemShow/window");
        float oneRow = window.Rect.Height;
        Game.Tap("MP_ItemShow/buttonOK");
        Game.WaitUntil(() => !Game.Shows("MP_ItemShow"), 2);

        Show([.. Enumerable.Repeat("1|1", count)]);
        Game.Run(count * 0.2 + 1);
        Assert.Equal(oneRow + (rows - 1) * 190, window.Rect.Height, 1);
        Game.Photograph($"rewards_{count}");
    }

    /// <summary>
    /// A line too long for one, as a five-skill summon's names, wraps onto a second at the size of a short one, in each
    /// language and in the smallest window too, and the window grows by that line so that the cells keep their room.
    /// </summary>
    [Fact]
    public void AMessageTooLongForOneLineWrapsAndTheCellsKeepTheirRoom()
    {
        foreach (string language in Localization.Languages)
        {
            Localization.Language = language;
            var longest = Enumerable.Range(1, 18).Select(id => LG.St("L_skillName_" + id)).OrderByDescending(name => name.Length);
            string line = LG.Fill("L_loc_received_list", string.Join(LG.St("L_loc_list_separator"), longest.Take(5)));
            Open("MP_ItemShow").Require<UI_PopShowItem>().CallItemShowCom([.. Enumerable.Repeat("2|1", 5)], line);
            foreach (var (width, height) in ((int, int)[])[(540, 960), (360, 640)])
            {
                Display.Resize(width, height);
                Game.Run(1);
                var label = Game.Find("MP_ItemShow/tx_des").Require<Label>();
                string where = $"{Regex.Replace(language, @"\W", "")}_{width}x{height}";
                Assert.False(label.Overflows, where);
                Assert.True(label.FittedFontSize >= label.FontSize * 0.9f, $"{where}: at {label.FittedFontSize} of {label.FontSize}");
                var covered = Widgets.TextBox(label).Intersect(Canvases.ScreenBox(Game.Find("MP_ItemShow/view")));
                Assert.True(covered.IsEmpty || covered.Height < 1, $"{where}: the line covers {covered} of the cells");
                Game.Photograph("rewards_long_line_" + where);
            }
            Game.Tap("MP_ItemShow/buttonOK");
            Game.WaitUntil(() => !Game.Shows("MP_ItemShow"), 2);
        }
        Localization.Language = Localization.English;
    }

    [Fact]
    public void TappingARewardDescribesIt()
    {
        Show("2|3");
        Game.Tap("destroysGrid/im_quality");
        Game.Run(0.3);
        Assert.Equal("Hammer", Game.TextOf("MP_Description/tx_title"));
        Assert.Equal("Each hammer forges one piece of equipment.", Game.TextOf("MP_Description/tx_des"));

        Game.TapAt(new Vector2(30));
        Assert.True(UIManager.IsClosed(UI_DescriptionManager.me!.Node));
    }

    /// <summary>
    /// A pet, an egg and a skill told in a line where their popup cannot come, in each language: named as their cells name
    /// them, in one pair of brackets, the egg's own about its quality, the count after a space as the cells write it, and
    /// all in the quality's colour, as an item's line is.
    /// </summary>
    [Fact]
    public void APetAnEggAndASkillToldInALineAreNamedAsTheirCellsAndColouredByQuality()
    {
        PetCollectionCatalog.TryGetPet(1, out var pet);
        SkillCollectionCatalog.TryGetSkill(1, out var skill);
        string egg = PetCollectionDisplayUtility.GetQualityColor(3).ToHex();
        string sparrow = PetCollectionDisplayUtility.GetQualityColor(pet.quality).ToHex();
        string bolt = SkillCollectionDisplayUtility.GetQualityColor(skill.quality).ToHex();
        (string Key, int Count, string Colour, string English)[] rewards =
        [
            ("pc3", 2, egg, $"Obtained <color=#{egg}>[Legendary] pet egg x2</color>"),
            ("pet1", 1, sparrow, $"Obtained <color=#{sparrow}>[Ember Sparrow x1]</color>"),
            ("s1", 12, bolt, $"Obtained <color=#{bolt}>[Ember Bolt x12]</color>"),
        ];
        foreach (string language in Localization.Languages)
        {
            Localization.Language = language;
            foreach (var (key, count, colour, english) in rewards)
            {
                string line = UI_PopShowItem.CollectionRewardLine(key, count)!;
                if (language == Localization.English) Assert.Equal(english, line);
                string read = Regex.Replace(line, "<.+?>", "");
                Assert.True(read.Count(letter => letter == '[') == 1 && read.Count(letter => letter == ']') == 1, $"{language}: {line}");
                Assert.StartsWith($"{LG.St("L_huode")}<color=#{colour}>", line);
                Assert.Matches($@"\S x{count}\]?$", read);
            }
        }
        Localization.Language = Localization.English;
    }

    /// <summary>A chest that the player holds none of is described rather than opened, with its picture as any item.</summary>
    [Theory]
    [InlineData("30|1", "item_30")]
    [InlineData("2|3", "item_2")]
    public void ADescribedRewardShowsItsPicture(string reward, string picture)
    {
        Show(reward);
        Game.Run(1);
        Game.Tap("destroysGrid/im_quality");
        Game.Run(0.3);
        Assert.True(Game.Shows("MP_Description/detailGroup"));
        Assert.Equal(picture, Game.Find("MP_Description/detailGroup").Require<Image>().Sprite?.Name);
    }

    /// <summary>Activity stars land on the task page's star while that page is loaded, and on the bar while it is not.</summary>
    [Fact]
    public void ActivityStarsFlyToTheTaskPagesStar()
    {
        Vector3 LandingOfStars()
        {
            GoldActionManager.Action_ShowOnlyOneItem!(ItemIds.ActivityStar, 3, default);
            Game.Run(0.2);
            var stars = Scenes.FindAll<GoldAction>().Select(icon => icon.Node).ToList();
            Game.WaitUntil(() => stars.All(star => !star.Active));
            return stars[0].Position;
        }

        Assert.True(Vector3.Distance(LandingOfStars(), Game.Find("GoldExp/green/Icon").Position) < 1);
        Open("M_Task");
        Game.Run(3);
        Assert.True(Vector3.Distance(LandingOfStars(), Game.Find("M_Task/im_taskStar").Position) < 1);
    }

    [Fact]
    public void ASaleDropsEightSharesThatFadeOnRealTime()
    {
        Clock.Scale = 0;
        GoldActionManager.Action_ShowForgeSellGoldBurst!(UI.trendCanvas.Node, 17);
        var labels = Showing("sale/amount");
        Assert.Equal(["+3", .. Enumerable.Repeat("+2", 7)], labels.Select(label => label.Require<Label>().Text));

        Game.Run(0.47);
        Assert.Equal(new Vector2(-532, -42), Vector2.Round(labels[0].Parent!.Rect.AnchoredPosition));
        AssertLasts(0.53, () => labels.Any(Widgets.IsShown));
        AssertLasts(1.45, () => labels[0].ActiveInHierarchy);
    }

    /// <summary>Auto forge sells on while a popup is open over the lobby: its labels drop unseen, not over the popup.</summary>
    [Fact]
    public void ASaleDropsUnseenUnderAPopupAndShowsOnceItHasGone()
    {
        Clock.Scale = 0;
        var popup = Open("MP_Setting");
        GoldActionManager.Action_ShowForgeSellGoldBurst!(UI.trendCanvas.Node, 17);
        Game.Step(2);
        Assert.Empty(Showing("sale/amount"));

        UI.SetClosePannel(popup);
        Game.Run(0.3);
        Assert.Equal(8, Showing("sale/amount").Count);
    }

    /// <summary>
    /// Under a popup left open through a long run of sales the labels still end on time, unseen, and go back to the pool:
    /// when it closes, only the sale that is still falling shows, and the pool has not grown.
    /// </summary>
    [Fact]
    public void SalesUnderAPopupLeftOpenEndUnseenAndOnlyTheLastShowsWhenItCloses()
    {
        var popup = Open("MP_Setting");
        for (int sale = 0; sale < 20; sale++)
        {
            GoldActionManager.Action_ShowForgeSellGoldBurst!(UI.trendCanvas.Node, 17);
            Game.Run(1.5);
        }
        int made = Testing.Scenario.Widgets.Named("sale/amount").Count();
        GoldActionManager.Action_ShowForgeSellGoldBurst!(UI.trendCanvas.Node, 17);
        Game.Run(0.2);
        Assert.Empty(Showing("sale/amount"));

        UI.SetClosePannel(popup);
        Game.Run(0.1);
        Assert.Equal(8, Showing("sale/amount").Count);
        Assert.Equal(made, Testing.Scenario.Widgets.Named("sale/amount").Count());
    }

    [Fact]
    public void DropsCallBackOnceAndReturnWhatTheyTook()
    {
        var pool = new Node("pool").Add(new Pool { PoolName = GameManager.SharedPoolName });
        var drops = Make("DropAnimations").Require<DropAnimationManager>();
        int Flying() => drops.Node.Children.Count(icon => icon.Active);
        void Done() => closings++;

        drops.PlayCoinFlyToGold(UI.trendCanvas.Node, 1000, Done);
        Assert.Equal((1, 0), (closings, Flying()));
        drops.flyTarget = drops.flyTarget_itemGold = Game.Find("gold/Icon");
        drops.PlayCoinFlyToGold(UI.trendCanvas.Node, 1000, Done);
        Assert.Equal(6, Flying());

        Sprite[] loot = [drops.GetIngotSprite(0)!, drops.GetPotionSprite()!];
        drops.PlayDrop(loot, Vector3.Zero, Done, shouldFly: [true], qualities: [9, 1]);
        drops.DropOnGround(loot, Vector3.Zero, qualities: [2], deferFlags: [true]);
        drops.FlyAllGroundedAndFinish(Done);
        Game.Run(2);
        Assert.Equal((4, 1), (closings, Flying()));

        drops.FlyDeferredGroundedAndFinish(Done);
        Game.Run(1);
        Assert.Equal((5, 0), (closings, Flying()));
        Assert.Equal(3, pool.Node.Children.Count);
    }

    /// <summary>
    /// The lobby's instance lies under a canvas, where its icons are images: loot that does not fly fades there as well, and
    /// an icon that faded is opaque when it is taken again.
    /// </summary>
    [Fact]
    public void LootFadesOnTheInterfaceAndComesBackOpaque()
    {
        var drops = DropAnimationManager.me!;
        Assert.Same(UI.Node, drops.Node.GetAbove<UIManager>()?.Node);
        var coin = ItemTable.Row(ItemIds.Gold).icon!;
        void Done() => closings++;

        drops.PlayDrop([coin, coin], Vector3.Zero, Done, shouldFly: [true]);
        drops.DropOnGround([coin], Vector3.Zero, shouldFly: [false]);
        drops.FlyAllGroundedAndFinish(Done);
        Game.Run(2);
        Assert.Equal(2, closings);
        Assert.DoesNotContain(drops.Node.Children, icon => icon.Active);

        drops.DropOnGround([coin], Vector3.Zero, shouldFly: [false]);
        Assert.Equal(1, Assert.Single(drops.Node.Children, icon => icon.Active).Find("icon")!.Require<Image>().Alpha);
        drops.ClearGrounded();
    }

    [Fact]
    public void AnIconHasOneBurstForARealSecond()
    {
        new Node("pool").Add(new Pool { PoolName = GameManager.SharedPoolName });
        var icon = new Node("icon", UI.trendCanvas.Node);
        Clock.Scale = 0;
        UIEffectManager.PlayCollectionIconEffect(icon, upgrade: true);
        UIEffectManager.PlayCollectionIconEffect(icon, upgrade: false);

        var particles = Assert.Single(icon.Children).GetBelow<Particles>()!;
        Assert.True(particles.RealTime);
        AssertLasts(1, () => icon.Children.Count == 1);
        Assert.False(particles.RealTime);
    }

    /// <summary>A closed panel waits active under the hidden canvas, but the bursts on its icons end with its closing.</summary>
    [Fact]
    public void ABurstOnAPanelThatClosesEndsAtTheNextFrame()
    {
        var pool = new Node("pool").Add(new Pool { PoolName = GameManager.SharedPoolName });
        var panel = Open("MP_Setting");
        var icon = new Node("icon", panel);
        UIEffectManager.PlayCollectionIconEffect(icon, upgrade: false);
        var burst = Assert.Single(icon.Children);

        UI.SetClosePannel(panel);
        Game.Step();
        Assert.Empty(icon.Children);
        Assert.False(pool.IsSpawned(burst));
    }

    /// <summary>
    /// The longest counts that a cell shows are drawn at the size of the shortest, in each language: each keeps a margin
    /// inside its cell, rather than filling it from frame to frame while a short count stands twice as tall beside it.
    /// </summary>
    [Fact]
    public void EveryCountOfTheRewardsIsDrawnAtOneSizeWellInsideItsCell()
    {
        Display.Resize(360, 640);
        foreach (string language in Localization.Languages)
        {
            Localization.Language = language;
            Show("1|999900000", "2|1500000000", "20|265500", "3|5");
            Game.Run(1.5);
            Assert.Equal(["x999.9M", "x1.5B", "x265.5K", "x5"], Counts());
            var counts = Showing("destroysGrid/tx_count").Select(count => count.Require<Label>()).ToList();
            foreach (var count in counts)
            {
                string where = $"{Regex.Replace(language, @"\W", "")} {count.Text}";
                float drawn = count.Measure(float.PositiveInfinity).X * count.FittedFontSize / count.FontSize;
                float cell = count.Node.Parent!.Rect.Width;
                Assert.True(count.FittedFontSize == count.FontSize, $"{where}: shrunk to {count.FittedFontSize} of {count.FontSize}");
                Assert.True(drawn <= cell * 0.85f, $"{where}: {drawn} wide in a cell of {cell}");
            }
            Game.Photograph("rewards_longest_counts_" + Regex.Replace(language, @"\W", ""));
            Game.Tap("MP_ItemShow/buttonOK");
            Game.WaitUntil(() => !Game.Shows("MP_ItemShow"), 2);
        }
        Localization.Language = Localization.English;
    }

    /// <summary>
    /// Rewards shown ahead of the server's answer and then refused are taken back: the popup that shows only them closes at
    /// once, while it reveals them or after, with nothing flown to the bar and its hold on the screen let go. Beside other
    /// rewards, or for other counts, it stays.
    /// </summary>
    [Theory]
    [InlineData(new[] { "1|52" }, new[] { "1|52" }, 0.0, true)]
    [InlineData(new[] { "1|52", "2|3" }, new[] { "2|3", "1|52" }, 1.0, true)]
    [InlineData(new[] { "1|52", "20|5" }, new[] { "1|52" }, 1.0, false)]
    [InlineData(new[] { "1|52" }, new[] { "1|50" }, 0.0, false)]
    public void RefusedRewardsThatAreAllItShowsCloseItUnflown(string[] shown, string[] refused, double after, bool closes)
    {
        var flights = RecordFlights();
        Show(shown);
        Game.Run(after);
        UI_PopShowItem.Withdraw(refused);
        Game.Run(1);
        Assert.Equal((closes, 0), (!Game.Shows("MP_ItemShow") && closings == 1 && !Game.Shows("maskCanvas"), flights.Count));
    }

    /// <summary>
    /// Refused rewards shown beside those of another grant, while it reveals them or after, leave the popup: it stays with
    /// the paid ones, and only they fly to the bar.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(1.5)]
    public void RefusedRewardsBesidePaidOnesLeaveThePopupAndDoNotFly(double after)
    {
        var flights = RecordFlights();
        Show("1|52", "2|3");
        Show("20|5", "1|10");
        Game.Run(after);
        UI_PopShowItem.Withdraw(["2|3", "1|52"]);
        Game.Run(1);
        Assert.Equal(["x5", "x10"], Counts());
        Assert.False(Game.Shows("maskCanvas"));

        Game.Tap("MP_ItemShow/buttonOK");
        Game.WaitUntil(() => !Game.Shows("MP_ItemShow"), 1);
        Assert.Equal([(1, 10), (20, 5)], flights);
        Assert.Equal(2, closings);
    }

    /// <summary>What the popup sends flying to the bar, as it goes.</summary>
    private static List<(int Item, int Count)> RecordFlights()
    {
        List<(int Item, int Count)> flights = [];
        var flyIn = GoldActionManager.Action_ShowOnlyOneItem!;
        GoldActionManager.Action_ShowOnlyOneItem = (item, count, start) =>
        {
            flights.Add((item, count));
            flyIn(item, count, start);
        };
        return flights;
    }

    private static IEnumerable<string> Counts() => Showing("destroysGrid/tx_count").Select(count => count.Require<Label>().Text);

    private void Show(params string[] rewards) =>
        Open("MP_ItemShow").Require<UI_PopShowItem>().CallItemShowCom([.. rewards], "", afterClosed: () => closings++);
}
