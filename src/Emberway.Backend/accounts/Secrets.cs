using System.Security.Cryptography;
using System.Text;

namespace Emberway.Backend.Accounts;

/// <summary>Tickets and tokens. They are too long to guess, so a plain hash is enough to store them by.</summary>
internal static class Secrets
{
    public static string NewToken() => RandomNumberGenerator.GetHexString(64, lowercase: true);

    public static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
