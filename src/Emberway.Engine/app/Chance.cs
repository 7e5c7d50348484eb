using System.Security.Cryptography;

namespace Emberway.Engine.App;

using Emberway.Engine.UI;

/// <summary>The shared source of randomness, seeded by the host.</summary>
public static class Chance
{
    private static Random random = new(0);
    private static Random? seededIds;

    /// <summary>From 0 up to 1.</summary>
    public static float Value => random.NextSingle();

    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>
    /// From <paramref name="min"/> up to, but without, <paramref name="limit"/>; an empty range gives its start.
    /// </summary>
    public static int Range(int min, int limit) => limit <= min ? min : random.Next(min, limit);

    /// <summary>128 random bits as 32 hex digits: unguessable, unless the host asked for a seeded run.</summary>
    public static string NewId()
    {
        Span<byte> bits = stackalloc byte[16];
        if (seededIds is null) RandomNumberGenerator.Fill(bits);
        else seededIds.NextBytes(bits);
        return Convert.ToHexStringLower(bits);
    }

    internal static void Reset(int? seed)
    {
        random = new Random(seed ?? RandomNumberGenerator.GetInt32(int.MaxValue));
        seededIds = seed is null ? null : new Random(random.Next());
    }
}
