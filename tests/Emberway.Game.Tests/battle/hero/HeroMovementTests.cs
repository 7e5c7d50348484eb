namespace Emberway.Game.Tests.Battle.Hero;

using Emberway.Engine.Animation;

/// <summary>How the hero of the flat battle walks, picks whom to walk at, and is thrown about by a boss.</summary>
public sealed class HeroMovementTests : HeroTest
{
    private static string? Clip => Hero.Node.GetBelow<Animator>()!.ClipName;

    [Fact]
    public void AHeroWhoFallsOnHerWayStopsWalking()
    {
        StartHero();
        AddMonster(x: 40, z: 0);
        Game.Step(3);
        Assert.Equal("walk", Clip);

        Hero.TakeDamage(1e9, 0);
        Game.Step(3);
        Assert.Equal("idle", Clip);
        float where = Hero.Node.Position.X;
        Game.Step(5);
        Assert.Equal(where, Hero.Node.Position.X);
    }

    [Theory]
    [InlineData(false, -10f, -10f, -1, 1)] // at the same distance the earlier one is chosen
    [InlineData(true, -0.005f, 8f, 0, 0)] // just behind still counts as ahead, but she never walks back to it
    [InlineData(true, -0.02f, 8f, 1, 0)] // farther behind it does not count
    public void TheHeroWalksAtTheNearestEnemyAheadOfHer(bool forwardOnly, float firstX, float secondX, int alongX, int alongY)
    {
        StartHero();
        if (forwardOnly) Hero.ConfigureLobbyIdleCombat(true, Vector2.UnitX);
        AddMonster(x: firstX, y: 8, z: 0);
        AddMonster(x: secondX, y: firstX == secondX ? -8 : 8, z: 0);
        var start = Hero.Node.Position;
        Game.Step(5);

        var moved = Hero.Node.Position - start;
        Assert.Equal((alongX, alongY), (Math.Sign(moved.X), Math.Sign(moved.Y)));
    }

    [Fact]
    public void AThrowThatTheScreenCutsShortAndAFearWithoutRoomLeaveTheHeroWhereSheIs()
    {
        StartHero();
        (Eye.HalfHeight, Eye.Node.Position) = (10, new Vector3(0, 0, -20)); // 11.25 wide, no height left for a throw
        Hero.ApplyBossKnockback(new Vector2(0, -5));
        Game.Run(0.3);
        Assert.Equal(Vector3.Zero, Hero.Node.Position);

        Hero.Node.Position = new Vector3(4, 0, 0);
        Hero.ApplyBossFear(1);
        Game.Run(0.2);
        Assert.InRange(Hero.Node.Position.X, 2.5f, 3);

        Eye.HalfHeight = 2.5f; // under 3 wide: she runs on the spot
        Hero.ApplyBossFear(1);
        float here = Hero.Node.Position.X;
        Game.Run(0.5);
        Assert.Equal(here, Hero.Node.Position.X);
    }

    [Fact]
    public void AHeroWhoFallsInFearRunsNoFurther()
    {
        StartHero();
        Hero.ApplyBossFear(3);
        Game.Run(0.2);
        Hero.TakeDamage(1e9, 0);
        Game.Step(2);
        float where = Hero.Node.Position.X;
        Game.Run(0.5);
        Assert.Equal(where, Hero.Node.Position.X);
        Assert.Equal("idle", Clip);
    }
}
