/*
 * Checks slows, stuns, freezes, bleeding and the opening action on single enemies. Walking is
 * measured as the loss of Z over half a second, and the speed of the body's animation is read
 * separately because the two can differ.
 */
namespace Emberway.Game.Tests.Battle.Enemies;

using Emberway.Engine.App;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Feedback;

public sealed class EnemyStatusTests : EnemyTest
{
    /// <summary>How far it walks towards the hero in half a second.</summary>
    private float Walked(EnemyBody enemy)
    {
        float from = enemy.Node.Position.Z;
        Game.Run(0.5);
        return from - enemy.Node.Position.Z;
    }

    /// <summary>
    /// Factors are held between 0 and 1, so 1.5 slows nothing and -0.2 stops the enemy.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.2f, 0)]
    public void ASlowKeepsItsShareOfTheSpeedBetweenNoneAndAll(float factor, float share)
    {
        var free = Spawn(z: 24);
        free.SetCombatEnabled(true);
        // Both enemies walk for half a second before they are measured, so that the start of the
        // walk affects neither distance.
        Game.Run(0.5);
        float full = Walked(free);

        var slowed = Spawn(z: 24);
        slowed.SetCombatEnabled(true);
        Game.Run(0.5);
        slowed.Slow(5, factor);
        Assert.Equal(share * full, Walked(slowed), 0.05f);
        Assert.Equal(share, BodyOf(slowed).Speed, 0.001f);
    }

    [Fact]
    public void AStunEndingDuringAFreezeLetsTheBodyMoveButNotTheEnemy()
    {
        var enemy = Spawn(z: 24);
        enemy.SetCombatEnabled(true);
        enemy.Stun(0.5f);
        enemy.Freeze(1);
        Game.Run(0.7);
        // The stun ended at 0.5 s and released the animation, while the freeze holds the enemy in
        // place until 1 s.
        Assert.Equal((24, 1), (enemy.Node.Position.Z, BodyOf(enemy).Speed));
        Assert.Single(OnField("EF_debuff_freeze"));
        Assert.Empty(OnField("EF_debuff_stun"));

        Game.Run(0.5);
        Assert.Empty(OnField("EF_debuff_freeze"));
        Assert.True(Walked(enemy) > 0);
    }

    [Fact]
    public void TheOpeningActionHoldsTheEnemyForOneRealSecondAtAnySpeed()
    {
        var enemy = Spawn(z: 24);
        enemy.SetCombatEnabled(true);
        // At double speed an action timed by the game clock would end after half a real second.
        Clock.Scale = 2;
        enemy.PlayOpeningAction(1);
        Assert.True(enemy.IsInOpeningAction);
        Assert.Equal(1, SecondsUntil(() => !enemy.IsInOpeningAction), 0.05);
        Assert.Equal(24, enemy.Node.Position.Z);
        Assert.True(Walked(enemy) > 0);

        enemy.TakeDamage(500, 0);
        // A dead enemy must refuse the action.
        enemy.PlayOpeningAction(1);
        Assert.False(enemy.IsInOpeningAction);
    }

    [Fact]
    public void TheBarThatComesBackAfterTheOpeningShowsTheHealthThatIsLeft()
    {
        var enemy = Spawn();
        enemy.TakeDamage(40, 0);
        enemy.PlayOpeningAction(1);
        Game.Run(1.2);
        Assert.Equal(0.6f, enemy.Node.Require<HpSliderController>().DisplayedFillRatio, 0.001f);
    }

    [Fact]
    public void EachTickOfBleedingTakesAtLeastOnePoint()
    {
        var enemy = Spawn();
        enemy.Bleed(0.001f);
        Game.Run(3.1);
        // The hero's 70 damage times 0.001 is 0.07, raised to 1 point, and 3.1 s hold three ticks.
        Assert.Equal(97, enemy.RemainHp);
    }
}
