/*
 * Fetches a rival's loadout for a preview, from the cache when it can and from the server
 * otherwise. Server_GetArenaBotProfile rejects an unusable offer, tries the cache, then claims the
 * arena request slot and starts the routine. The routine sends one call, parses the reply and
 * caches it before reporting. The callback gets success, an error text that is empty on success,
 * and the profile, null on failure.
 */
using System.Globalization;

namespace Emberway.Game.Session.Client;

using Emberway.Core.Json;
using Emberway.Engine.Routines;
using Emberway.Game.Arena;
using Emberway.Game.Presentation.Language;

// A rival's loadout, fetched once for each offered version and kept in the arena state's cache of ten.
// TODO(arena): join a request already running for the same rival, and the player profiles.
public sealed partial class PlayFabManager
{
    public void Server_GetArenaBotProfile(ArenaAttributeInfoProfile expected, Action<bool, string, ArenaBotPreviewProfile?>? callback)
    {
        int version = ArenaProgress.AiPowerSnapshotVersion;
        if (!expected.IsServerAuthoritative || version < 1 || expected.BotID <= 0)
        {
            callback?.Invoke(false, LG.St("L_arena_ai_expired"), null);
            return;
        }
        if (ArenaProgress.TryGetCachedBotProfile(expected, out var cached))
        {
            callback?.Invoke(true, "", cached);
            return;
        }
        // A refusal reaches the caller through the same callback, with a null profile.
        if (!TryBeginArenaRequest(callback is null ? null : (_, error) => callback(false, error, null))) return;
        // Version and cache generation are taken now, before the wait, so the reply is cached
        // against the state that it was asked under.
        StartRoutine(GetArenaBotProfileIE(expected, version, ArenaProgress.BotProfileCacheGeneration, callback));
    }

    private IEnumerator<Wait> GetArenaBotProfileIE(
        ArenaAttributeInfoProfile expected, int version, int generation, Action<bool, string, ArenaBotPreviewProfile?>? callback)
    {
        string player = playfabID;
        var parameters = CreatePlayFabParam(("rc_botId", expected.BotID.ToString(CultureInfo.InvariantCulture)),
            ("rc_aiPowerSnapshotVersion", version.ToString(CultureInfo.InvariantCulture)),
            ("rc_profileVersion", expected.ProfileVersion.ToString(CultureInfo.InvariantCulture)));
        var call = FunctionCall.Send("GetArenaBotProfile", parameters, ArenaAttemptSeconds);
        // An account switch also ends the wait, and the reply is then left unread.
        yield return Wait.Until(() => call.IsDone || playfabID != player);

        ArenaBotPreviewProfile? profile = null;
        string error = LG.St("L_loc_connection_failed");
        if (playfabID != player) error = LG.St("L_loc_account_switched");
        else if (ArenaReplyValues.ReadTable(call.Result) is { } reply && ReadBool(reply, "success"))
        {
            profile = ArenaBotProfileReader.Read(ArenaReplyValues.ReadTable(reply, "botProfile"), expected.BotID);
            // A profile that the cache does not accept is dropped and reported as expired, even if
            // it parsed.
            if (profile is null || !ArenaProgress.TryCacheBotProfile(expected, profile, generation))
                (profile, error) = (null, LG.St("L_arena_ai_expired"));
        }
        else if (call.Result is not null) error = LG.St("L_arena_ai_expired");
        // Cleared before the callback runs, so the callback finds the flag already down.
        b_arenaRequestInFlight = false;
        callback?.Invoke(profile is not null, profile is null ? error : "", profile);

        // Stricter than the shared reader: case counts, so "True" is false, as is a missing
        // member.
        static bool ReadBool(JsonObject table, string key) => table[key] is { } value && value.Text() is "true" or "1";
    }
}
