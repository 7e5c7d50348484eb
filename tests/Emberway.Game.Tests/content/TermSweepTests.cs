using System.Text.RegularExpressions;

namespace Emberway.Game.Tests.Content;

using Emberway.Core.Assets;
using Emberway.Engine.Localization;
using Emberway.Game.Presentation.Language;
using Emberway.Testing.Scenario;

public sealed partial class TermSweepTests
{
    [Fact]
    public void EveryTermThatCodeOrATableNamesHasItsTexts()
    {
        using var game = new Scenario().BootEmpty();
        string code = Path.Combine(ContentPaths.Root, "..", "..", "src");
        List<string> named =
        [
            .. Find(Directory.GetFiles(code, "*.cs", SearchOption.AllDirectories), WholeLiteral()),
            .. Find(Directory.GetFiles(code, "*.cs", SearchOption.AllDirectories), SentenceAsTerm()),
            .. typeof(LG).GetProperties().Where(cached => cached.PropertyType == typeof(LazyText)).Select(cached => cached.Name),
            .. Find(Directory.GetFiles(Path.Combine(ContentPaths.Backend, "tables")), WholeCell()),
        ];

        Assert.NotEmpty(named);
        string[] missing = [.. named.Distinct().Where(term => Localization.Find(term) is null)];
        Assert.True(missing.Length == 0, "Terms without texts: " + string.Join(' ', missing));
    }

    [Fact]
    public void EveryTextIsInItsOwnScriptAndKeepsThePlaceholdersAndTags()
    {
        string[] foreignScripts = [@"[\p{IsCJKUnifiedIdeographs}\p{IsHangulSyllables}]", @"\p{IsHangulSyllables}",
            @"\p{IsHangulSyllables}", @"\p{IsCJKUnifiedIdeographs}"];
        static string Marks(string text) => string.Concat(Mark().Matches(text).Select(mark => mark.Value).Order());

        var rows = ShippedTerms();

        Assert.NotEmpty(rows);
        Assert.All(rows, row => Assert.All(row.Value, (text, language) =>
        {
            Assert.DoesNotMatch(foreignScripts[language], text);
            Assert.Equal(Marks(row.Value[0]), Marks(text));
        }));
    }

    /// <summary>One thing keeps one name in each language, on every page: a pet is 随从 and 隨從, never 宠物 or 寵物.</summary>
    [Fact]
    public void APetHasOneNameInEachChinese()
    {
        var rows = ShippedTerms();

        Assert.Contains(rows, row => row.Value[1].Contains("随从", StringComparison.Ordinal));
        string[] others = [.. rows.Where(row => row.Value[1].Contains("宠物", StringComparison.Ordinal)
            || row.Value[2].Contains("寵物", StringComparison.Ordinal)).Select(row => row.Key)];
        Assert.True(others.Length == 0, "Pets named otherwise: " + string.Join(' ', others));
    }

    /// <summary>Every term of the content, with its texts in English, Simplified and Traditional Chinese, and Korean.</summary>
    private static List<KeyValuePair<string, string[]>> ShippedTerms() =>
        [.. Directory.GetFiles(Path.Combine(ContentPaths.Root, "..", "..", "content"), "*.terms.csv", SearchOption.AllDirectories)
            .SelectMany(file => TermTable.Parse(File.ReadAllText(file), (_, fault) => new InvalidDataException(fault)).Rows)];

    private static IEnumerable<string> Find(string[] files, Regex pattern) =>
        files.SelectMany(file => pattern.Matches(File.ReadAllText(file))).Select(match => match.Value);

    /// <summary>A literal that ends in "_", or to which something is added, is only the stem of a term.</summary>
    [GeneratedRegex("""(?<=")L_\w*[^\W_](?="(?!\s*\+))""")]
    private static partial Regex WholeLiteral();

    [GeneratedRegex("""(?<=LG\.St\(")(?!L_)[^"]+(?="\))""")]
    private static partial Regex SentenceAsTerm();

    [GeneratedRegex(@"\[f\d\]|<[^>]+>")]
    private static partial Regex Mark();

    [GeneratedRegex(@"(?<=^|[,|])L_\w+(?=$|[,|\r])", RegexOptions.Multiline)]
    private static partial Regex WholeCell();
}
