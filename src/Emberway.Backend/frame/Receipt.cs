namespace Emberway.Backend.Frame;

using Emberway.Backend.Accounts;
using Emberway.Core.Json;

/// <summary>Proof that an operation was committed, with what came of it.</summary>
public sealed record Receipt(string OperationId, string PayloadHash, string OutcomeJson)
{
    public T Outcome<T>() => Json.Read<T>(OutcomeJson);

    /// <summary>Whether the operation was first sent with this same payload.</summary>
    public bool Matches(string payload) => PayloadHash == Secrets.Hash(payload);
}
