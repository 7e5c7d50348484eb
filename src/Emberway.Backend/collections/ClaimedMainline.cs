namespace Emberway.Backend.Collections;

using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Rules.Bounds;
using Emberway.Rules.Lobby;

/// <summary>
/// The completed stage that the game sends with its collection calls. The game opens pets and skill slots from the stage
/// it has played, while the server's saved mainline may lag behind it by requests still on their way.
/// </summary>
internal static class ClaimedMainline
{
    /// <summary>The stage that the game says it has cleared; null when it says none.</summary>
    public static MainlineNode? Of(Call call) =>
        call.Args.Has("rc_completedChapter")
            ? new MainlineNode(call.Args.Int("rc_completedChapter", 0), call.Args.Int("rc_completedStage", 0))
            : null;

    /// <summary>
    /// The completed stage to open slots by: the game's claim counts only as far as the saved mainline. It may say less,
    /// as a game that has not caught up does, but never more.
    /// </summary>
    public static MainlineNode BoundBySave(Call call, MainlineNode? claimed)
    {
        var saved = MainlinePosition.Completed(call);
        return claimed is { } claim && saved.HasReached(claim) ? claim : saved;
    }

    /// <summary>
    /// Whether the game's claim lies beyond the saved mainline, at a level of the tables, and the hero as the server knows
    /// her could have beaten every level up to it. Then the mainline save is taken to be on its way, and a refusal that
    /// only the saved stage causes is answered as one to send again later. A claim beyond her strength is logged and not
    /// believed, so its refusal stays final.
    /// </summary>
    public static bool IsAheadOfSave(Call call, MainlineNode? claimed)
    {
        var saved = MainlinePosition.Completed(call);
        if (claimed is not { } claim || saved.HasReached(claim)) return false;

        var pace = FightPace.Of(call.Tables);
        var hero = MainlineBounds.CombatStats(call);
        foreach (var level in MainLevelIndex.Of(call.Tables).Levels)
        {
            var node = new MainlineNode(level.chapter, level.stage);
            if (saved.HasReached(node)) continue;
            if (!claim.HasReached(node)) break;
            if (!pace.CouldBeat(hero, level.levelID))
            {
                call.Bounded($"collections claim of {claim.Chapter}-{claim.Stage} not believed beyond {saved.Chapter}-{saved.Stage}; "
                    + $"power {hero.DisplayCombatPower}");
                return false;
            }
            if (node == claim) return true;
        }
        return false;
    }
}
