namespace Emberway.Rules.Store;

/// <summary>The texts by which the store's tables name their rows and their words, read strictly.</summary>
internal static class StoreTableTexts
{
    /// <summary>Lowercase letters, digits and underscores, at least one.</summary>
    public static bool IsIdentifier(string? text) =>
        !string.IsNullOrEmpty(text) && text.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_');

    /// <summary>A localization key: "L_" and no white space.</summary>
    public static bool IsTerm(string? text) =>
        text is not null && text.StartsWith("L_", StringComparison.Ordinal) && text.IndexOfAny([' ', '\t', '\r', '\n']) < 0;
}
