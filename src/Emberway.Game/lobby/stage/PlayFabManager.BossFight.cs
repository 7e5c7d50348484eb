namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Rewards;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Rules.Platform;

// The boss fight of the lobby: how many of today's wins still pay, and the settlement of a won fight.
public sealed partial class PlayFabManager
{
    public const string BossFightGetFunction = "GetLobbyBossFight", BossFightCompleteFunction = "CompleteLobbyBossFight";

    public void Server_GetLobbyBossFight(Action<int> onWinsLeft)
    {
        (SaveManager? owner, string player) = (SaveManager.me, playfabID);
        CallFunction(BossFightGetFunction, CreatePlayFabParam(), reply =>
        {
            if (IsSameAccount(owner, player)) onWinsLeft(jsonStringToHashtable(reply.FunctionResult).Get("winsLeft").ToInt(-1));
        }, recordEvent: false);
    }

    /// <summary>
    /// Settles a won fight, with resends under one operation id. The reply's grants are added here; the callback gets them,
    /// whether they were paid, and the wins left today, or nothing and the last failure.
    /// </summary>
    public void Server_CompleteLobbyBossFight(Action<BossFightSettlement?, PlayFabError?> onDone)
    {
        (SaveManager? owner, string player) = (SaveManager.me, playfabID);
        var parameters = CreatePlayFabParam(("rc_victory", true), ("rc_operationId", Chance.NewId()));
        CallWithResends(BossFightCompleteFunction, parameters, attempts: 3, reply =>
        {
            var result = jsonStringToHashtable(reply.FunctionResult);
            ItemManager.me.OrNull()?.CreatLocalAndShowMoreTypeItems(result, b_showPopup: false);
            List<LobbyDungeonReward> rewards = [];
            foreach (var entry in result.Get("item").Items())
                if (entry.Text().Split('|') is [var item, var count] && int.TryParse(item, out int id)
                    && int.TryParse(count, out int amount)) rewards.Add(new LobbyDungeonReward(id, amount));
            onDone(new BossFightSettlement(rewards, result.Get("paid").ToBool(), result.Get("winsLeft").ToInt(-1)), null);
        }, error => onDone(null, error), isOutdated: () => !IsSameAccount(owner, player));
    }
}

/// <summary>What a won boss fight paid, and how many wins still pay today.</summary>
public sealed record BossFightSettlement(IReadOnlyList<LobbyDungeonReward> Rewards, bool Paid, int WinsLeft);
