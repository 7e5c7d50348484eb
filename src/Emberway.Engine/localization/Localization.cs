namespace Emberway.Engine.Localization;

using Emberway.Engine.App;

/// <summary>The texts of all terms, and the language that they are shown in.</summary>
public static class Localization
{
    public const string English = "English";
    public const string SimplifiedChinese = "Chinese";
    public const string TraditionalChinese = "Chinese (Taiwan)";
    public const string Korean = "Korean";

    private static readonly string[] Names = [English, SimplifiedChinese, TraditionalChinese, Korean];
    private static readonly Dictionary<string, string[]> Texts = [];
    private static int column;

    /// <summary>Raised when the language changes. Labels with a term follow by themselves.</summary>
    public static event Action? Changed;

    /// <summary>In the order of a term table's columns.</summary>
    public static IReadOnlyList<string> Languages => Names;

    /// <summary>Setting a language that is not known changes nothing.</summary>
    public static string Language
    {
        get => Names[column];
        set
        {
            if (!Knows(value) || value == Language) return;
            column = Array.IndexOf(Names, value);
            Refresh();
        }
    }

    /// <summary>Rises whenever any term may have got another text.</summary>
    internal static int Version { get; private set; }

    public static bool Knows(string? language) => Names.Contains(language);

    /// <summary>The text of a term in the current language, or null when there is no such term.</summary>
    public static string? Find(string? term) => term is not null && Texts.TryGetValue(term, out var texts) ? texts[column] : null;

    /// <summary>
    /// For the log, which keeps to English whatever the player reads: a text that is a term, or a term's text in the
    /// current language, given whole or before a space and more (a reason and its detail), turns into the English text.
    /// Any other text stands as it is.
    /// </summary>
    public static string InEnglish(string text)
    {
        if (Texts.TryGetValue(text, out var own)) return own[0];
        if (column == 0) return text;
        string[]? found = null;
        foreach (var texts in Texts.Values)
        {
            string shown = texts[column];
            if (shown.Length > (found?[column].Length ?? 1) && text.StartsWith(shown, StringComparison.Ordinal)
                && (text.Length == shown.Length || text[shown.Length] == ' '))
                found = texts;
        }
        return found is null ? text : found[0] + text[found[column].Length..];
    }

    public static void Add(TermTable table)
    {
        foreach (var (term, texts) in table.Rows) Texts[term] = texts;
        Version++;
    }

    /// <summary>Has everything look its texts up again.</summary>
    public static void Refresh()
    {
        Version++;
        Guard.Run(Changed);
    }

    [StartupHook]
    private static void ResetStatics()
    {
        Texts.Clear();
        Changed = null;
        column = 0;
        Version++;
    }
}

/// <summary>A term that turns into its text only when it is used, so it is always in the current language.</summary>
public readonly record struct LazyText(string? Term)
{
    public static implicit operator string(LazyText text) => text.ToString();

    public override string ToString() => Localization.Find(Term) ?? Term ?? "";
}
