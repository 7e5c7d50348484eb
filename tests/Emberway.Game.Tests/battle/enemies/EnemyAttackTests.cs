/*
 * Checks when enemies strike the hero and how much each blow takes. Every test spawns through the
 * base class and lets the battle run; most then read HeroLoss, the clock or the recorded hit
 * times. Damage accrues with the time since the last attack, so several tests compare losses with
 * elapsed attack periods rather than with the number of hits. Step counts rely on the base class's
 * frame of 0.02 s.
 */
namespace Emberway.Game.Tests.Battle.Enemies;

using Emberway.Engine.App;
using Emberway.Game.Data.State;

public sealed class EnemyAttackTests : EnemyTest
{
    [Fact]
    public void EveryShippedMonsterDropsInAttacksWithItsOwnBulletAndDiesWithItsOwnVoice()
    {
        for (int line = 1; line < Table.Count; line++)
        {
            // Cleared for each monster, so that a sound left by an earlier one can't satisfy the
            // check at the end.
            Game.SoundsPlayed.Clear();
            var enemy = Spawn(line);
            Assert.Equal($"mn_id_{line}", enemy.Node.Name);
            Assert.True(enemy.TryBeginLobbyAwakeEntrance(Camera));
            Waves.ActivateInlineWaveGroup([enemy], null);

            // The hero is shared by the whole loop and keeps her losses, so the blow is measured
            // as a difference.
            long before = HeroLoss;
            Game.WaitUntil(() => OnField(Table[line].bulletPath).Count > 0);
            Assert.Equal(Table[line].b_ranged ? RangedRange : MeleeRange, enemy.Node.Position.Z, Tolerance);
            Game.Step(3);
            Assert.Equal(10, HeroLoss - before);

            enemy.TakeDamage(100, 0);
            Game.Run(2);
            Assert.False(enemy.Node.Active);
            Assert.All([enemy.awakeAudioName, enemy.attackAudioName, enemy.hitAudioName, enemy.deathAudioName],
                sound => Assert.Contains(sound, Game.SoundsPlayed));
        }
    }

    [Fact]
    public void AnEnemyThatIsCarriedOffAfterEachAttackStillDealsItsDamagePerSecond()
    {
        var enemy = SpawnFighting();
        (enemy.Stats.rateTime, enemy.Stats.speed) = (2, 2);
        Game.WaitUntil(() => HeroLoss > 0);

        int hits = 0;
        double start = Clock.Time;
        Hero.OnDamaged += () => hits++;
        Game.WaitUntil(() =>
        {
            // Pushes the enemy away at 5 units a second, less the share it makes up itself, so
            // that it keeps losing its slot between attacks.
            enemy.Node.Position += new Vector3(0, 0, 5 * Clock.Delta * (1 - enemy.LobbyLevelMovementCompensation));
            return hits == 8;
        }, 40);

        // The clock starts at the first hit, whose 10 points are subtracted below. Eight hits
        // spread over more than nine periods of 2 s must still add up to 10 points a period, so a
        // late hit carries more than 10.
        double periods = (Clock.Time - start) / 2;
        Assert.True(periods > hits + 1);
        Assert.Equal(10 * periods, HeroLoss - 10, 1.0);
    }

    [Theory]
    [InlineData("pause", 10)]
    [InlineData("stun", 10)]
    [InlineData("slow", 10)]
    [InlineData("confuse", 7)]
    public void LostTimeIsNotMadeUpFor(string hindrance, long nextHit)
    {
        var enemy = SpawnFighting();
        Game.WaitUntil(() => HeroLoss > 0);
        if (hindrance == "stun") enemy.Stun(3);
        if (hindrance == "slow") enemy.Slow(3, 0.25f);
        if (hindrance == "confuse") enemy.Confuse(9, 0.25f);
        SaveManager.gamePause = hindrance == "pause";
        Game.Run(1);
        SaveManager.gamePause = false;

        Game.WaitUntil(() => HeroLoss > 10);
        // The paused second may cost one point to rounding, hence 9 to 10 there and an exact value
        // for the other hindrances.
        Assert.InRange(HeroLoss - 10, nextHit - (hindrance == "pause" ? 1 : 0), nextHit);
    }

    [Fact]
    public void TwoShotsWithinOneFrameShareWhatHadAccruedInsteadOfEachTakingIt()
    {
        var enemy = SpawnFighting();
        Game.WaitUntil(() => HeroLoss > 0);
        Game.Run(1);

        // Both shots fell inside the frame just played, the second after the first.
        (double PS, double MG) first = (10, 0), second = (10, 0);
        // Half of the 2 s period has accrued, about 5 of 10 points. The first shot takes them, and
        // 0.005 s later next to nothing is left for the second.
        Assert.True(enemy.TrySnapshotLobbyAttackDamage(ref first.PS, ref first.MG, Clock.Time - 0.015));
        Assert.True(enemy.TrySnapshotLobbyAttackDamage(ref second.PS, ref second.MG, Clock.Time - 0.01));
        Assert.InRange(first.PS, 4, 5);
        Assert.InRange(second.PS, 0, 1);
    }

    [Theory]
    [InlineData(1.8f)]
    [InlineData(2.5f)]
    [InlineData(3f)]
    public void AnEnemyThatStandsItsGroundAttacksOncePerRateTime(float rateTime)
    {
        var enemy = SpawnFighting();
        enemy.Stats.rateTime = rateTime;
        List<double> hits = [];
        Hero.OnDamaged += () => hits.Add(Clock.Time);
        Game.WaitUntil(() => hits.Count == 6, 30);
        // Six hits give five gaps. The first is left out, and the remaining four must equal the
        // rate.
        Assert.All(hits.Skip(2).Zip(hits.Skip(1)), pair => Assert.Equal(rateTime, pair.First - pair.Second, 0.005));
    }

    [Fact]
    public void AStunLastsItsPhysicsStepsWhateverThePause()
    {
        var enemy = Spawn();
        enemy.SetCombatEnabled(true);
        enemy.Stun(1);
        Game.Step(20);
        SaveManager.gamePause = true;
        Game.Step(100);
        SaveManager.gamePause = false;
        Assert.Equal((24, 0), (enemy.Node.Position.Z, BodyOf(enemy).Speed));
        Assert.Single(OnField("EF_debuff_stun"));

        // Twenty steps used 0.4 s of the stun and the hundred paused ones nothing, so 0.6 s
        // remain.
        Assert.Equal(0.6, SecondsUntil(() => OnField("EF_debuff_stun").Count == 0), 0.03);
        Assert.Equal(1, BodyOf(enemy).Speed);
    }
}
