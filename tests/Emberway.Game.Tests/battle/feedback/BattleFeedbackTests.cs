/*
 * Checks what the player sees of a fight: the hero's dissolve and flash, health bars, damage
 * numbers, after-images and trails. The base class provides the hero, monsters and services; tests
 * trigger an event, advance fixed frames and read the shading, the bars or the numbers on show.
 * Damage numbers choose a starting place and a direction that keep them clear of one another, of
 * ceilings and of side columns, so those tests compare boxes on every frame of the flight. Bars
 * and numbers are measured in the coordinates of their canvas, where Y points up.
 */
namespace Emberway.Game.Tests.Battle.Feedback;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.Skeletons;
using Emberway.Engine.UI;
using Emberway.Engine.World;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Feedback;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Shading;
using Emberway.Game.Tests.Battle.Hero;

public sealed class BattleFeedbackTests : HeroTest
{
    /// <summary>
    /// Looked up anew at each read, so it follows whichever hero the test has started.
    /// </summary>
    private static Shading Look => Hero.Node.GetBelow<SkeletonVisual>()!.Shading;

    [Fact]
    public void TheHeroAppearsOutOfGoldAndFightsOnlyThen()
    {
        // The entry begins before the hero starts, so her first visible state is already fully
        // dissolved.
        StartHero(beforeStart: hero =>
        {
            hero.ConfigureLobbyFake3DCombat(true, Vector3.UnitZ, 13, 3);
            hero.BeginLobbyEntryPresentation();
        });
        Assert.Equal((1, 1, MainRole.LobbyReviveFlashColor), (Look.Dissolve, Look.Flash, Look.FlashColor));
        AddMonster();
        Hero.BeginLobbyWaveCombat();
        Hero.SetLobbyEntryProgress(0.75f);
        // Neither this blow nor the monster in reach may have an effect while she is still
        // entering: the flash stays at 1 - 0.75 = 0.25 and no hits are made.
        Hero.HitColor(null);
        Game.Run(2);
        Assert.Equal((0.25f, 0.25f, 0), (Look.Dissolve, Look.Flash, Hits.Count));

        Hero.CancelLobbyEntryPresentation();
        Assert.Equal((0, 0), (Look.Dissolve, Look.Flash));
        // Ending the entry early must also release her to fight, within a second.
        Game.WaitUntil(() => Hits.Count > 0, 1);
    }

    [Fact]
    public void TheHeroFadesInTwoSecondsAndReturnsWhileHerBarRefills()
    {
        var bar = Bundles.Search<Node>("HPFill_Hero")!.Clone(Services.bloodBox);
        StartLobbyHero(beforeStart: hero => hero.Node.Add<HpSliderController>().BindPersistentHeroSlider(bar));
        (string, float) Bar() => (Game.TextOf("text_heroHp"), bar.Require<UI_HpSlider>().blood!.Amount);

        Hero.TakeDamage(995, 0);
        // 5 of 1000 would fill 0.005 of the bar, but while she lives it shows at least 0.02. At
        // zero health it is empty.
        Assert.Equal(("5/1K", 0.02f), Bar());
        Hero.TakeDamage(995, 0);
        Game.Run(1);
        Assert.Equal(0.5, Look.Dissolve, 0.03);
        Assert.Equal(("0/1K", 0), Bar());

        Hero.PrepareForInlineStage(Vector3.Zero);
        Hero.BeginLobbyRevivePresentation();
        Hero.SetLobbyReviveProgress(0.625f);
        Hero.ApplyCombatStats(Stats(maxHp: 800), preserveHealthRatio: true);
        // The new maximum keeps the ratio, so 0.625 of 800 makes 500.
        Assert.Equal(("500/800", 0.625f), Bar());
        // The look lags behind the bar: it stays dissolved for the first quarter of the return and
        // clears over the rest, so (1 - 0.625) / 0.75 = 0.5.
        Assert.Equal((0.5f, 0.5f), (Look.Dissolve, Look.Flash));
        Hero.SetLobbyReviveProgress(1);
        Assert.Equal((("800/800", 1), 0), (Bar(), Look.Dissolve));
    }

    [Fact]
    public void ABlowFlashesHerFaintlyExceptWhileSheFadesOrReturnsAndAFallCutsHerReturnShort()
    {
        StartLobbyHero();
        float Peak()
        {
            float peak = 0;
            // Samples before every step, so a flash that is at its height right after the blow is
            // caught as well.
            for (int step = 0; step < 10; step++, Game.Step()) peak = MathF.Max(peak, Look.Flash);
            return peak;
        }
        Hero.TakeDamage(10, 0);
        // The 3 is a number of decimal places here, not a tolerance.
        Assert.Equal(0.4f, Peak(), 3);
        Assert.Equal(HitFlashMaterial.MainRoleFlashColor, Look.FlashColor);

        // A second fall while she fades neither restarts the fade nor lets a blow show.
        Hero.TakeDamage(1e9, 0);
        Game.Run(1);
        Hero.Fall();
        Hero.HitColor(null);
        Game.Run(0.5);
        // 1.5 s of the two-second fade make 0.75. A fade restarted by the second fall would stand
        // at only 0.25.
        Assert.Equal((0.75f, 1f, HitFlashMaterial.EnemyDeathFlashColor), (Look.Dissolve, Look.Flash, Look.FlashColor), Near);

        Hero.PrepareForInlineStage(Vector3.Zero);
        Hero.BeginLobbyRevivePresentation();
        Hero.SetLobbyReviveProgress(0.25f);
        Hero.HitColor(null);
        Game.Run(0.04);
        // At a quarter of the return she is still wholly dissolved, and the blow has not replaced
        // the return's colour.
        Assert.Equal((1f, 1f, MainRole.LobbyReviveFlashColor), (Look.Dissolve, Look.Flash, Look.FlashColor));

        // Felled while she returns: the return ends there, and her fade starts from the full look.
        Hero.TakeDamage(1e9, 0);
        Game.Step();
        // Progress that arrives after her fall must be ignored, or it would overwrite the fade
        // with the look of the return.
        Hero.SetLobbyReviveProgress(0.9f);
        Assert.Equal(HitFlashMaterial.EnemyDeathFlashColor, Look.FlashColor);
        Assert.True(Look.Dissolve < 0.1f, $"the fade starts afresh, at {Look.Dissolve}");
        Assert.Equal(0, Hero.hpSlider!.DisplayedFillRatio);
    }

    /// <summary>
    /// Allows a frame or so of drift in the dissolve, while the flash and its colour must match
    /// exactly.
    /// </summary>
    private static readonly IEqualityComparer<(float, float, Color)> Near = EqualityComparer<(float, float, Color)>.Create(
        (a, b) => MathF.Abs(a.Item1 - b.Item1) < 0.03f && a.Item2 == b.Item2 && a.Item3 == b.Item3);

    [Fact]
    public void AnEnemyBarHangsOverItsHeadForTenSecondsAfterTheLastHit()
    {
        Display.Resize(540, 1200);
        var enemy = AddMonster(hp: 1000);
        Game.Run(0.2);
        var bar = Assert.Single(Services.bloodBox!.Children);
        // The bar exists from the start but stays hidden until the first hit.
        Assert.False(bar.Active);

        enemy.TakeDamage(100, 0);
        Game.Run(9);
        enemy.TakeDamage(100, 0);
        // 18.9 s have passed since the first hit but 9.9 s since the second, so the bar is still
        // up only if each hit restarts its time.
        Game.Run(9.9);
        Assert.True(bar.Active);
        Assert.Equal(0.8f, bar.Require<UI_HpSlider>().blood!.Amount);
        var head = Eye.WorldToScreen(enemy.hpSliderPoint!.Position + enemy.addPointY).XY();
        // The bar is compared with the projected position of the head, including the offset that
        // the enemy adds to it.
        Assert.True(Vector2.Distance(head, Canvases.ScreenCenter(bar)) < 1);
        Game.Run(0.2);
        Assert.False(bar.Active);
    }

    /// <summary>A skill's extra health rebuilds the hero's pooled bar, which must come back where it was set up.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHerosPooledBarStaysWhereItWasWhenATemporaryHealthBuffRebuildsIt(bool onTheRoad)
    {
        Display.Resize(540, 1200);
        if (onTheRoad) StartLobbyHero();
        else StartHero();
        // The slider outlives the rebuild, whereas its hpObject may be replaced. It is therefore
        // read again from the slider after the buff.
        var slider = Hero.hpSlider!;
        // Measured from the bar's anchor, so that the hero's own steps do not count.
        Vector2 Lift() => slider.hpObject!.Rect.AnchoredPosition
            - Services.WorldToUGUIPosition(slider.ts_followTarget!.DrawnPosition);
        Game.Run(0.1);
        Assert.Equal(Services.bloodBox, slider.hpObject?.Parent);
        // The rig carries the bar's anchor, so the bar sits right on it; on the road new stats have rebuilt it already.
        Assert.True(Lift().Length() < 0.5f, $"the bar stands {Lift()} off its anchor");
        long maxHp = Hero.maxHp;

        // Extra health equal to her maximum doubles it, and the bar must come back full.
        Assert.NotEqual(0, Hero.ApplySkillCollectionTemporaryBuff(0, maxHp));
        Game.Run(0.1);
        Assert.True(slider.hpObject is { Active: true }, "the bar did not come back");
        Assert.True(Lift().Length() < 0.5f, $"the bar moved {Lift()} off its anchor");
        Assert.Equal((2 * maxHp, 1f), (Hero.maxHp, slider.hpObject.Require<UI_HpSlider>().blood!.Amount));
    }

    [Fact]
    public void ANumberStartsAboveTheHitAndFliesOnInRealTime()
    {
        Clock.Scale = 2;
        var origin = Services.WorldToUGUIPosition(Vector3.Zero);
        // Zero damage shows no number, so the single one found below is the critical hit.
        Numbers.BloodTextAni(0, DamageType.Normal, Vector3.Zero);
        Numbers.BloodTextAni(1234, DamageType.Crit, Vector3.Zero);
        var number = Assert.Single(Numbers.Shown).Node;
        var start = number.Rect.AnchoredPosition - origin;
        Assert.Equal(90, start.Length(), 0.01);
        // Of the 90 units more than 77 point upwards, so the number leaves within about 31 degrees
        // of the vertical.
        Assert.True(start.Y > 77);

        List<float> sizes = [];
        for (int frame = 0; frame < 22; frame++, Game.Step()) sizes.Add(number.LocalScale.X);
        Assert.Equal(1.3, sizes.Min(), 0.01);
        Assert.Equal(1.7, sizes.Max(), 0.01);
        // The flight adds 200 units in 0.45 s, of which 22 steps use 0.44 s. The doubled clock
        // must not shorten it.
        Assert.Equal(90 + 200 * 0.44 / 0.45, (number.Rect.AnchoredPosition - origin).Length(), 0.1);
        // Two more steps pass 0.45 s, and the number is gone.
        Game.Step(2);
        Assert.Empty(Numbers.Shown);

        Numbers.BloodTextAni(25, DamageType.Heal, Vector3.Zero);
        var heal = Assert.Single(Numbers.Shown).damageText;
        Assert.True(heal is { Text: "+25", Color: { G: 1, R: < 0.5f, B: < 0.5f } });

        for (int i = 1; i <= 60; i++) Numbers.BloodTextAni(i, DamageType.Normal, Vector3.Zero);
        // Fifty numbers are the limit and the oldest give way: the heal and 1 to 10 are gone, so
        // the list begins with 11.
        Assert.Equal((50, "11"), (NumberTexts.Length, NumberTexts[0]));
    }

    /// <summary>A shotgun's three hits and then a critical one, high on a tall monster, below the level.</summary>
    [Fact]
    public void TheNumbersOfOneShotCoverNoneOfEachOtherTheLatestLiesInFrontAndNoneRisesIntoTheCeiling()
    {
        var box = Numbers.textAniBox!;
        var origin = Services.WorldToUGUIPosition(Vector3.Zero);
        var level = new Node("level", box);
        (level.Rect.AnchoredPosition, level.Rect.Size) = (origin + new Vector2(0, 300), new Vector2(400, 60));
        Numbers.AddCeiling(level);
        // With Y pointing up, the box's Y is its lower edge, which is the height that no number
        // may pass.
        float bottom = Canvases.BoxIn(level, box).Y;

        foreach (long damage in new long[] { 48, 48, 48, 1100 })
            Numbers.BloodTextAni(damage, damage > 1000 ? DamageType.Crit : DamageType.Normal, Vector3.Zero);
        // A copy is needed because Shown loses its numbers as their flights end.
        var views = Numbers.Shown.ToList();
        // Later siblings are drawn in front, so ascending indices put the latest number on top.
        Assert.Equal([.. views.Select(view => view.Node.SiblingIndex).Order()], views.Select(view => view.Node.SiblingIndex));
        var shotgun = views[..3];
        Assert.All(shotgun.SelectMany((view, i) => shotgun.Skip(i + 1), (one, other) => (one, other)), pair =>
        {
            var apart = Vector2.Abs(pair.one.Node.Rect.AnchoredPosition - pair.other.Node.Rect.AnchoredPosition);
            // Two centred boxes are apart once their centres differ by half the sum of their sizes
            // on at least one axis.
            var room = (pair.one.Extent + pair.other.Extent) / 2;
            Assert.True(apart.X >= room.X - 0.01f || apart.Y >= room.Y - 0.01f, $"{apart} within {room}");
        });
        // 23 frames cover 0.46 s, a little more than the whole flight.
        for (int frame = 0; frame < 23; frame++, Game.Step())
            Assert.All(views, view => Assert.True(view.Node.Rect.AnchoredPosition.Y + view.Extent.Y / 2 <= bottom + 0.01));
    }

    /// <summary>
    /// Bursts of a shotgun on three hit points of one monster, a crit among them, shot after shot: at no moment of their flights
    /// do two numbers touch, outlines and all, so that a "16" beside a "107" never reads as "16107".
    /// </summary>
    [Fact]
    public void NumbersOfBurstsFromNearbyHitPointsKeepAGapAllAlongTheirFlights()
    {
        var origin = Services.WorldToUGUIPosition(Vector3.Zero);
        // Gives the canvas units per world unit on both axes, so the offsets below can be written
        // in canvas units and turned back into world positions.
        var perUnit = Services.WorldToUGUIPosition(Vector3.UnitX + Vector3.UnitY) - origin;
        Vector3[] hitPoints = [.. new Vector2[] { new(-30, 0), new(25, 20), new(60, -15) }
            .Select(offset => new Vector3(offset / perUnit, 0))];
        var view = Assert.IsType<OptimizedBloodText>(Numbers.bloodTextPrefab);
        // Without an outline the test would pass and prove nothing about the rims.
        Assert.True(view.rim is { Outline: > 0 }, "the template draws a rim round its digits");

        for (int frame = 0; frame < 120; frame++, Game.Step())
        {
            // A burst of three starts every 15 frames, or 0.3 s. Flights last 0.45 s, so new
            // numbers start while the previous ones are still in the air.
            for (int i = 0; frame % 15 == 0 && i < hitPoints.Length; i++)
            {
                // The middle hit point deals a crit in every second burst, beginning with the
                // first.
                bool isCrit = i == 1 && frame % 30 == 0;
                Numbers.BloodTextAni(isCrit ? 161 : i == 0 ? 16 : 107, isCrit ? DamageType.Crit : DamageType.Normal, hitPoints[i]);
            }

            var shown = Numbers.Shown.ToList();
            Assert.All(shown.SelectMany((one, i) => shown.Skip(i + 1), (one, other) => (one, other)), pair =>
            {
                var apart = Vector2.Abs(pair.one.Node.Rect.AnchoredPosition - pair.other.Node.Rect.AnchoredPosition);
                var room = (pair.one.Extent + pair.other.Extent) / 2;
                Assert.True(apart.X >= room.X || apart.Y >= room.Y, $"frame {frame}: {apart} within {room}");
            });
        }
    }

    /// <summary>Large numbers on a monster just left of a column of buttons, one of whose entries is hidden.</summary>
    [Fact]
    public void NumbersBesideAColumnOfButtonsFlyClearOfItsShownEntriesOnly()
    {
        var box = Numbers.textAniBox!;
        var origin = Services.WorldToUGUIPosition(Vector3.Zero);
        var entries = ColumnOfEntries(origin + new Vector2(140, 150), 100);
        var column = entries[0].Parent!;
        entries[2].SetActive(false);
        // ColumnOfEntries has registered the column already, so this also checks that adding it
        // twice keeps a single side.
        Numbers.AddSide(column);
        Assert.Single(Numbers.sides);
        var shown = entries[..2].Select(entry => Canvases.ExtentIn(entry, box)).ToList();

        foreach (long damage in new long[] { 9_990_000, 48, 9_990_000_000, 1100 })
            Numbers.BloodTextAni(damage, damage > 1000 ? DamageType.Crit : DamageType.Normal, Vector3.Zero);
        var views = Numbers.Shown.ToList();
        // Guards against an empty success: at least one number must come within 60 units of the
        // buttons, or the column was not in its way.
        Assert.Contains(views, view => view.Node.Rect.AnchoredPosition.X + view.Extent.X / 2 > shown[0].X - 60);
        for (int frame = 0; frame < 23; frame++, Game.Step())
        {
            Assert.All(views, view =>
            {
                // Each number is shrunk by 0.01 on all sides, so that touching an entry doesn't
                // count as covering it.
                var place = view.Node.Rect.AnchoredPosition - view.Extent / 2 + new Vector2(0.01f);
                var number = new Box(place, view.Extent - new Vector2(0.02f));
                Assert.All(shown, entry => Assert.False(number.Overlaps(entry), $"{number} covers {entry}"));
            });
        }

        // With its entries hidden, the column keeps no number from its way.
        Game.Step(2);
        Assert.Empty(Numbers.Shown);
        foreach (var entry in entries[..2]) entry.SetActive(false);
        Numbers.BloodTextAni(9_990_000_000, DamageType.Crit, Vector3.Zero);
        // 90 units is the usual distance to the hit, which shows that nothing pushed the number
        // aside.
        Assert.Equal(90, (Assert.Single(Numbers.Shown).Node.Rect.AnchoredPosition - origin).Length(), 0.01);
    }

    /// <summary>
    /// A monster by the right edge, beneath the two columns that the lobby has on that side, the nearer of which stands over
    /// the hit: its numbers go back over the road, left of both, rather than out between the columns or across the outer one.
    /// </summary>
    [Fact]
    public void NumbersBeneathTwoColumnsOnOneSideGoBackOverTheRoad()
    {
        var box = Numbers.textAniBox!;
        var centre = Services.WorldToUGUIPosition(Vector3.Zero);
        var perUnit = Services.WorldToUGUIPosition(Vector3.UnitX) - centre;
        // Solves for the world X whose place on the canvas lies 180 units left of the right edge.
        var hit = Vector3.UnitX * ((box.Rect.Box.Max.X - 180 - centre.X) / perUnit.X);
        var origin = Services.WorldToUGUIPosition(hit);
        Assert.True(origin.X > box.Rect.Box.Center.X + 100, $"{origin} lies in the screen's left half");
        // At a width of 108 the columns span -104 to 4 and 54 to 162 from the hit. The nearer one
        // covers it, and a gap of 50 between the two tempts small numbers.
        var entries = new[] { -50f, 108f }.SelectMany(x => ColumnOfEntries(origin + new Vector2(x, 220), 108)).ToList();
        var shown = entries.Select(entry => Canvases.ExtentIn(entry, box)).ToList();

        foreach (long damage in new long[] { 18_500, 9_990_000, 48, 9_990_000_000, 1100 })
            Numbers.BloodTextAni(damage, damage > 1000 ? DamageType.Crit : DamageType.Normal, hit);
        var views = Numbers.Shown.ToList();
        Assert.Equal(5, views.Count);
        // The limit is the leftmost edge of any entry, so a number in the gap or beyond the outer
        // column fails as well.
        for (int frame = 0; frame < 23; frame++, Game.Step())
            Assert.All(views, view =>
                Assert.True(view.Node.Rect.AnchoredPosition.X + view.Extent.X / 2 <= shown.Min(entry => entry.X) + 0.01f,
                    $"frame {frame}: {view.damageText.Text} at {view.Node.Rect.AnchoredPosition} reaches the columns"));
    }

    /// <summary>A column of three entries of the lobby's size, the first on top, as a side that the numbers keep beside.</summary>
    private static List<Node> ColumnOfEntries(Vector2 centre, float width)
    {
        var column = new Node("column", Numbers.textAniBox);
        (column.Rect.AnchoredPosition, column.Rect.Size) = (centre, new Vector2(width, 600));
        // Entries of 110 at steps of 200 leave gaps of 90 between them, inside a column 600 high.
        var entries = new[] { 200f, 0f, -200f }.Select(y =>
        {
            var entry = new Node("entry", column);
            (entry.Rect.AnchoredPosition, entry.Rect.Size) = (new Vector2(0, y), new Vector2(width, 110));
            return entry;
        }).ToList();
        // Registers the column here, so callers needn't do it themselves.
        Numbers.AddSide(column);
        return entries;
    }

    [Fact]
    public void BarsNumbersAndAWalkingHeroAllocateNothingOnceWarm()
    {
        StartLobbyHero();
        var enemy = AddMonster(z: 40);
        // Counts the bytes that this thread allocates over 200 frames, with a blow, an effect and
        // a number in every tenth.
        long Allocated()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 200; frame++)
            {
                if (frame % 10 == 0)
                {
                    enemy.HitAction();
                    Hero.HitColor("EF_hit_huahen");
                    Numbers.BloodTextAni(386, frame % 20 == 0 ? DamageType.Crit : DamageType.Heal, enemy.Node.Position);
                }
                App.Step(0.02f);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The first two rounds fill pools and caches; the third must get by with what they left.
        Allocated();
        Allocated();
        Assert.Equal(0, Allocated());
    }

    [Fact]
    public void AfterImagesFadeOutAndTheComponentGoesBackToSleep()
    {
        StartLobbyHero();
        var trail = Hero.dodgeAfterImage!;
        trail.Play(0.2f);
        Game.Run(0.2);
        Assert.Equal(4, Scenes.FindAll<SpriteVisual>().Count(sprite => sprite.Node.Name == "ghost"));
        Game.Run(0.3);
        // Once its ghosts have faded the component switches itself off, so it costs no updates
        // until the next Play.
        Assert.False(trail.Enabled);
        Assert.Null(Scenes.Find("ghost"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATrailFliesItsWaypointsAndGoesFiveSecondsAfterTheLastOrWithItsWaypoint(bool skill)
    {
        // Three legs of 4 units each, starting from the origin, make a path of 12.
        Node[] points = [new("a") { Position = new Vector3(4, 0, 0) }, new("b") { Position = new Vector3(4, 4, 0) },
            new("c") { Position = new Vector3(0, 4, 0) }];
        var trail = new Node("trail").Add(new SmearMove { waypoints = points, b_iAmSkill = skill });
        if (skill)
        {
            Game.Run(0.1);
            // A skill's trail is tied to its waypoints and goes as soon as the one it is flying to
            // is switched off.
            points[0].SetActive(false);
            Game.Step();
            Assert.False(trail.IsAlive());
            return;
        }

        // At 16 units a second the 12 units take 0.75 s; 0.1 s is added as slack.
        Game.Run(12 / 16.0 + 0.1);
        Assert.True(Vector3.Distance(points[2].Position, trail.Node.Position) < 0.5f);
        // This ends about 4.9 s after the arrival, just short of the five seconds; the last 0.3 s
        // pass them.
        Game.Run(4.8);
        Assert.True(trail.IsAlive());
        Assert.True(Vector3.Distance(points[2].Position, trail.Node.Position) < 0.5f);
        Game.Run(0.3);
        Assert.False(trail.IsAlive());
    }
}
