using System.Text;
using System.Text.RegularExpressions;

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
    /// A term's text with its "[fN]" filled in (a cost, "研究 · 100 药水") turns into the English one filled alike, and
    /// what was filled in is turned too where it is in the player's script (a duration that is itself a term filled
    /// in). Where several texts fit, the one with the most words of its own wins, so a label is not taken for a shorter
    /// term that it begins with. Any other text stands as it is.
    /// </summary>
    public static string InEnglish(string text)
    {
        if (Texts.TryGetValue(text, out var own)) return own[0];
        if (column == 0) return text;
        string[]? found = null;
        int foundWords = 0;
        foreach (var texts in Texts.Values)
        {
            string shown = texts[column];
            if (shown.Length > Math.Max(foundWords, 1) && text.StartsWith(shown, StringComparison.Ordinal)
                && (text.Length == shown.Length || text[shown.Length] == ' '))
                (found, foundWords) = (texts, shown.Length);
        }
        string? filled = null;
        foreach (var template in FilledTemplates())
        {
            // A text of its own that is as long wins over a filled one: "1 potion" beside "[f1] potions".
            if (template.Words > foundWords && template.TryFill(text) is { } english) (filled, foundWords) = (english, template.Words);
        }
        return filled ?? (found is null ? text : found[0] + text[found[column].Length..]);
    }

    /// <summary>
    /// What was filled into a text, in English where it is in the player's script. Only what the logged text itself
    /// holds is turned, not what is filled into that in turn: each level tries every template on the rest of the line,
    /// so a line of many parts ("1초 +2초 +3초 ...") would take time that doubles with each part.
    /// </summary>
    private static string InEnglishIfLocal(string text)
    {
        if (b_fillingIn || !text.Any(letter => letter > '\u007f')) return text;
        b_fillingIn = true;
        try
        {
            return InEnglish(text);
        }
        finally
        {
            b_fillingIn = false;
        }
    }

    [ThreadStatic]
    private static bool b_fillingIn;

    private static readonly Regex Placeholder = new(@"\[f\d+\]", RegexOptions.CultureInvariant);

    /// <summary>
    /// The texts of the current language that have something filled in, read again once a term or the language changes.
    /// </summary>
    private static List<FilledTemplate> FilledTemplates()
    {
        if (filledTemplates is { } kept && filledTemplatesVersion == Version) return kept;
        var made = new List<FilledTemplate>();
        foreach (var texts in Texts.Values)
            if (FilledTemplate.TryMake(texts[column], texts[0]) is { } template) made.Add(template);
        (filledTemplates, filledTemplatesVersion) = (made, Version);
        return made;
    }

    private static List<FilledTemplate>? filledTemplates;
    private static int filledTemplatesVersion = -1;

    /// <summary>
    /// A term's text with "[fN]" in it, as patterns that take the text filled in: whole, or before a space and more.
    /// </summary>
    private sealed class FilledTemplate(Regex whole, Regex before, string english, int words)
    {
        public string English => english;

        /// <summary>The letters of the text that are its own, not filled in.</summary>
        public int Words => words;

        /// <summary>
        /// The English text filled alike, or null where the text is not this one filled. What was filled in is taken
        /// whole up to the text's end where it is one word or turns into English ("2일 03:00", itself a term filled in);
        /// else it ends at the first space that leaves the rest as the text's detail ("100 (server)").
        /// </summary>
        public string? TryFill(string text)
        {
            var match = whole.Match(text);
            if (!match.Success || !Placeholders(match).All(value => !value.Contains(' ') || InEnglishIfLocal(value) != value))
                match = before.Match(text) is { Success: true } detailed ? detailed : match;
            if (!match.Success) return null;
            return Placeholder.Replace(english, placeholder =>
                match.Groups[placeholder.Value[1..^1]] is { Success: true } value ? InEnglishIfLocal(value.Value) : placeholder.Value)
                + match.Groups["rest"].Value;
        }

        private static IEnumerable<string> Placeholders(Match match) =>
            match.Groups.Values.Where(group => group.Success && group.Name.StartsWith('f')).Select(group => group.Value);

        /// <summary>Null for a text with nothing to fill in, or nothing of its own: that would fit any text.</summary>
        public static FilledTemplate? TryMake(string shown, string english)
        {
            var placeholders = Placeholder.Matches(shown);
            int words = shown.Length - placeholders.Sum(placeholder => placeholder.Length);
            if (placeholders.Count == 0 || words == 0) return null;
            var pattern = new StringBuilder("^");
            var named = new HashSet<string>(StringComparer.Ordinal);
            int at = 0;
            foreach (Match placeholder in placeholders)
            {
                pattern.Append(Regex.Escape(shown[at..placeholder.Index]));
                string name = placeholder.Value[1..^1];
                pattern.Append(named.Add(name) ? $"(?<{name}>.+?)" : $@"\k<{name}>");
                at = placeholder.Index + placeholder.Length;
            }
            pattern.Append(Regex.Escape(shown[at..]));
            const RegexOptions Options = RegexOptions.CultureInvariant | RegexOptions.Singleline;
            return new FilledTemplate(new Regex(pattern + "$", Options), new Regex(pattern + "(?<rest> .*)$", Options), english, words);
        }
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
