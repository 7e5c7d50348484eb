namespace Emberway.Balance;

using Emberway.Core.Assets;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Lobby.Battle;

/// <summary>
/// Watches the mainline fight over a day: how long it ran, how often she walked into the level that she has not cleared,
/// with how much of her health, and how far into its waves she came.
/// </summary>
internal sealed class AttemptWatch
{
    private Tries day = new(0, 0, 0, 0, 0, 0, 0);
    private (int Chapter, int Stage) at;

    /// <summary>To be called after every frame in the lobby, with the level that she must clear next.</summary>
    public void Observe(double frame, int wallChapter, int wallStage)
    {
        if (LobbyIdleBattleController.me.OrNull() is not { } battle) return;
        if (!battle.IsRunning || !battle.IsMainline || battle.IsChallengeBusy || battle.IsSuspendedForStage)
        {
            day = day with { AwaySeconds = day.AwaySeconds + frame };
            return;
        }
        day = day with { FightSeconds = day.FightSeconds + frame };
        var now = (battle.CurrentChapter, battle.CurrentStage);
        bool atWall = now == (wallChapter, wallStage);
        if (atWall)
        {
            day = day with { WallSeconds = day.WallSeconds + frame, FurthestWave = Math.Max(day.FurthestWave, battle.CurrentSubStage) };
            if (now != at && MainRole.me.OrNull() is { maxHp: > 0 } hero)
                day = day with { Attempts = day.Attempts + 1, HealthIn = day.HealthIn + Math.Clamp((double)hero.hp / hero.maxHp, 0, 1) };
        }
        else if (now != at) day = day with { Entries = day.Entries + 1 };
        at = now;
    }

    /// <summary>A visit begins: a level that the fight resumes is walked into again.</summary>
    public void BeginVisit() => at = default;

    /// <summary>The day so far, and a fresh one begun.</summary>
    public Tries Take()
    {
        var taken = day;
        day = new(0, 0, 0, 0, 0, 0, 0);
        return taken;
    }
}

/// <summary>A day's mainline fight.</summary>
/// <param name="FightSeconds">The mainline fight ran; <paramref name="AwaySeconds"/> it stood for a dungeon, the arena, a
/// boss fight or a fall.</param>
/// <param name="Attempts">Walks into the level not yet cleared; <paramref name="HealthIn"/> the shares of her health that she
/// brought into them, summed.</param>
/// <param name="Entries">Walks into the other levels.</param>
internal sealed record Tries(
    double FightSeconds, double AwaySeconds, double WallSeconds, int Attempts, double HealthIn, int FurthestWave, int Entries);
