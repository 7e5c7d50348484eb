using System.Diagnostics.CodeAnalysis;

namespace Emberway.Game.Lobby.Battle.Progress;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Session.Client;
using Emberway.Rules.Lobby;

/// <summary>Reads mainline envelopes, and carries the position from the login or the last lobby to the battle.</summary>
public static class LobbyMainlineProgressCloudCache
{
    private static LobbyMainlineProgressEnvelope? loginEnvelope;

    /// <summary>The player whose login brought <see cref="loginEnvelope"/>.</summary>
    private static string? loginEnvelopeOwner;

    /// <summary>Where the last lobby's battle stood, for a lobby that is loaded again without a new login.</summary>
    public static HeldProgress? Held { get; set; }

    /// <summary>An envelope counts only with a record or an error in it.</summary>
    public static bool TryParse(JsonNode? raw, [NotNullWhen(true)] out LobbyMainlineProgressEnvelope? envelope)
    {
        var table = ToHashtable(raw);
        envelope = table.Count == 0 ? null : new LobbyMainlineProgressEnvelope
        {
            Success = table["success"].ToBool(),
            Error = table["error"].Text(),
            Duplicate = table["duplicate"].ToBool(),
            Stale = table["stale"].ToBool(),
            ServerNow = table["serverNow"].ToLong(),
            Progress = ReadProgress(ToHashtable(table["progress"])),
        };
        return envelope is { Progress: not null } or { Error.Length: > 0 };
    }

    /// <summary>Keeps the record that the login of the player now signed in brought.</summary>
    public static void StoreLoginEnvelope(JsonNode? raw)
    {
        if (TryParse(raw, out var envelope)) (loginEnvelope, loginEnvelopeOwner) = (envelope, PlayFabManager.playfabID);
    }

    /// <summary>
    /// The login's record, once. A login whose lobby never read its record, as when the battle could not start, leaves it
    /// here; the next account's login may bring none, as a new account's does, and must not take that one for its own.
    /// </summary>
    public static LobbyMainlineProgressEnvelope? ConsumeLoginEnvelope()
    {
        var envelope = loginEnvelopeOwner == PlayFabManager.playfabID ? loginEnvelope : null;
        (loginEnvelope, loginEnvelopeOwner) = (null, null);
        return envelope;
    }

    [StartupHook]
    public static void Reset() => (loginEnvelope, loginEnvelopeOwner, Held) = (null, null, null);

    private static JsonObject ToHashtable(JsonNode? raw) => raw as JsonObject ?? PlayFabManager.jsonStringToHashtable(raw);

    private static LobbyMainlineProgressState? ReadProgress(JsonObject record) => record.Count == 0 ? null : new()
    {
        Chapter = record["chapter"].ToInt(1),
        Stage = record["stage"].ToInt(1),
        SubStage = record["subStage"].ToInt(1),
        CurrentLevelID = record["currentLevelID"].ToInt(),
        HighestCompletedChapter = record["highestCompletedChapter"].ToInt(),
        HighestCompletedStage = record["highestCompletedStage"].ToInt(),
        HighestCompletedLevelID = record["highestCompletedLevelID"].ToInt(-1),
        Revision = record["revision"].ToLong(),
    };

    /// <param name="Unsaved">The backend may not have this position yet.</param>
    /// <param name="ServerCompleted">The furthest cleared stage that the backend was known to hold.</param>
    public sealed record HeldProgress(
        string? PlayerID, LobbyMainlineProgressState Progress, bool Unsaved, MainlineNode ServerCompleted);
}
