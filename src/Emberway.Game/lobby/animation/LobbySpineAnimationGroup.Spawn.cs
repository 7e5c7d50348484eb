/*
 * Plays "awake" once on track 0 of all the parts together. Starting it records each part's
 * playback and offscreen flag, and the physics step holds those playbacks still through pauses. A
 * caller polls the progress and has to end the entrance itself, for completion alone does not;
 * ending restores the offscreen flags and, if the group was disabled before, disables it again.
 */
namespace Emberway.Game.Lobby.Animation;

using Emberway.Engine.App;
using Emberway.Engine.Skeletons;
using Emberway.Game.Data.State;

public sealed partial class LobbySpineAnimationGroup
{
    private const string SpawnAwakeAnimationName = "awake";

    private readonly List<SpawnPartState> spawnPartStates = [];
    private int spawnLeaderIndex;
    private bool b_spawnAwakePlaying, b_restoreDisabledSpawnGroup;

    private readonly record struct SpawnPartState(SkeletonVisual Part, Playback Entry, bool AnimatedOffscreen)
    {
        public bool IsCurrent => BaseEntryOf(Part) == Entry;
    }

    /// <summary>
    /// Outside the layered mode no part is skipped, so true means that each one has a skeleton with
    /// this motion, which the starter relies on. A group without parts answers false, so a leader
    /// at index 0 exists.
    /// </summary>
    public bool HasSpawnAwakeAnimation => !b_useLayeredAttack && IsCommonAnimation(SpawnAwakeAnimationName);

    /// <summary>Starts the entrance. Until it is ended, loops are ignored and attacks refused.</summary>
    public bool TryPlaySpawnAwakeAnimation()
    {
        Initialize();
        if (!HasSpawnAwakeAnimation) return false;
        // A running entrance must end first, or its temporary offscreen and Enabled values would
        // be recorded below as the ones to restore.
        EndSpawnAwakeAnimation();
        StopAttack();
        _currentLoopAnimation = null;
        spawnLeaderIndex = 0;
        b_restoreDisabledSpawnGroup = !Enabled;
        Enabled = true;

        foreach (var part in Parts)
        {
            var entry = part.Skeleton!.Play(BaseAnimationTrackIndex, SpawnAwakeAnimationName, loop: false)!;
            entry.Fade = 0;
            spawnPartStates.Add(new SpawnPartState(part, entry, part.AnimatesOffscreen));
            // The first of equal ends leads: 1.2, 1.5 and 1.5 give index 1.
            if (entry.End > spawnPartStates[spawnLeaderIndex].Entry.End) spawnLeaderIndex = spawnPartStates.Count - 1;

            // The fall begins above the screen.
            part.Animates = part.AnimatesOffscreen = true;
            part.Skeleton.Update(0);
        }
        b_spawnAwakePlaying = true;
        // Without this, an entrance begun during a pause would keep its speed until the next
        // physics step.
        TickSpawnAwakePause();
        return true;
    }

    /// <summary>How far the longest part's entrance is. False when none plays, or something has replaced it.</summary>
    public bool TryGetSpawnAwakePlayback(
        out float animationTime, out float duration, out float framesPerSecond, out bool b_complete)
    {
        (animationTime, duration, framesPerSecond, b_complete) = (0, 0, 0, false);
        if (!b_spawnAwakePlaying || !spawnPartStates.TrueForAll(static state => state.IsCurrent)) return false;

        var leader = spawnPartStates[spawnLeaderIndex].Entry;
        (animationTime, duration, framesPerSecond) = (leader.MotionTime, leader.Motion.Duration, Rig.FramesPerSecond);
        b_complete = spawnPartStates.TrueForAll(static state => state.Entry.IsComplete);
        return true;
    }

    /// <summary>Ends the entrance. The owner starts the next loop.</summary>
    public void EndSpawnAwakeAnimation()
    {
        if (!b_spawnAwakePlaying) return;
        // Lowered before Enabled goes off, since OnDisable calls this method too and must then
        // find nothing left to end.
        b_spawnAwakePlaying = false;
        foreach (var state in spawnPartStates)
        {
            state.Part.AnimatesOffscreen = state.AnimatedOffscreen;
            if (state.IsCurrent) state.Entry.Speed = 1;
        }
        spawnPartStates.Clear();
        _currentLoopAnimation = null;

        if (!b_restoreDisabledSpawnGroup) return;
        b_restoreDisabledSpawnGroup = false;
        Enabled = false;
    }

    private void TickSpawnAwakePause()
    {
        foreach (var state in spawnPartStates)
            if (state.IsCurrent) state.Entry.Speed = SaveManager.gamePause || Clock.Scale <= 0 ? 0 : 1;
    }
}
