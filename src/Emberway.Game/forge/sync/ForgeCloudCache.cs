using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Emberway.Game.Forge.Sync;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Session.Client;
using Emberway.Rules.Forge.Wire;

/// <summary>
/// Reads forge replies, and keeps the one that came with the login until the lobby's forge is there to take it.
/// </summary>
public static class ForgeCloudCache
{
    /// <summary>The server allows for a clock that lags by this much.</summary>
    private const double FreshSeconds = 30;

    private static ForgeServerEnvelope? loginEnvelope;
    private static double loginRequestedAt;

    /// <summary>The player whose login brought <see cref="loginEnvelope"/>.</summary>
    private static string? loginEnvelopeOwner;

    public static bool TryParse(JsonNode? rawResult, [NotNullWhen(true)] out ForgeServerEnvelope? envelope)
    {
        envelope = Read(rawResult);
        if (envelope?.state is { } state)
        {
            (envelope.ticketEpoch, envelope.nextRollSeq, envelope.ackedOpSeq) =
                (state.ticketEpoch, state.nextRollSeq, state.ackedOpSeq);
            envelope.rollTickets = [.. state.rollTickets ?? []];
            envelope.outcome?.tickets = envelope.rollTickets;
        }
        return envelope is { state: not null } or { outcome: not null } or { error.Length: > 0 }
            or { firstPayProtocolVersion: > 0 };
    }

    /// <summary>
    /// Moves the time in a reply on, if it has lain unread for long, as while the game is minimised. A timer started by the
    /// old time would lie in the past, and be refused.
    /// </summary>
    /// <param name="requestedAt">The real time at which its request left.</param>
    public static void CatchUpClock(ForgeServerEnvelope? envelope, double requestedAt)
    {
        double age = Clock.RealTime - requestedAt;
        if (envelope is not { serverNow: > 0 } || age <= FreshSeconds) return;
        envelope.serverNow += (long)age;
        envelope.b_serverNowCaughtUp = true;
    }

    /// <summary>Keeps the forge that the login of the player now signed in brought.</summary>
    public static void StoreLoginEnvelope(JsonNode? raw, double requestedAt)
    {
        if (TryParse(raw, out var envelope))
            (loginEnvelope, loginEnvelopeOwner, loginRequestedAt) = (envelope, PlayFabManager.playfabID, requestedAt);
    }

    /// <summary>
    /// The login's forge, once. A login whose lobby never came leaves it here; the next account's login may bring none, and
    /// its forge must not take that one for its own, or it would forge on another account's tickets.
    /// </summary>
    public static ForgeServerEnvelope? ConsumeLoginEnvelope()
    {
        var envelope = loginEnvelopeOwner == PlayFabManager.playfabID ? loginEnvelope : null;
        (loginEnvelope, loginEnvelopeOwner) = (null, null);
        CatchUpClock(envelope, loginRequestedAt);
        return envelope;
    }

    private static ForgeServerEnvelope? Read(JsonNode? raw)
    {
        try
        {
            if (raw is JsonObject) return Json.Read<ForgeServerEnvelope>(raw);
            string text = raw.Text();
            return text.Trim() is "" or "0" ? null : Json.Read<ForgeServerEnvelope>(text);
        }
        catch (JsonException error)
        {
            Log.Error($"[Forge] Failed to parse server snapshot: {error.Message}");
            return null;
        }
    }

    [StartupHook]
    private static void ResetStatics() => (loginEnvelope, loginEnvelopeOwner) = (null, null);
}
