namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.Routines;
using Emberway.Game.Arena;
using Emberway.Game.Presentation.Language;

// The arena's two loadout reads. They change nothing on the server, so they do not wait for the one arena request slot;
// their replies go to the profile parsers, never to the arena state, and leave its overview cache alone.
public sealed partial class PlayFabManager
{
    /// <summary>A bot-profile read on its way, and everyone who waits for its answer.</summary>
    private sealed record ArenaBotProfileRequest(ArenaAttributeInfoProfile Expected, int AiVersion, int Generation)
    {
        public readonly List<Action<bool, string, ArenaBotPreviewProfile?>?> waiters = [];

        /// <summary>
        /// Only a rival shown exactly alike may share the answer, which is checked against this request's expectation alone:
        /// a rival whose power or stats moved since would otherwise be handed a loadout that is not its own.
        /// </summary>
        public bool Serves(ArenaAttributeInfoProfile expected, int aiVersion, int generation) =>
            aiVersion == AiVersion && generation == Generation && expected.BotID == Expected.BotID
            && expected.ProfileVersion == Expected.ProfileVersion && expected.CombatPower == Expected.CombatPower
            && expected.Attack.Equals(Expected.Attack) && expected.MaxHP.Equals(Expected.MaxHP)
            && ArenaProgress.AreArenaRareValuesConsistent(expected.RareValues, Expected.RareValues);
    }

    /// <summary>How long her own profile's read waits for the forge's journal to reach the server.</summary>
    private const float OwnProfileSyncSeconds = 15;

    private readonly List<ArenaBotProfileRequest> list_arenaBotProfileRequests = [];

    /// <summary>The logged-in player's own arena loadout; another player's is refused by the server and by the parser.</summary>
    public void Server_GetArenaPlayerProfile(string? targetPlayerID, Action<bool, string, ArenaPlayerProfile?>? callback)
    {
        if (string.IsNullOrWhiteSpace(targetPlayerID))
        {
            callback?.Invoke(false, LG.St("L_arena_invalid_player"), null);
            return;
        }
        if (targetPlayerID == playfabID) StartRoutine(ReadOwnArenaProfileIE(targetPlayerID, callback));
        else SendArenaPlayerProfileRead(targetPlayerID, callback);
    }

    /// <summary>
    /// The server builds the player's profile from the gear, skills and pets that it holds, and the game sends what she
    /// changes in batches. What she has done so far goes first, or her own details would turn back into what she wore
    /// before. Should it not get through in time, her own figures stay and the toast says why.
    /// </summary>
    private IEnumerator<Wait> ReadOwnArenaProfileIE(string targetPlayerID, Action<bool, string, ArenaPlayerProfile?>? callback)
    {
        bool forgeSent = true;
        if (Forge.ForgeLoopController.me.OrNull() is { } forge)
            yield return Wait.For(forge.SendJournaledWorkAndWaitIE(OwnProfileSyncSeconds, sent => forgeSent = sent));
        if (!forgeSent)
        {
            callback?.Invoke(false, LG.St("L_loc_forge_handle_sync"), null);
            yield break;
        }
        (bool Ready, string Reason) flush = (false, "");
        yield return Wait.For(FlushArenaDependenciesIE(false, (ready, reason) => flush = (ready, reason)));
        if (!flush.Ready || playfabID != targetPlayerID)
        {
            callback?.Invoke(false, flush.Ready ? LG.St("L_loc_account_switched") : flush.Reason, null);
            yield break;
        }
        SendArenaPlayerProfileRead(targetPlayerID, callback);
    }

    private void SendArenaPlayerProfileRead(string targetPlayerID, Action<bool, string, ArenaPlayerProfile?>? callback)
    {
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
        int generation = ArenaProgress.BotProfileCacheGeneration;
        if (list_arenaBotProfileRequests.Find(running => running.Serves(expected, aiVersion, generation)) is { } joined)
        {
            joined.waiters.Add(callback);
            return;
        }
        var request = new ArenaBotProfileRequest(expected, aiVersion, generation);
        request.waiters.Add(callback);
        list_arenaBotProfileRequests.Add(request);

        ArenaBotPreviewProfile? profile = null;
        var parameters = CreatePlayFabParam(("rc_botId", expected.BotID), ("rc_aiPowerSnapshotVersion", aiVersion),
            ("rc_profileVersion", expected.ProfileVersion));
        ExecuteArenaFunction("GetArenaBotProfile", parameters, false, (success, error) =>
        {
            if (success && !ArenaProgress.TryCacheBotProfile(expected, profile, generation))
                (success, error) = (false, LG.St("L_arena_ai_expired"));
            list_arenaBotProfileRequests.Remove(request);
            foreach (var waiter in request.waiters)
            {
                try
                {
                    waiter?.Invoke(success, error, success ? profile : null);
                }
                catch (Exception exception) when (exception is not OutOfMemoryException)
                {
                    Log.Error("[Arena] A bot profile's caller failed: " + exception);
                }
            }
        }, resultApplier: reply => ArenaProgress.TryParseBotProfile(reply, expected, aiVersion, out profile));
    }
}
