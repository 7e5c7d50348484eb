namespace Emberway.Testing.Soak;

using Emberway.Backend.Arena;
using Emberway.Backend.Frame;
using Emberway.Backend.Progression.Online;
using Emberway.Core.Assets;
using Emberway.Game.Arena;
using Emberway.Game.Progression.Online;
using Emberway.Game.Session.Client;

/// <summary>What the audit asks of the arena and the lobby's activities, which the feature player plays.</summary>
public static class Activities
{
    /// <summary>Claims and duels that wait on disk for the server.</summary>
    public static IEnumerable<string> Leftovers()
    {
        if (PlayFabManager.me.OrNull() is not { } client) yield break;
        if (client.PendingTaskClaimCount > 0) yield return "Not drained: daily task claims";
        if (OnlineRewardProgress.HasPendingClaims) yield return "Not drained: online rewards";
        if (client.LoadArenaPendingSettlement() is not null) yield return "Not drained: the end of an arena duel";
    }

    /// <summary>The arena's score and the day's online rewards as the game shows them, beside what the server keeps.</summary>
    public static IEnumerable<(string What, object Game, object Server)> Facts(Call call)
    {
        if (ArenaProgress.HasServerData) yield return ("arena score", ArenaProgress.Score, call.Section<ArenaAccount>().score);

        var online = call.Section<OnlineRewardRecord>();
        if (OnlineRewardProgress.HasServerData && OnlineRewardProgress.DayStamp == online.dayStamp)
        {
            var rewards = OnlineRewardCatalog.Table?.Table.Rows.Select(row => row.rewardID) ?? [];
            yield return ("online rewards claimed", string.Join(' ', rewards.Where(OnlineRewardProgress.IsClaimed)),
                string.Join(' ', rewards.Where(online.claimed.Contains)));
        }
    }
}
