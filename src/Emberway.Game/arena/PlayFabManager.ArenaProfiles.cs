namespace Emberway.Game.Session.Client;

using Emberway.Game.Arena;
using Emberway.Game.Presentation.Language;

// The arena's two loadout reads. They change nothing on the server, so they do not wait for the one arena request slot;
// their replies go to the profile parsers, never to the arena state, and leave its overview cache alone.
public sealed partial class PlayFabManager
{
    private readonly Dictionary<(int Bot, int Profile, int Ai), List<Action<bool, string, ArenaBotPreviewProfile?>?>> dic_arenaBotProfileWaiters = [];

    /// <summary>The logged-in player's own arena loadout; another player's is refused by the server and by the parser.</summary>
    public void Server_GetArenaPlayerProfile(string? targetPlayerID, Action<bool, string, ArenaPlayerProfile?>? callback)
    {
        if (string.IsNullOrWhiteSpace(targetPlayerID))
        {
            callback?.Invoke(false, LG.St("L_arena_invalid_player"), null);
            return;
        }
        ArenaPlayerProfile? profile = null;
        ExecuteArenaFunction("GetArenaPlayerProfile", CreatePlayFabParam(("rc_playerid", targetPlayerID)), false,
            (success, error) => callback?.Invoke(success && profile is not null, error, profile),
            resultApplier: reply => ArenaProgress.TryParsePlayerProfile(reply, targetPlayerID, out profile));
    }

    /// <summary>A bot's loadout for the duel and the role details, checked against what the ladder showed of it.</summary>
    public void Server_GetArenaBotProfile(ArenaAttributeInfoProfile expected, Action<bool, string, ArenaBotPreviewProfile?>? callback)
    {
        int aiVersion = ArenaProgress.AiPowerSnapshotVersion;
        if (!expected.IsServerAuthoritative || aiVersion <= 0 || expected.BotID <= 0)
        {
            callback?.Invoke(false, LG.St("L_arena_ai_expired"), null);
            return;
        }
        if (ArenaProgress.TryGetCachedBotProfile(expected, out var cached))
        {
            callback?.Invoke(true, "", cached);
            return;
        }
        var key = (expected.BotID, expected.ProfileVersion, aiVersion);
        if (dic_arenaBotProfileWaiters.TryGetValue(key, out var waiting))
        {
            waiting.Add(callback);
            return;
        }
        dic_arenaBotProfileWaiters[key] = [callback];

        int generation = ArenaProgress.BotProfileCacheGeneration;
        ArenaBotPreviewProfile? profile = null;
        var parameters = CreatePlayFabParam(("rc_botId", expected.BotID), ("rc_aiPowerSnapshotVersion", aiVersion),
            ("rc_profileVersion", expected.ProfileVersion));
        ExecuteArenaFunction("GetArenaBotProfile", parameters, false, (success, error) =>
        {
            if (success && !ArenaProgress.TryCacheBotProfile(expected, profile, generation))
                (success, error) = (false, LG.St("L_arena_ai_expired"));
            dic_arenaBotProfileWaiters.Remove(key, out var waiters);
            foreach (var waiter in waiters ?? []) waiter?.Invoke(success, error, success ? profile : null);
        }, resultApplier: reply => ArenaProgress.TryParseBotProfile(reply, expected, aiVersion, out profile));
    }
}
