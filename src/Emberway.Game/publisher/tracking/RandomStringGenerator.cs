namespace Emberway.Game.Publisher.Tracking;

using Emberway.Engine.App;

public static class RandomStringGenerator
{
    private const string Alphabet = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    // A source of its own, seeded once per run by the clock, so that trace ids leave the game's chance untouched.
    private static Random? random;

    /// <summary>Length characters, each drawn uniformly from the 62 digits and letters; empty for a length of 0 or less.</summary>
    public static string GetRandomStr(int length)
    {
        if (length <= 0) return "";
        random ??= new Random((int)(Clock.UtcNow.Ticks ^ (Clock.UtcNow.Ticks >> 32)));
        return string.Create(length, random, (chars, source) =>
        {
            for (int i = 0; i < chars.Length; i++)
                chars[i] = Alphabet[source.Next(Alphabet.Length)];
        });
    }

    [StartupHook]
    private static void Reset() => random = null;
}
