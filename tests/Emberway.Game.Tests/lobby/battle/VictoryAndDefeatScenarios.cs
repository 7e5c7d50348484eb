/*
 * Plays battles in a running game and checks what the player sees and keeps when a level is won or
 * the hero falls: the level's banner, the blackout, the red rim and the position that follows. A
 * scenario places the hero with StartAt, forces the outcome with WinWave, WinLevel or a huge blow,
 * then lets game time run and reads the live scene by node name. Successive SecondsUntil calls
 * each measure from where the last wait ended, so a step put between them shifts the expected
 * ranges. Layout checks turn nodes into screen boxes, and most go through AssertClearOfEntries,
 * after the window has its final size and the game has run at least a frame.
 */
using System.Text.RegularExpressions;

namespace Emberway.Game.Tests.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Testing.Pictures;
using Emberway.Testing.Scenario;

public sealed class VictoryAndDefeatScenarios : BattleScenario
{
    /// <summary>
    /// Found even when inactive, because scenarios read Black.Node.Active after the blackout has
    /// switched its node off.
    /// </summary>
    private static Fader Black => Scenes.Find("BlackShow", includeInactive: true)!.Require<Fader>();

    /// <summary>
    /// Sought without inactive nodes: an unlit rim is told by an Alpha of 0, not by a switched-off
    /// node.
    /// </summary>
    private static Graphic Rim => Scenes.Find("Show_MainRoleHit")!.Require<Graphic>();

    /// <summary>The lobby's entries stay in view over the fight and its black: nothing it shows may run into them.</summary>
    private static void AssertClearOfEntries(Box box, string what)
    {
        // A button counts as an entry only if it has an Icon child. An active one must have a
        // Label child too, since its caption is read without a check.
        foreach (var entry in LobbyManager.me!.Node.GetAllBelow<Button>().Where(button => button.Node.Find("Icon") is not null))
        {
            // Entries that are switched off, by themselves or through a parent, take no room on
            // the screen.
            if (!entry.Node.ActiveInHierarchy) continue;
            var icon = Canvases.ScreenBox(entry.Node.Find("Icon")!);
            var caption = Widgets.TextBox(entry.Node.Find("Label")!.Require<Label>());
            Assert.False(box.Overlaps(icon) || box.Overlaps(caption), $"{what} {box} covers {entry.Node.Name}: {icon} {caption}");
        }
    }

    /// <summary>The ink of a text as it is drawn, shrunk to fit its box.</summary>
    private static Box DrawnTextBox(Label label)
    {
        // The natural box is measured at the full font size, so it is scaled by the fitted size
        // about its own centre. A text from x 100 to 500 at size 40, fitted to 30, becomes 300
        // wide and runs from 150 to 450.
        var natural = Widgets.TextBox(label);
        var size = natural.Size * (label.FittedFontSize / label.FontSize);
        return new Box(natural.Center - size / 2, size);
    }

    [Fact]
    public void TheNextLevelBeginsAtOnceUnderItsBanner()
    {
        StartAt(1, 1);
        WinLevel();

        // Inside a chapter there is no blackout to wait for, so monsters must stand almost in the
        // frame of the win.
        Assert.InRange(SecondsUntil(() => Enemies.Count > 0), 0, 0.1);
        Assert.Equal("1-2", Game.TextOf("tx_nowLevel"));
        Assert.Equal((1, 1), (Battle.HighestCompletedChapter, Battle.HighestCompletedStage));
        // Sibling indexes only tell what is drawn on top between children of one parent, hence the
        // check of the parent as well.
        var (screen, popups) = (Game.Find("MP_NewLevelTip").Parent!, LobbyManager.me!.point_equipedComparisonPoint!);
        Assert.True(popups.Parent == screen.Parent && popups.SiblingIndex > screen.SiblingIndex, "The forge's popup covers it");
        Game.Run(0.5); // it has popped up to its full size
        AssertClearOfEntries(Canvases.ScreenBox(Game.Find("MP_NewLevelTip/banner")), "The banner");
        // Measured after the half second above, so the words stand for roughly 2.8 to 3.2 seconds
        // in all.
        Assert.InRange(SecondsUntil(() => !Game.ShowsText("1-2: Monsters incoming!")), 2.3, 2.6);
    }

    /// <summary>
    /// The last value says whether the banner keeps its full size: at 540 by 960 its fit node must
    /// be scaled, at 1280 by 800 it must stay at scale 1.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1280, 800, true)]
    public void TheLevelsBannerCoversNoSideEntryThroughItsPop(int width, int height, bool whole)
    {
        StartAt(10, 9); // every side entry is open
        Display.Resize(width, height);
        Game.Run(1);
        WinLevel();
        var banner = Game.Find("MP_NewLevelTip/banner");
        var entries = (string[])["LeftUp", "LeftNext", "Offers", "RightUp"];
        // Takes each active entry together with its active children that have a rectangle, since
        // an icon or caption may reach outside its entry's own box.
        var parts = entries.SelectMany(column => Game.Find(column).Children).Where(entry => entry.ActiveInHierarchy)
            .SelectMany(entry => entry.Children.Where(part => part.ActiveInHierarchy && part.HasRect).Append(entry)).ToList();
        // DoesNotContain passes on an empty list, so this makes sure that there is something to
        // run into.
        Assert.True(parts.Count > 20);

        // Checked frame by frame, so that a pop which grows past its resting size for a single
        // frame is caught too.
        for (double shown = 0; shown < 2.9; shown += Game.FrameTime)
        {
            Game.Step();
            var box = Canvases.ScreenBox(banner);
            Assert.DoesNotContain(parts, part => Canvases.ScreenBox(part).Overlaps(box));
        }
        Assert.False(Game.Find("MP_NewLevelTip/tx_title").Require<Label>().Overflows);
        Assert.Equal(whole, Game.Find("MP_NewLevelTip/fit").LocalScale.X == 1);
        Game.Photograph($"level-banner-{width}x{height}");
    }

    [Fact]
    public void ANewEraChangesTheLandBehindAShortBlackoutAndHeals()
    {
        // The third wave of 1-20 is the last of its chapter, so a single won wave leads to 2-1 and
        // its new land.
        StartAt(1, 20, wave: 3);
        // Taken before the win, so that the old land itself can be shown to be gone afterwards.
        var meadow = Scenes.Find("Level_0");
        // Without this wound, full health at the end would not prove any healing.
        Hero.TakeDamage(30, 0);
        WinWave();

        Assert.InRange(SecondsUntil(() => Black.Alpha == 1), 0.1, 0.3);
        Assert.Equal("2-1", Game.TextOf("BlackShow/tx_reback"));
        // A defeat uses the same black screen with its advice shown; a won chapter must not show
        // it.
        Assert.False(Game.Find("BlackShow/advice").Active);
        AssertClearOfEntries(DrawnTextBox(Game.Find("BlackShow/tx_title").Require<Label>()), "\"A new land\"");
        Assert.InRange(SecondsUntil(() => !Black.Node.Active), 0.6, 0.85);
        Assert.False(meadow.IsAlive());
        Assert.Equal(Hero.maxHp, Hero.hp);
        WaitForWave();
    }

    /// <summary>
    /// Chapter and stage are each raised to 0 on their own: -2 and 5 give 0 and 5, not 0 and 0. The
    /// floor is 0 rather than 1, and values above it pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, -4, 1, 0)]
    [InlineData(-2, 5, 0, 5)]
    [InlineData(-1, -1, 0, 0)]
    [InlineData(2, 3, 2, 3)]
    public void TheHighestClearedLevelNeverGoesBelowTheFirst(int chapter, int stage, int highestChapter, int highestStage)
    {
        StartAt(1, 1);
        Battle.RecordHighestCompletedNode(chapter, stage);
        Assert.Equal((highestChapter, highestStage), (Battle.HighestCompletedChapter, Battle.HighestCompletedStage));
    }

    [Fact]
    public void TheLastLevelIsPlayedAgain()
    {
        StartAt(10, 20);
        WinLevel();
        Assert.True(UIManager.uiManager!.ShowsToastOf("L_loc_mainline_end"));
        // Unlike the step to a next level, which takes at most 0.1 seconds, the replay begins
        // after about a second.
        Assert.InRange(SecondsUntil(() => Enemies.Count > 0), 0.9, 1.2);
        Assert.Equal(("10-20/1", 20), (Position, Battle.HighestCompletedStage));

        // Only its first clear says that the road ends there.
        Game.WaitUntil(() => !UIManager.uiManager.ShowsToastOf("L_loc_mainline_end"), seconds: 10);
        WinLevel();
        // Gives a second toast time to appear. The first had to be gone before this win, or it
        // would be mistaken for a new one.
        Game.Run(0.5);
        Assert.False(UIManager.uiManager.ShowsToastOf("L_loc_mainline_end"));
    }

    [Fact]
    public void AHitFlashesTheScreenAndLowHealthKeepsItPulsing()
    {
        StartAt(1, 1);
        // Keeps the fight from adding hits of its own while the rim is timed; the rim must still
        // light and fade during the pause.
        SaveManager.gamePause = true;
        Hero.TakeDamage(Hero.maxHp * 0.1, 0);
        Game.WaitUntil(() => Rim.Alpha > 0.3f, seconds: 0.12);
        Assert.InRange(SecondsUntil(() => Rim.Alpha == 0), 0.15, 0.26);

        // With the first blow this takes about 90% of full health, which leaves the hero low
        // enough for the pulse.
        Hero.TakeDamage(Hero.maxHp * 0.8, 0);
        Game.Run(1);
        // The second before this lets the blow's own flash end. A low value followed by a peak
        // then proves a pulse, whose top of 0.28 stays under the 0.3 that a hit passes.
        Game.WaitUntil(() => Rim.Alpha is > 0 and < 0.05f, seconds: 1.2);
        Game.WaitUntil(() => Rim.Alpha is > 0.27f and <= 0.28f, seconds: 0.6);

        // Brings her from about 10% to about 60%, where the pulse has to stop.
        Hero.Heal(Hero.maxHp / 2);
        Game.Run(0.5);
        Assert.Equal(0, Rim.Alpha);
    }

    /// <summary>
    /// The fall's words keep clear of the entries down both sides: with the offer in the right column and without it, in
    /// the narrowest, the tallest and the widest window, in the languages whose lines run longest, and in a window resized
    /// while the screen is black.
    /// </summary>
    [Theory]
    [InlineData(5, 11, 720, 1280, Localization.English, false)]
    [InlineData(10, 9, 540, 960, Localization.English, false)]
    [InlineData(5, 11, 450, 1000, Localization.SimplifiedChinese, false)]
    [InlineData(10, 9, 720, 960, Localization.TraditionalChinese, false)]
    [InlineData(5, 11, 720, 1280, Localization.Korean, true)]
    [InlineData(1, 7, 400, 800, Localization.SimplifiedChinese, false)]
    public void TheFallsWordsStayClearOfTheEntries(int chapter, int stage, int width, int height, string language, bool resizedUnderBlack)
    {
        StartAt(chapter, stage);
        LG.SetLanguage(language);
        Localization.Refresh();
        // The last case starts at 900 by 960 and takes its real size only once the black is full,
        // so the words must be laid out again while they show.
        Display.Resize(resizedUnderBlack ? 900 : width, resizedUnderBlack ? 960 : height);
        Game.Run(1);
        Hero.TakeDamage(1e6, 0);
        Game.WaitUntil(() => Black.Alpha == 1);
        if (resizedUnderBlack)
        {
            Display.Resize(width, height);
            Game.Step();
        }

        // These labels may be shrunk to fit, so their drawn ink is measured; the crest and the
        // advice below are judged by their whole rectangles.
        foreach (string text in (string[])["tx_title", "tx_reback", "words"])
        {
            var label = Game.Find("BlackShow/" + text).Require<Label>();
            Assert.False(label.Overflows, $"{label.Text} overflows");
            AssertClearOfEntries(DrawnTextBox(label), $"\"{label.Text}\"");
        }
        foreach (string part in (string[])["crest", "advice"])
            AssertClearOfEntries(Canvases.ScreenBox(Game.Find("BlackShow/" + part)), part);
        AssertAdviceHoldsItsLines();
        Game.Photograph($"fall-{chapter}-{stage}-{Regex.Replace(language, @"\W", "")}-{width}x{height}");
    }

    /// <summary>The advice's lines stand inside its plate, clear of its rim, at their full size.</summary>
    private void AssertAdviceHoldsItsLines()
    {
        var words = Game.Find("BlackShow/advice/words").Require<Label>();
        var (plate, lines) = (Canvases.ScreenBox(Game.Find("BlackShow/advice")), Widgets.TextBox(words));
        // A quarter of the font size, turned from layout units into screen units by the plate's
        // two heights. With size 24 and a plate 120 high drawn at 60, the margin is 24 / 4 * 60 /
        // 120 = 3.
        float margin = words.FontSize / 4 * plate.Height / Game.Find("BlackShow/advice").Rect.Size.Y;
        // Also makes the natural text box above valid as the drawn one, since nothing has been
        // shrunk.
        Assert.Equal(words.FontSize, words.FittedFontSize);
        Assert.True(lines.Y >= plate.Y + margin && lines.Max.Y <= plate.Max.Y - margin, $"\"{words.Text}\" {lines} crowds its plate {plate}");
    }

    /// <summary>A popup that opens while a level's banner shows dims the banner with the rest of the screen.</summary>
    [Theory]
    [InlineData("btn_out_setting")]
    [InlineData("btn_out_piggyBank")]
    [InlineData("btn_out_7day")]
    public void APopupsDimCoversTheLevelsBanner(string entry)
    {
        StartAt(5, 9);
        Display.Resize(720, 1280);
        Game.Run(1);
        WinLevel();
        Game.WaitUntil(() => Battle.ShowsNewLevelTip);
        Game.Run(0.5); // it has popped up to its full size
        Game.Tap(entry);
        Game.Run(0.5);
        // If the banner had already gone, the brightness measured below would say nothing about
        // the dim.
        Assert.True(Battle.ShowsNewLevelTip);

        // Only the part of the banner beside the popup's window shows its dim, or its want of one.
        var windows = PopupBackdrop.OnScreen().Select(dim => Canvases.ScreenBox(dim.Parent!.Find("window")!)).ToList();
        Assert.NotEmpty(windows);
        // No frame runs between the two pictures, so only the dims differ. The dimmed banner may
        // have at most half the plain brightness: 60 passes against 130, 70 does not.
        double dimmed = BannerBrightness(windows);
        foreach (var dim in PopupBackdrop.OnScreen()) dim.Require<Graphic>().Alpha = 0;
        Assert.InRange(dimmed, 0, BannerBrightness(windows) / 2);
    }

    /// <summary>The mean brightness of the middle of the level's banner as it is drawn now, outside some boxes.</summary>
    private double BannerBrightness(List<Box> outside)
    {
        using var picture = Photographer.Take();
        var box = Canvases.ScreenBox(Game.Find("MP_NewLevelTip/banner"));
        double sum = 0;
        int count = 0;
        // Samples every third pixel of the middle 60% each way, which keeps the banner's edges out
        // of the mean.
        for (float x = box.X + box.Width * 0.2f; x < box.Max.X - box.Width * 0.2f; x += 3)
            for (float y = box.Y + box.Height * 0.2f; y < box.Max.Y - box.Height * 0.2f; y += 3)
            {
                if (outside.Exists(window => window.Contains(new Vector2(x, y)))) continue;
                // Screen boxes count y from the bottom and the picture's rows from the top: in a
                // picture 1000 high, y 0 is row 999.
                var pixel = picture.GetPixel((int)x, picture.Height - 1 - (int)y);
                (sum, count) = (sum + (pixel.Red + pixel.Green + pixel.Blue) / 3.0, count + 1);
            }
        // Keeps the mean from resting on a few pixels, and the division below from a count of
        // zero.
        Assert.True(count > 50, "The popup's window hides the banner");
        return sum / count;
    }

    /// <summary>
    /// The fall crosses a chapter's border, from 2-1 to 1-20, and stops at 1-1, which has no level
    /// before it. Whatever the wave was, the level starts again at its first.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 2, "1-2")]
    [InlineData(2, 1, 1, "1-20")]
    [InlineData(1, 1, 3, "1-1")]
    public void ADefeatGoesBackToTheStartOfThePreviousLevel(int chapter, int stage, int wave, string previous)
    {
        StartAt(chapter, stage, wave);
        int highest = Battle.HighestCompletedStage;
        Hero.TakeDamage(1e6, 0);

        // Slower than the black of a new era, which is full within 0.3 seconds.
        Assert.InRange(SecondsUntil(() => Black.Alpha == 1), 0.9, 1.1);
        Assert.Equal($"Falling back to {previous}", Game.TextOf("BlackShow/tx_reback"));
        Assert.True(Game.Find("BlackShow/advice").Active);
        // The rim is raised above the black for the fall and must be put back beneath it
        // afterwards, as checked below.
        Assert.True(Rim.Node.SiblingIndex > Black.Node.SiblingIndex);
        Assert.InRange(SecondsUntil(() => !Black.Node.Active), 2.9, 3.3);

        Assert.Equal(($"{previous}/1", Hero.maxHp, highest), (Position, Hero.hp, Battle.HighestCompletedStage));
        Assert.True(Rim.Alpha == 0 && Rim.Node.SiblingIndex < Black.Node.SiblingIndex);
        WaitForWave();
        // Read only after the next wave has come, which gives the fall-back's save time to reach
        // the server.
        Assert.Equal($"{previous}/1", SavedPosition);
    }

    /// <summary>With every side entry open, the black's lines and its advice stay between the columns of entries.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void AFallsLinesAndAdviceStayClearOfEverySideEntry(string locale, string language)
    {
        // The locale has to be in place before StartAt, since the game picks its language from it;
        // the check after StartAt shows that it did.
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        StartAt(5, 11); // the first purchase's offer still stands, so the right columns are at their longest
        Assert.Equal(language, Localization.Language);
        Display.Resize(540, 960);
        Game.Run(1);
        Hero.TakeDamage(1e6, 0);
        Game.WaitUntil(() => Black.Alpha == 1, seconds: 2);

        foreach (string line in (string[])["tx_title", "tx_reback"])
            AssertClearOfEntries(DrawnTextBox(Game.Find($"BlackShow/{line}").Require<Label>()), line);
        AssertClearOfEntries(Canvases.ScreenBox(Game.Find("BlackShow/advice")), "The advice");
        Assert.False(Game.Find("BlackShow/advice/words").Require<Label>().Overflows);
    }

    /// <summary>The wave's last monster falls in the frame of the hero's last blow, before it or after: the kill counts.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWaveWhoseLastMonsterFallsInTheFrameOfTheHerosFallIsWon(bool heroFallsFirst)
    {
        StartAt(1, 3, 2);
        // Read by name through reflection, so renaming the field breaks this scenario when it
        // runs, not when it is built.
        var wave = (List<EnemyBody>)Field("_currentWaveEnemies").GetValue(Battle)!;
        EnemyBody? last = null;
        Game.WaitUntil(() =>
        {
            // The condition also does the killing: each time it is asked, it fells one monster
            // that can fight, until a single living one is left and can fight too. With three
            // ready, two calls kill and the third picks the last.
            var living = wave.FindAll(enemy => enemy.IsLiving());
            if (living is [{ IsCombatEnabled: true } one]) last = one;
            else living.Find(enemy => enemy.IsCombatEnabled)?.TakeDamage(1e15, 0);
            return last is not null;
        });

        // No frame is run between the two blows, so both land in the same one and only their order
        // differs.
        if (heroFallsFirst) Hero.TakeDamage(1e6, 0);
        last!.TakeDamage(1e15, 0);
        if (!heroFallsFirst) Hero.TakeDamage(1e6, 0);
        Game.WaitUntil(() => Position != "1-3/2");
        // A fall's black is full after about a second, so one wrongly begun would show by now. A
        // defeat would also have led to 1-2/1, which the positions accepted below rule out.
        Game.Run(1.5);
        Assert.Equal((true, false, true), (Position is "1-3/3" or "1-4/1", Black.Node.Active, Hero.hp >= 1));
    }

    [Fact]
    public void OnlyAGameMasterSkipsALevelAndNotWhileTheScreenIsBlack()
    {
        // The last level of a chapter is chosen because skipping it brings the blackout, during
        // which a second skip must be refused.
        StartAt(1, 20);
        PlayFabManager.b_GMMode = false;
        Assert.False(Battle.TrySkipMainlineStageForGM(out _));

        PlayFabManager.b_GMMode = true;
        Assert.True(Battle.TrySkipMainlineStageForGM(out _));
        Assert.False(Battle.TrySkipMainlineStageForGM(out string reason));
        // The position and the cleared stage have moved on while the screen is still black, and
        // the refused call has not moved them further.
        Assert.Equal(("关卡正在切换，请稍后重试", "2-1/1", 20), (reason, Position, Battle.HighestCompletedStage));

        WaitForWave();
        Assert.True(Battle.TrySkipMainlineStageForGM(out _));
    }
}
