using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Emberway.Game;

/// <summary>
/// Reads forge replies, and keeps the one that came with the login until the lobby's forge is there to take it.
/// </summary>
public static class ForgeCloudCache
{
    private static ForgeServerEnvelope? loginEnvelope;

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

    public static void StoreLoginEnvelope(JsonNode? raw)
    {
        if (TryParse(raw, out var envelope)) loginEnvelope = envelope;
    }

    public static ForgeServerEnvelope? ConsumeLoginEnvelope()
    {
        var envelope = loginEnvelope;
        loginEnvelope = null;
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
