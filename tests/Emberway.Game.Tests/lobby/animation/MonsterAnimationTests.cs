/*
 * Builds small rigs from text and checks how LobbySpineAnimationGroup plays attacks, runs,
 * entrances and deaths on them. Each test gets its group from Monster, already idling, and steps
 * the game in frames of 0.01 s. Where hits are counted, NoteHit is the attack's callback and
 * stores the clock time of each landing.
 */
namespace Emberway.Game.Tests.Lobby.Animation;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Animation;

/// <summary>The animation group outside the layered mode, on small rigs of its own.</summary>
public sealed class MonsterAnimationTests : GameTest
{
    private const string Loops = "anim stand 1\nanim walk 0.8\n";

    private readonly List<double> hits = [];

    public MonsterAnimationTests() : base(frameTime: 0.01) => Game.BootEmpty();

    /// <summary>
    /// The wanted count caps the hits: 5 wanted of three events gives 3, 2 gives the first two, and
    /// 0 still gives one. Events of two names at 0.3 make one hit, and "step" makes none. With no
    /// events, one hit lands at 0.45 s, though 3 are wanted.
    /// </summary>
    [Theory]
    [InlineData("event attacktime 0.2 0.4 0.6", 5, new[] { 0.2f, 0.4f, 0.6f })]
    [InlineData("event AttackingTime 0.2 0.4 0.6", 2, new[] { 0.2f, 0.4f })]
    [InlineData("event attacktime 0.3\n event skilltime 0.3\n event step 0.1", 2, new[] { 0.3f })]
    [InlineData("event attacktime 0.3 0.6", 0, new[] { 0.3f })]
    [InlineData("", 3, new[] { 0.45f })]
    public void HitsLandOnTheAttackEventsOrElseBeforeTheMiddle(string events, int wanted, float[] expected)
    {
        var monster = Monster($"{Loops}anim atk 1\n {events}");
        double start = Clock.Time;
        Assert.True(monster.TryPlayAttack(NoteHit, wanted));
        Assert.Equal(expected.Length, monster.AttackHitCount);
        Game.Run(1.1);
        Assert.Equal(expected, hits.Select(time => (float)(time - start)), (a, b) => Math.Abs(a - b) < 0.015);
        Assert.Equal("stand", BaseEntry(monster).Motion.Name);
    }

    [Fact]
    public void AHeldAttackKeepsItsPoseAndAnInterruptedOneLandsNothing()
    {
        var monster = Monster(Loops + "anim atk 1\n event attacktime 0.5");
        monster.TryPlayAttack(NoteHit, b_holdPoseOnComplete: true);
        Game.Run(1.1);
        Assert.Equal((false, "atk"), (monster.IsAttackPlaying, BaseEntry(monster).Motion.Name));

        monster.TryPlayAttack(NoteHit);
        Game.Run(0.3);
        // Cuts in before the event at 0.5 s, so the single hit counted below is the first
        // attack's.
        monster.PlayRun();
        Game.Run(1);
        Assert.Single(hits);
    }

    [Fact]
    public void AFighterKilledByItsOwnLateHitStaysDead()
    {
        var monster = Monster(Loops + "anim atk 1\nanim dead 2");
        SaveManager.gamePause = true;
        // The death starts inside the attack's own hit callback. The run of 1.2 s outlasts the 1 s
        // attack, whose end must not bring "stand" back over the 2 s death.
        monster.TryPlayAttack(() => monster.PlayDeathAnimation());
        Game.Run(1.2);
        Assert.Equal("dead", BaseEntry(monster).Motion.Name);
    }

    [Fact]
    public void OnlyAWalkThatHasNotShownIsShiftedAndAskingAgainDoesNotRestartIt()
    {
        var monster = Monster(Loops);
        monster.PlayRun();
        monster.OffsetUnstartedRunPhase(-0.25f);
        monster.SetRunPlaybackScale(10);
        Game.Run(0.1);
        monster.PlayRun();
        monster.OffsetUnstartedRunPhase(0.5f);
        // The shift of -0.25 starts the 0.8 s walk at 0.75 * 0.8 = 0.6. The next 0.1 s adds 0.4, a
        // rate of 4 although 10 was asked for. A restart or the later shift of 0.5 would give
        // another time.
        Assert.Equal(0.6 + 0.4, BaseEntry(monster).Time, 0.001);
    }

    [Fact]
    public void TheEntranceRefusesAllElseStandsStillInAPauseAndPutsTheGroupBack()
    {
        var monster = Monster(Loops + "anim atk 1\nanim awake 0.5", Loops + "anim atk 1\nanim awake 0.9");
        monster.Enabled = false;
        Assert.True(monster.TryPlaySpawnAwakeAnimation());
        monster.PlayRun();
        Assert.False(monster.TryPlayAttack(NoteHit));

        Game.Run(0.6);
        SaveManager.gamePause = true;
        Game.Run(1);
        Assert.True(monster.TryGetSpawnAwakePlayback(out float time, out float duration, out float rate, out bool complete));
        // The longer part sets the duration, 0.9 and not 0.5, and the paused second adds nothing
        // to the 0.6 played.
        Assert.Equal((0.6f, 0.9f, 30f, false), (MathF.Round(time, 2), duration, rate, complete));

        SaveManager.gamePause = false;
        Game.WaitUntil(() => monster.TryGetSpawnAwakePlayback(out _, out _, out _, out bool done) && done);
        monster.EndSpawnAwakeAnimation();
        Assert.False(monster.Enabled);
    }

    [Fact]
    public void DeathTakesAsLongAsItsLongestPartAndFreezesThoseWithoutOne()
    {
        var monster = Monster(Loops + "anim dead 0.4", Loops + "anim dead 0.7", Loops);
        Assert.Equal(0.7f, monster.PlayDeathAnimation());
        // The part without "dead" is stopped at speed 0, while the 0.4 s part keeps its speed of
        // 1.
        Assert.Equal([1, 1, 0], monster.Node.GetAllBelow<SkeletonVisual>().Select(part => part.Speed));
        Assert.Equal(0, Monster().PlayDeathAnimation());
    }

    private static LobbySpineAnimationGroup Monster(params string[] rigs)
    {
        var node = new Node("monster");
        foreach (string rig in rigs)
            new Node("part", node).Add(new SkeletonVisual { Rig = Rig.Parse(rig, _ => null, _ => null) });
        var group = node.Add<LobbySpineAnimationGroup>();
        group.PlayIdle();
        return group;
    }

    /// <summary>
    /// Throws when no base track plays, so a test fails here rather than on a null entry.
    /// </summary>
    private static Playback BaseEntry(LobbySpineAnimationGroup group) =>
        group.TryGetBaseAnimationTrack(out _, out var entry) ? entry : throw new InvalidOperationException("Nothing plays");

    private void NoteHit() => hits.Add(Clock.Time);
}
