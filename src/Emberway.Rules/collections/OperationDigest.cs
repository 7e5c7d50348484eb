using System.Security.Cryptography;
using System.Text;

namespace Emberway.Rules.Collections;

using Emberway.Core.Json;

/// <summary>
/// A short fingerprint of a collection's journaled operation, as it was sent. The server keeps one for each operation that
/// it applied lately and states them in its replies, so that the game can tell its own operations from those that the
/// account's other device journaled under the same numbers.
/// </summary>
public static class OperationDigest
{
    public static string Of<T>(T operation) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Json.Write(operation))))[..16];
}
