/*
 * Salts and hashes passwords at the configured iteration count and verifies them; neither step
 * checks length, so callers must ask IsAllowed themselves.
 */
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Emberway.Backend.Accounts;

using Emberway.Rules.Platform;

internal sealed class Passwords(BackendOptions options)
{
    public const int Longest = 256;

    private readonly PasswordHasher<Passwords> hasher =
        new(Options.Create(new PasswordHasherOptions { IterationCount = options.PasswordHashIterations }));

    public static bool IsAllowed(string password) => password.Length is >= Wire.ShortestPassword and <= Longest;

    public string Hash(string password) => hasher.HashPassword(this, password);

    /// <summary>
    /// A null hash matches no password; SuccessRehashNeeded still counts as a match, so hashes made
    /// with fewer iterations keep working.
    /// </summary>
    public bool Matches(string? hash, string password) =>
        hash is not null && hasher.VerifyHashedPassword(this, hash, password) != PasswordVerificationResult.Failed;
}
