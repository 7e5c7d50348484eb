namespace Emberway.Game.Tests;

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

    private static SkeletonVisual Part(string name) =>
        Hero.Node.GetAllBelow<SkeletonVisual>(includeInactive: true).Single(part => part.Node.Name.TrimEnd(')').EndsWith(name));

    private static List<Node> OnField(string prefix) =>
    [
        .. GameManager.SharedPool!.Shelves.Where(shelf => shelf.Template.Name.StartsWith(prefix))
            .SelectMany(shelf => shelf.Spawned),
    ];

    /// <summary>A wave that has just landed, which can neither be killed nor kill.</summary>
    private void StartEndlessFight()
    {
        Game.FrameTime = 0.02;
        EnterFight();
        foreach (var enemy in Enemies) (enemy.Stats.hp, enemy.Stats.maxHp, enemy.Stats.damage_PS) = (1_000_000, 1_000_000, 1);
    }
}
