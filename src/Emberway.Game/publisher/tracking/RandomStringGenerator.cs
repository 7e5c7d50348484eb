namespace Emberway.Game.Publisher.Tracking;

using Emberway.Engine.App;

public static class RandomStringGenerator
{
    private const string Alphabet = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>Length characters, each drawn uniformly from the 62 digits and letters; empty for a length of 0 or less.</summary>
    public static string GetRandomStr(int length) =>
        length <= 0 ? "" : string.Create(length, 0, (chars, _) =>
        {
            for (int i = 0; i < chars.Length; i++)
                chars[i] = Alphabet[Chance.Range(0, Alphabet.Length)];
        });
}
