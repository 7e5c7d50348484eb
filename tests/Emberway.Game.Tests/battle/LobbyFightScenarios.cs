namespace Emberway.Game.Tests.Battle;

using Emberway.Core.Maths;
using Emberway.Desktop;
using Emberway.Desktop.Glyphs;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;
using Emberway.Engine.UI;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Feedback;
using Emberway.Game.Battle.Projectiles;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;

/// <summary>The hero and the monsters together, as the player sees them behind the lobby.</summary>
public sealed class LobbyFightScenarios : BattleScenario
{
    [Fact]
    public void TheHandgunFiresTwentyShotsInFiveUnevenBurstsAndTheStainsKeepToTheirLimit()
    {
        ArrangeGear(age: 1, level: 1, Handgun);
        StartEndlessFight();
        List<(double Start, int Shots)> bursts = [];
        Hero.OnAttackStarted += () => bursts.Add((Clock.Time, 0));
        foreach (var enemy in Enemies)
            enemy.Node.Require<EnemyStatsManager>().OnHpChanged += _ => bursts[^1] = (bursts[^1].Start, bursts[^1].Shots + 1);

        Game.WaitUntil(() => bursts.Count == 1);
        Game.Run(2.9);
        Assert.Equal(2, OnField("EF_decal_bloodSmall").Count);

        Game.WaitUntil(() => bursts.Count == 6);
        Assert.All(bursts[..5], burst => Assert.InRange(burst.Shots, 3, 5));
        Assert.Equal(20, bursts.Sum(burst => burst.Shots));
        var periods = bursts.Zip(bursts[1..], (burst, next) => next.Start - burst.Start).ToList();
        Assert.True(periods.Max() - periods.Min() > 0.1);
        Assert.Equal(6.2, periods.Sum(), 0.15);
    }

    [Theory]
    [InlineData(Handgun, "EF_shot_streak", 1)]
    [InlineData(Shotgun, "EF_shot_streak", 3)]
    [InlineData(Axe, "EF_shot_wave", 1)]
    public void AnAttackIsSeenToReachTheBodyOfItsTarget(int weapon, string effect, int streaks)
    {
        ArrangeGear(age: 1, level: 1, weapon);
        StartEndlessFight();
        foreach (var enemy in Enemies) enemy.Stats.rateTime = 1000;
        Game.WaitUntil(() => OptimizedTextBloodManager.me!.Shown.Count > 0);
        Game.Step();

        var camera = GameManager.gameManager!.battle_Go_Camera!;
        var target = Hero.CombatCameraTarget!;
        float feet = camera.WorldToScreen(target.Node.Position).Y, head = camera.WorldToScreen(target.GetNextHpTextIndex()).Y;
        var shown = OnField(effect).Take(streaks).Select(node => node.Require<ShotStreak>()).ToList();
        Assert.Equal((streaks, streaks), (shown.Count, OptimizedTextBloodManager.me!.Shown.Count));
        Assert.All(shown, streak =>
        {
            Assert.NotNull(streak.head.Sprite);
            Assert.InRange(Maths.InverseLerp(feet, head, camera.WorldToScreen(streak.head.Node.Position).Y), 0.3, 0.8);
        });
    }

    /// <summary>
    /// A number over the hero's head is drawn after every part of every fighter, and under the lobby's interface:
    /// each is found in the frame's list as the run of batches that leaves it when that alone is not drawn.
    /// The glyphs are its own: the process's shared atlas, filled by the tests before, may start afresh in the middle
    /// of one of the draws compared, which then lays the same letters on other textures, in other batches, than the rest.
    /// </summary>
    [Fact]
    public void NumbersAreDrawnOverEveryFighterAndUnderTheInterface()
    {
        var glyphs = new GlyphAtlas();
        Game.Host = Game.Host with { Glyphs = glyphs };
        StartEndlessFight();
        Game.WaitUntil(() => Enemies.Count > 0 && Enemies.TrueForAll(enemy => enemy.HasReachedLobbyAttackPosition));
        var numbers = OptimizedTextBloodManager.me!;
        numbers.BloodTextAni(4321, DamageType.Crit, Hero.GetFeedbackWorldPosition());
        numbers.BloodTextAni(123, DamageType.Normal, Enemies[0].Node.Position + Vector3.UnitY);
        Game.Step();

        var fighters = new[] { Hero.Node }.Concat(Enemies.Select(enemy => enemy.Node))
            .SelectMany(node => node.GetAllBelow<SkeletonVisual>()).Select(skeleton => skeleton.Skin ?? skeleton.Rig?.Art).ToHashSet();
        var frame = Batches();
        int lastFighter = frame.FindLastIndex(batch => fighters.Contains(batch.State.Texture));
        var drawnNumbers = RunOf(frame, numbers.textAniBox!);
        var drawnInterface = RunOf(frame, Game.Find("Box_NowLevel"));
        Assert.Equal(0, glyphs.Generation);

        Assert.True(lastFighter >= 0 && drawnNumbers.Start.Value > lastFighter,
            $"numbers at batches {drawnNumbers}, the fighters' last at {lastFighter}");
        Assert.True(drawnNumbers.End.Value <= drawnInterface.Start.Value, $"numbers at {drawnNumbers}, the interface at {drawnInterface}");
    }

    /// <summary>
    /// The hits that a time away in the background plays through change the fight as ever, but throw none of their numbers:
    /// nobody watched them, and all at once they would bury the road as the player comes back. The hits of the frames seen
    /// while it catches up still throw theirs, as many as a watched fight shows.
    /// </summary>
    [Fact]
    public void TheHitsPlayedThroughAfterATimeAwayThrowNoNumbers()
    {
        Game.Host = Game.Host with { LongestCatchUpSeconds = GameHost.Basic.LongestCatchUpSeconds };
        Game.FrameTime = 1.0 / 60;
        EnterFight();
        var numbers = OptimizedTextBloodManager.me!;
        int Flying() => numbers.Shown.Count(view => view.IsAnimating);
        Game.WaitUntil(() => Flying() > 0);
        string position = Position;

        Game.MinimiseFor(TimeSpan.FromSeconds(65));
        Assert.Equal(0, Flying());
        List<int> seen = [];
        for (; App.CatchUpSeconds > 0; Game.Step()) seen.Add(Flying());

        Assert.NotEqual(position, Position);
        Assert.InRange(seen.Max(), 1, 8); // The hits played through would fill all fifty views.
    }

    /// <summary>
    /// The banner that announces a level stands under the level's box for a few seconds, over the road: a hit below it
    /// throws its number below the banner as well, rather than up behind it, where the number would show cut off and faded.
    /// </summary>
    [Fact]
    public void NumbersKeepBelowTheBannerOfANewLevel()
    {
        StartAt(5, 9);
        WinLevel();
        Game.WaitUntil(() => Battle.ShowsNewLevelTip);
        Game.Run(0.5);
        var numbers = OptimizedTextBloodManager.me!;
        float bottom = Canvases.BoxIn(Game.Find("MP_NewLevelTip").Find("fit")!, numbers.textAniBox!).Y;

        // On the hero's line, so far below the banner that a number thrown straight up would reach into it.
        var hit = Hero.Node.Position;
        while (GameManager.gameManager!.WorldToUGUIPosition(hit).Y < bottom - 150) hit += Vector3.UnitY * 0.05f;
        numbers.BloodTextAni(12345, DamageType.Normal, hit);
        var view = numbers.Shown[^1];
        for (int frame = 0; view.IsAnimating; frame++, Game.Step())
        {
            float top = view.Node.Rect.AnchoredPosition.Y + view.Extent.Y / 2;
            Assert.True(top <= bottom + 0.01f, $"frame {frame}: the number's top at {top}, the banner's bottom at {bottom}");
        }
    }

    private static List<DrawBatch> Batches()
    {
        var list = new DrawList();
        App.Draw(list);
        return [.. list.Batches];
    }

    /// <summary>Where in the frame's batches the things under a node lie: those that differ from a frame without them.</summary>
    private static Range RunOf(List<DrawBatch> frame, Node node)
    {
        (var scale, node.LocalScale) = (node.LocalScale, Vector3.Zero);
        var without = Batches();
        node.LocalScale = scale;
        Assert.True(without.Count < frame.Count, $"{node.Name} draws nothing");
        int start = 0, tail = 0;
        while (start < without.Count && frame[start].State == without[start].State && frame[start].IndexCount == without[start].IndexCount) start++;
        while (tail < without.Count - start && frame[^(tail + 1)].State == without[^(tail + 1)].State
            && frame[^(tail + 1)].IndexCount == without[^(tail + 1)].IndexCount) tail++;
        return start..(frame.Count - tail);
    }

    [Fact]
    public void TheLargestWaveStandsSideBySideOnTheRoad()
    {
        StartAt(1, 8, wave: 3);
        Game.WaitUntil(() => Enemies.TrueForAll(enemy => enemy.IsTargetableByMainRole));

        var places = Enemies.Select(enemy => enemy.Node.Position.X).Order().ToList();
        Assert.Equal(5, places.Count);
        Assert.All(places.Zip(places[1..]), pair => Assert.True(pair.Second - pair.First > 1.8));
        Assert.All(places, x => Assert.InRange(x, -4.4, 4.4));
    }

    /// <summary>The camera turns towards each monster of the wave in turn, and none of the others leaves the screen.</summary>
    [Theory]
    [InlineData(1, 8, 1080, 1920)] // boars
    [InlineData(1, 8, 540, 1170)]
    [InlineData(1, 8, 525, 700)] // a wide window, letterboxed
    [InlineData(3, 8, 540, 1170)] // beetles, birds
    [InlineData(4, 8, 1080, 1920)] // frogs
    [InlineData(10, 8, 525, 700)]
    public void EveryMonsterAtItsSlotStaysOnTheScreenWhicheverTheHeroAims(int chapter, int stage, int width, int height)
    {
        float worst = float.MaxValue;
        string where = "";
        WatchTheWaveAtItsSlots(chapter, stage, width, height, (enemy, drawn, aimed) =>
        {
            float room = MathF.Min(drawn.Min.X, Display.Width - drawn.Max.X);
            if (room < worst)
                (worst, where) = (room, $"{enemy.Node.Name} at {drawn.Min.X}..{drawn.Max.X}, aiming at {aimed.Node.Name}");
        });
        Assert.True(worst >= 0, $"{-worst / Display.Width:P1} of the width off the screen: {where}");
    }

    /// <summary>
    /// Lets the hero aim at each monster of a large wave in turn, once all stand at their slots, and hands each frame what
    /// every monster at its slot draws alone, with the monster aimed at.
    /// </summary>
    private void WatchTheWaveAtItsSlots(int chapter, int stage, int width, int height, Action<EnemyBody, Box, EnemyBody> watch)
    {
        Arrange(chapter, stage, wave: 3);
        StartEndlessFight(width, height);
        Game.WaitUntil(() => Enemies.Count >= 4 && Enemies.TrueForAll(enemy => enemy.HasReachedLobbyAttackPosition));
        var wave = Enemies;
        foreach (var enemy in wave) (enemy.Stats.hp, enemy.Stats.maxHp) = (1_000_000, 1_000_000);

        var list = new DrawList();
        foreach (var aimed in wave.OrderBy(enemy => enemy.Node.Position.X))
        {
            Hero.ClearLobbyCombatTarget();
            Hero.SetLobbyPreferredTarget(aimed);
            for (int frame = 0; frame < 90; frame++)
            {
                Game.Step();
                foreach (var enemy in wave.Where(enemy => enemy.HasReachedLobbyAttackPosition))
                {
                    foreach (var other in wave.Where(other => other != enemy)) other.Node.Position += Vector3.UnitX * 1000;
                    App.Draw(list);
                    foreach (var other in wave.Where(other => other != enemy)) other.Node.Position -= Vector3.UnitX * 1000;
                    watch(enemy, DrawnExtent(list, enemy.Node), aimed);
                }
            }
        }
    }

    /// <summary>Heights are medians of the drawn extents over two seconds, so that a hop or a lunge counts little.</summary>
    [Theory]
    [InlineData(1, 4)] // slime, mushroom, boar
    [InlineData(3, 4)] // beetle, goblin, skeleton and a bird that shoots from further back
    [InlineData(1, 5)] // a boss
    public void AtTheirSlotsMonstersStandAboutTwoThirdsAsTallAsTheHeroAndBossesTaller(int chapter, int stage)
    {
        Arrange(chapter, stage, wave: 3);
        StartEndlessFight();
        var fighting = Enemies.FindAll(enemy => enemy.IsCombatEnabled);
        Game.WaitUntil(() => fighting.TrueForAll(enemy => enemy.HasReachedLobbyAttackPosition));
        var list = new DrawList();
        List<float> hero = [];
        var heights = fighting.ToDictionary(enemy => enemy, _ => new List<float>());
        float highest = 0;
        for (int frame = 0; frame < 100; frame++)
        {
            Game.Step();
            App.Draw(list);
            hero.Add(DrawnExtent(list, Hero.Node).Height);
            foreach (var enemy in fighting)
            {
                // Alone, and unsquashed by the hits.
                var others = Enemies.FindAll(other => other != enemy);
                (var squash, enemy.figure!.LocalScale) = (enemy.figure.LocalScale, Vector3.One);
                foreach (var other in others) other.Node.Position += Vector3.UnitX * 1000;
                App.Draw(list);
                foreach (var other in others) other.Node.Position -= Vector3.UnitX * 1000;
                enemy.figure.LocalScale = squash;
                var drawn = DrawnExtent(list, enemy.Node);
                heights[enemy].Add(drawn.Height);
                highest = MathF.Max(highest, drawn.Max.Y);
            }
        }

        Assert.InRange(highest, 0, Canvases.ScreenBox(Game.Find("Box_NowLevel")).Y);
        Assert.All(heights, pair =>
        {
            bool boss = Bosses.Contains(pair.Key.Node.Name);
            Assert.InRange(Median(pair.Value) / Median(hero), boss ? 0.8 : 0.52, boss ? 1.2 : 0.75);
        });
    }

    [Theory]
    [InlineData(EquipmentSlot.Weapon, "xiandan_wuqi", "weapon_1", "atk")]
    [InlineData(EquipmentSlot.Armor, "xiasheng", "body_1", "atk_handgun")]
    [InlineData(EquipmentSlot.Belt, "LowerBody", "legs_1", "atk_handgun")]
    public void AForgedItemIsPutOnInMidAttackWhileTheLegsWalkOn(EquipmentSlot slot, string part, string skin, string attack)
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, 500));
        StartEndlessFight();
        var forge = ForgeLoopController.me!;
        int wanted = ItemId(age: 1, slot, slot == EquipmentSlot.Weapon ? Shotgun : 0);
        Game.WaitUntil(() =>
        {
            if (forge.PendingEquipment is not null) forge.RequestSellPending(confirmHighRarity: true);
            forge.RequestForgeOnce();
            return forge.PendingEquipment?.itemId == wanted;
        });
        Game.WaitUntil(() => Hero.IsLobbyAttackInProgress);
        var walk = Part("LowerBody").Skeleton!.Current(0)!;

        forge.RequestEquipPending();
        Game.WaitUntil(() => Part(part) is { Node.Active: true } worn && worn.Skin?.Name == skin);
        Game.WaitUntil(() => Part("xiasheng").Skeleton!.Current(1)?.Motion.Name == attack);
        Assert.Equal(slot != EquipmentSlot.Weapon, Part("shouqiangshou_first").Node.Active);
        Assert.Equal("walkback", walk.Motion.Name);
        Assert.Same(walk, Part("LowerBody").Skeleton!.Current(0));
    }

    /// <summary>The idle battle is not a stage: it is the state of a stage that switches the ramp on.</summary>
    [Fact]
    public void AStalemateHurriesAStageButNotTheIdleBattle()
    {
        StartEndlessFight();
        Game.Run(15);
        Assert.Equal(1, Clock.Scale);

        SaveManager.me!.SetInBattle(true, "test", force: true);
        Game.Run(3.5);
        foreach (float speed in new[] { 1.25f, 1.5f, 2 })
        {
            Game.Run(3);
            Assert.Equal(speed, Clock.Scale);
        }
        Enemies[0].TakeDamage(1e15, 0);
        Game.Run(3);
        Assert.Equal(1.5f, Clock.Scale);
    }

    [Theory]
    [InlineData(1.0f, 3, 100, 0.66f, 3, 66, true)]
    [InlineData(1.0f, 3, 100, 0.64f, 3, 100, false)]
    [InlineData(1.0f, 3, 100, 1.0f, 3, 64, false)]
    [InlineData(0.5f, 3, 100, 0.5f, 3, 134, true)]
    [InlineData(0.5f, 3, 100, 0.5f, 2, 100, false)]
    [InlineData(0.5f, 2, 100, 0.5f, 3, 100, true)]
    public void AFightStallsWhileNoEnemyFallsAndNeitherSideMovesAThirdOfItsHealth(
        float heroBefore, int aliveBefore, double hpBefore, float heroAfter, int aliveAfter, double hpAfter, bool stalled) =>
        Assert.Equal(stalled, new GameManager.FightSample(heroAfter, aliveAfter, hpAfter, 100)
            .StalledSince(new GameManager.FightSample(heroBefore, aliveBefore, hpBefore, 100)));

    private static SkeletonVisual Part(string name) =>
        Hero.Node.GetAllBelow<SkeletonVisual>(includeInactive: true).Single(part => part.Node.Name.TrimEnd(')').EndsWith(name));

    /// <summary>The last rows of the enemy table.</summary>
    private static readonly string[] Bosses = ["mn_id_15", "mn_id_16", "mn_id_17", "mn_id_18"];

    private static float Median(List<float> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>The box on the screen, in pixels, of what the skeletons under a node have drawn.</summary>
    internal static Box DrawnExtent(DrawList list, Node node)
    {
        var textures = node.GetAllBelow<SkeletonVisual>().Select(skeleton => skeleton.Skin ?? skeleton.Rig?.Art).ToHashSet();
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var batch in list.Batches)
        {
            if (!textures.Contains(batch.State.Texture)) continue;
            for (int i = batch.FirstIndex; i < batch.FirstIndex + batch.IndexCount; i++)
            {
                var corner = list.Vertices[list.Indices[i]].Position;
                var onScreen = (new Vector2(corner.X, corner.Y) / corner.W + Vector2.One) * Display.Size / 2;
                (min, max) = (Vector2.Min(min, onScreen), Vector2.Max(max, onScreen));
            }
        }
        return Box.FromCorners(min, max);
    }

    private static List<Node> OnField(string prefix) =>
    [
        .. GameManager.SharedPool!.Shelves.Where(shelf => shelf.Template.Name.StartsWith(prefix))
            .SelectMany(shelf => shelf.Spawned),
    ];

    /// <summary>A wave that has just landed, which can neither be killed nor kill; in a window of that size, if one is given.</summary>
    private void StartEndlessFight(int width = 0, int height = 0)
    {
        Game.FrameTime = 0.02;
        Game.EnterLobby();
        if (width > 0) Display.Resize(width, height);
        WaitForWave();
        foreach (var enemy in Enemies) (enemy.Stats.hp, enemy.Stats.maxHp, enemy.Stats.damage_PS) = (1_000_000, 1_000_000, 1);
    }
}
