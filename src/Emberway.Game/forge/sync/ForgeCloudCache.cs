using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Emberway.Game.Forge.Sync;

using Emberway.Core.Json;
using Emberway.Engine.App;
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

    public static void StoreLoginEnvelope(JsonNode? raw, double requestedAt)
    {
        if (TryParse(raw, out var envelope)) (loginEnvelope, loginRequestedAt) = (envelope, requestedAt);
    }

    public static ForgeServerEnvelope? ConsumeLoginEnvelope()
    {
        var envelope = loginEnvelope;
        loginEnvelope = null;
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
    private static void ResetStatics() => loginEnvelope = null;
}
