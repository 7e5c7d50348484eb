namespace Emberway.Game.Tests.Lobby.Battle;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Battle.Waves;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Attributes;
using Emberway.Rules.Data;
using Emberway.Testing.Scenario;

public sealed class WaveScenarios : BattleScenario
{
    private static float Depth(EnemyBody enemy) => enemy.Node.Position.Z - Hero.Node.Position.Z;

    [Fact]
    public void TheHeroFadesInAndTheFirstWaveDropsInAhead()
    {
        Game.EnterLobby();
        Game.WaitFor<MainRole>();
        Assert.InRange(SecondsUntil(() => Battle.IsRunning), 1.5, 1.8);
        WaitForWave();

        Assert.Equal("1-1", Game.TextOf("tx_nowLevel"));
        Assert.Equal(24, Scenes.Find("EnemySpawn_01")!.Position.Z - Hero.Node.Position.Z, 0.01);
        Assert.False(Enemies[0].IsTargetableByMainRole, "It is still in the air");
        Assert.InRange(SecondsUntil(() => Enemies[1].IsCombatEnabled), 0.1, 0.2);

        // It never stands on its spawn point: it leaps in from the side onto its attack slot, which rides on with the road.
        var first = Enemies[0];
        Game.WaitUntil(() => !first.IsDroppingIn);
        Assert.InRange(Depth(first), 12, 20);

        var road = Scenes.Find("Level_0")!;
        float start = road.Position.Z;
        Game.Run(2);
        Assert.InRange(road.Position.Z - start, 9, 10.1);
    }

    /// <summary>
    /// The top bar counts every kill's green diamonds at once while the server hears of them a minute at a time, so the two
    /// may differ by a minute's drops; closing the game sends what is held, and the next login shows the server's count.
    /// </summary>
    [Fact]
    public void TheGreenDiamondsThatTheTopBarShowsReachTheServerWhenTheGameCloses()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => DiaAttUpProgress.GetCurrencyCount() >= 5, seconds: 50);
        int shown = DiaAttUpProgress.GetCurrencyCount();
        Assert.True(Game.ServerCount(ItemIds.GreenDiamond) < shown, "held for a minute");

        Game.Quit();
        Assert.Equal(shown, Game.ServerCount(ItemIds.GreenDiamond));
        Game.Boot().EnterLobby();
        Assert.Equal(shown, DiaAttUpProgress.GetCurrencyCount());
    }

    /// <summary>A balance just short of the largest count takes only what still fits, here and on the server.</summary>
    [Fact]
    public void KillsNeverCarryTheGreenDiamondsPastTheLargestCount()
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.GreenDiamond, int.MaxValue - 1));
        StartAt(5, 1);
        Assert.True(DiaAttUpCatalog.CalculateGreenDiamondDropCount(5) > 1);

        StrikeDownOne();
        Game.Step();
        Assert.Equal(int.MaxValue, DiaAttUpProgress.GetCurrencyCount());
        StrikeDownOne();
        Game.Step();
        Assert.Equal(int.MaxValue, DiaAttUpProgress.GetCurrencyCount());

        Game.Quit();
        Assert.Equal(int.MaxValue, Game.ServerCount(ItemIds.GreenDiamond));
    }

    /// <summary>
    /// The frames that let the last sends leave after the window closed must not fight on and earn drops, even when the
    /// banner of a new level closes among them, as closing a panel sets a paused clock going again.
    /// </summary>
    [Fact]
    public void TheFightStandsStillOnceTheGameQuits()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Position == "1-2/1", seconds: 55);
        App.Quit();
        Clock.Scale = 0;
        var (time, earned) = (Clock.Time, DiaAttUpProgress.GetCurrencyCount());
        Game.Run(10);
        Assert.Equal(time, Clock.Time);
        Assert.Equal(earned, DiaAttUpProgress.GetCurrencyCount());
        Game.Quit();
        Assert.Equal(earned, Game.ServerCount(ItemIds.GreenDiamond));
    }

    [Fact]
    public void ABareHeroClearsTheFirstLevelWithinAMinuteAndIsSoonBeaten()
    {
        Game.EnterLobby();
        int toasts = 0;
        Game.WaitUntil(() =>
        {
            toasts += Widgets.Named("Prompt").Count(Widgets.IsShown);
            return Position == "1-2/1";
        }, seconds: 55);
        Assert.Equal(0, toasts);

        int earned = DiaAttUpProgress.GetCurrencyCount();
        Assert.Equal(7 * DiaAttUpCatalog.CalculateGreenDiamondDropCount(1), earned);
        Assert.True(earned > 0);
        Assert.NotNull(Scenes.Find("Level_0")!.Children.FirstOrDefault(child => child.Name.Contains("blood")));

        Game.WaitUntil(() => Hero.hp == 0, seconds: 120);
        Assert.InRange(Battle.CurrentStage, 2, 3);
        Assert.True(Game.ServerCount(ItemIds.GreenDiamond) >= earned);
    }

    [Fact]
    public void TheNextWaveTrailsUnhittableAndTakesOverAtOnce()
    {
        StartAt(1, 3);
        var first = Enemies;
        Assert.InRange(SecondsUntil(() => Enemies.Count > first.Count), 2.8, 3.8);
        var queued = Enemies.Except(first).ToList();
        Game.Run(2);

        queued[0].TakeDamage(1e9, 0);
        Assert.All(queued, enemy => Assert.True(enemy is { IsDead: false, IsCombatEnabled: false } && Depth(enemy) > 30));

        WinWave();
        Assert.Equal("1-3/2", Position);
        Assert.True(queued[0].IsCombatEnabled);

        var bar = Game.Find("Box_NowLevel");
        var checkpoint = bar.Find("progress/1/im_box")!;
        Game.WaitUntil(() => bar.Find("progress/0/slider_vaule")!.Require<Slider>().Value is > 0.2f and < 0.9f);
        Assert.False(checkpoint.Active);
        Game.WaitUntil(() => checkpoint.Active);
        Assert.Equal(Color.FromBytes(255, 131, 71), checkpoint.Require<Image>().Color);
        Game.WaitUntil(() => checkpoint.LocalScale.X > 1.14f, seconds: 1);
    }

    [Fact]
    public void TenMinutesOfFightingLeaveNoGapInTheRoadAndNothingPilesUp()
    {
        Game.FrameTime = 0.1;
        EnterFight();
        var level = Scenes.Find("Level_0")!;
        while (Clock.RealTime < 600)
        {
            Hero.RestoreLobbyHealthToFull();
            Game.Run(1);
            float[] groups = [.. new[] { "Group0", "Group1" }
                .Select(name => level.Find(name)!.Position.Z - Hero.Node.Position.Z).Order()];
            Assert.Equal(510, groups[1] - groups[0], 0.1);
            Assert.True(groups[0] < 260 && groups[1] > 0, $"The road's halves lie at {groups[0]} and {groups[1]}");
        }
        Assert.True(level.LocalPosition.Z > 2500);
        Assert.InRange(level.Children.Count, 0, 60);
    }

    /// <summary>A queued wave joins the fight one enemy after another; the level's last wave more slowly, as a climax.</summary>
    [Fact]
    public void APromotedWaveWakesItsEnemiesOneByOneAndTheLastWaveFurtherApart()
    {
        StartAt(1, 3);
        Assert.Equal(3, Battle.CurrentWaveCount);
        foreach (double stagger in new[] { 0.12, 0.45 })
        {
            var current = Enemies;
            Game.WaitUntil(() => Enemies.Count > current.Count, seconds: 15);
            var queued = Enemies.Except(current).ToList();
            Assert.True(queued.Count > 1, "the wave has a second enemy");

            WinWave();
            Assert.Equal((true, false), (queued[0].IsCombatEnabled, queued[1].IsCombatEnabled));
            Assert.Equal(stagger, SecondsUntil(() => queued[1].IsCombatEnabled), 0.021);
        }
        Assert.Equal("1-3/3", Position);
    }

    [Fact]
    public void TheCameraTurnsAtMostTwoDegreesTowardsTheTargetAndSways()
    {
        EnterFight();
        var camera = UIManager.uiManager!.camera_lobby_battle!.Node;
        float rest = camera.LocalAngles.Y;
        Game.WaitUntil(() => Hero.CombatCameraTarget is not null);

        Battle.cameraYawPerWorldUnit = 100;
        List<float> yaws = [];
        for (int frame = 0; frame < 120; frame++)
        {
            Hero.CombatCameraTarget?.Node.Position = Hero.Node.Position + new Vector3(3, 0, 20);
            Game.Step();
            yaws.Add(Maths.DeltaAngle(rest, camera.LocalAngles.Y));
        }
        Assert.InRange(yaws.Max(), 1.7, 2.01);
        Assert.InRange(yaws[60..].Max() - yaws[60..].Min(), 0.05, 0.5);
    }

    [Fact]
    public void AWaveThatFallsInTheMiddleOfASwingIsWonOnceTheSwingIsOver()
    {
        ArrangeGear(age: 1, level: 1, Axe);
        EnterFight();
        // At the start of a swing, so that it is sure to last beyond the next frame.
        Game.WaitUntil(() => !Hero.IsLobbyMeleeAttackInProgress, seconds: 20);
        Game.WaitUntil(() => Hero.IsLobbyMeleeAttackInProgress, seconds: 20);
        int advances = 0;
        Battle.ProgressChanged += () => advances++;

        string before = Position;
        foreach (var enemy in Enemies.FindAll(enemy => enemy.IsCombatEnabled)) enemy.TakeDamage(1e15, 0);
        Game.Step();
        Assert.True(Hero.IsLobbyMeleeAttackInProgress, "the swing had ended at once");
        Assert.Equal((before, 0), (Position, advances));

        Game.WaitUntil(() => !Hero.IsLobbyMeleeAttackInProgress, seconds: 3);
        Game.Run(1);
        Assert.Equal("1-1/2", Position);
        Assert.Equal(1, advances);
    }

    /// <summary>
    /// Monsters at their slots stand a little short of the hero's reach and back off after each blow, so the wave's nearest
    /// distance may never fall to the reach itself: the wave counts as arrived once one of them stands at its slot.
    /// </summary>
    [Fact]
    public void ALaterWaveIsMarkedReachedOnceItsMonstersStandAtTheirSlots()
    {
        ArrangeGear(5, 40, Axe);
        StartAt(1, 3);
        WinWave();
        Assert.Equal("1-3/2", Position);
        Game.WaitUntil(() => Enemies.Exists(enemy => enemy is { IsCombatEnabled: true, HasReachedLobbyAttackPosition: true }));
        Game.Step();

        Assert.Equal(1, Battle.CurrentWaveApproachProgress);
        Assert.True(Game.Find("Box_NowLevel").Find("progress/1/im_box")!.Active, "the second wave's checkpoint is lit");
    }

    [Fact]
    public void APauseHoldsTheRoadAndTheQueue()
    {
        StartAt(1, 3);
        var (road, count) = (Scenes.Find("Level_0")!.Position, Enemies.Count);
        SaveManager.gamePause = true;
        Game.Run(5);
        Assert.Equal((road, count), (Scenes.Find("Level_0")!.Position, Enemies.Count));
    }

    /// <summary>
    /// The hero's targeting asks it of every monster in every frame, so it must allocate nothing; a point behind the camera,
    /// which the projection may throw to either side, is neither in view nor left of it.
    /// </summary>
    [Fact]
    public void TheScreenTestSeesOnlyWhatLiesAheadAndAllocatesNothing()
    {
        StartAt(1, 3);
        var camera = GameManager.gameManager!.battle_Go_Camera!;
        var ahead = camera.ViewportToWorld(new Vector3(0.5f, 0.5f, 20));
        var left = camera.ViewportToWorld(new Vector3(-0.2f, 0.5f, 20));
        var behind = 2 * camera.Node.Position - camera.ViewportToWorld(new Vector3(1.3f, 0.5f, 20));
        foreach (var (point, inside, leftOfView) in new[] { (ahead, true, false), (left, false, true), (behind, false, false) })
            Assert.Equal((inside, leftOfView), (LobbyIdleBattleController.IsWorldPointInsideBattleView(point, out bool isLeft), isLeft));

        GameManager.gameManager.CameraShake();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) LobbyIdleBattleController.IsWorldPointInsideBattleView(ahead, out _);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(0.8f, -0.45f, 2.05f)]
    [InlineData(0.8f, -0.45f, 1.9f, -1.7f, 3f)]
    [InlineData(0.8f, -0.45f, 1.533f, -1.3f, 2.267f, -2.15f, 3f, -3f)]
    public void AttackSlotsFanOutWithinTheLimit(params float[] slots) => Assert.All(slots,
        (slot, i) => Assert.Equal(slot, WaveLayout.GetAttackSlotOffset(i, slots.Length, 0.8f, 1.25f, 3), 0.001));

    [Theory]
    [InlineData(0f, 7f, 14f)]
    [InlineData(0f, 0.45f, 0.9f, 1.35f, 7f)]
    public void SmallWavesComeInFileAndLargeOnesInRows(params float[] depths) =>
        Assert.All(depths, (depth, i) => Assert.Equal(depth, WaveLayout.GetWaveDepthOffset(i, depths.Length, 7), 0.001));
}
