using System.Security.Cryptography;

namespace Emberway.Engine.App;

/// <summary>The shared source of randomness, seeded by the host.</summary>
public static class Chance
{
    private static Random random = new(0);
    private static Random? seededIds;

    /// <summary>
    /// A source of its own for what only shows or sounds: the pick of a sound, the scatter of coins and sparks. Those
    /// draw as often as frames are drawn and in their order, which the fight, the drops and the rewards must not feel.
    /// </summary>
    public static Dice Looks { get; private set; } = new(new Random(0));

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

        // Seeded beside the main source, not from it, so that what it deals is not shifted by a draw.
        Looks = new Dice(new Random(seed is null ? RandomNumberGenerator.GetInt32(int.MaxValue) : ~seed.Value & int.MaxValue));
    }
}

/// <summary>One stream of random numbers.</summary>
public sealed class Dice(Random random)
{
    /// <inheritdoc cref="Chance.Value"/>
    public float Value => random.NextSingle();

    /// <inheritdoc cref="Chance.Range(float, float)"/>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <inheritdoc cref="Chance.Range(int, int)"/>
    public int Range(int min, int limit) => limit <= min ? min : random.Next(min, limit);
}
