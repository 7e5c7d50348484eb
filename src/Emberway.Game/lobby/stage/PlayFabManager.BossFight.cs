namespace Emberway.Game.Session.Client;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Data;
using Emberway.Rules.Lobby;
using Emberway.Rules.Lobby.Dungeon;

// The boss fight of the lobby: how many of today's wins still pay, and the settlement of a won fight.
public sealed partial class PlayFabManager
{
    private readonly CurrencyGate bossFightGate = new();

    public const string BossFightGetFunction = "GetLobbyBossFight", BossFightCompleteFunction = "CompleteLobbyBossFight";

    /// <summary>
    /// Reads the wins that still pay today. The callback also gets the real time at which the server's day turns and the
    /// count lapses, reckoned from when the request left, since the server answered after it; null when it names none.
    /// </summary>
    public void Server_GetLobbyBossFight(Action<int, double?> onWinsLeft, Action? onFailed = null)
    {
        (SaveManager? owner, string player, double sentAt) = (SaveManager.me, playfabID, Clock.RealTime);
        CallFunction(BossFightGetFunction, CreatePlayFabParam(), reply =>
        {
            if (!IsSameAccount(owner, player)) return;
            var result = jsonStringToHashtable(reply.FunctionResult);
            onWinsLeft(result.Get("winsLeft").ToInt(-1), BossFightResetRealtime(result, sentAt));
        }, _ =>
        {
            if (IsSameAccount(owner, player)) onFailed?.Invoke();
        });
    }

    private static double? BossFightResetRealtime(JsonNode? reply, double since) =>
        reply.Get("serverNow").TryLong(out long serverNow) && reply.Get("nextResetAt").TryLong(out long resetAt)
            ? Math.Min(since, Clock.RealTime) + Math.Max(0, resetAt - serverNow)
            : null;

    /// <summary>
    /// Settles a won fight as a held claim (see PlayFabManager.HeldClaims): every send names one operation, a failed link is
    /// tried again after a longer wait each time and in the end leads back to the login, and the reply's balances of the
    /// paid items are taken in place of adding them, so that a win whose answers were lost is neither short nor paid twice.
    /// The callback gets what it paid, whether it paid, and the wins left today; or nothing, and whether it was the server
    /// that failed or refused it, rather than the currencies that could not be had before anything was sent.
    /// </summary>
    /// <param name="chapter">The chapter being played, whose rewards the server pays.</param>
    public void Server_CompleteLobbyBossFight(int chapter, Action<BossFightSettlement?, bool> onDone)
    {
        int[] items = [.. BossFightRules.WinRewards(chapter).Select(reward => reward.Item)];
        StartHeldClaim(BossFightCompleteFunction, CreatePlayFabParam(("rc_victory", true)), items, bossFightGate, result =>
        {
            if (result is null)
            {
                onDone(null, true);
                return;
            }
            var reply = jsonStringToHashtable(result);
            List<LobbyDungeonReward> rewards = [];
            foreach (var entry in reply.Get("item").Items())
                if (entry.Text().Split('|') is [var item, var count] && int.TryParse(item, out int id)
                    && int.TryParse(count, out int amount)) rewards.Add(new LobbyDungeonReward(id, amount));
            bool paid = reply.Get("paid").ToBool();

            // The balances bring the rewards in; their gold still counts for the gold task, as a grant of it here would.
            if (paid)
                foreach (var reward in rewards)
                    if (reward.ItemId == ItemIds.Gold) MainLoopTaskProgress.RecordPaidGold(reward.Count);
            onDone(new BossFightSettlement(rewards, paid, reply.Get("winsLeft").ToInt(-1),
                BossFightResetRealtime(reply, Clock.RealTime)), true);
        }, onNoTurn: () => onDone(null, false));
    }
}

/// <summary>What a won boss fight paid, how many wins still pay today, and the real time at which that count lapses.</summary>
public sealed record BossFightSettlement(IReadOnlyList<LobbyDungeonReward> Rewards, bool Paid, int WinsLeft, double? ResetRealtime);
