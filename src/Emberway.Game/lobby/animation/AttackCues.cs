namespace Emberway.Game.Lobby.Animation;

using Emberway.Engine.Skeletons;

/// <summary>Finds the moments of an animation at which a blow lands.</summary>
internal static class AttackCues
{
    private static readonly HashSet<string> AttackEventNames =
        new(["attacktime", "attackingtime", "skilltime"], StringComparer.OrdinalIgnoreCase);

    public static bool IsAttackEvent(Cue cue) => AttackEventNames.Contains(cue.Name);

    /// <summary>Cues at one time count once.</summary>
    public static int CountAttackEvents(Motion motion)
    {
        int count = 0;
        for (float time = FindNext(motion, -1); float.IsFinite(time); time = FindNext(motion, time)) count++;
        return count;
    }

    /// <summary>The time of the first blow later than <paramref name="after"/>; infinity when there is none.</summary>
    public static float FindNext(Motion motion, float after)
    {
        foreach (var cue in motion.Cues)
            if (cue.Time > after && IsAttackEvent(cue)) return cue.Time;
        return float.PositiveInfinity;
    }
}
