using System.Text.RegularExpressions;
using Emberway.Testing;

namespace Emberway.Game.Tests;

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
            .. Find(Directory.GetFiles(Path.Combine(ContentPaths.Backend, "tables")), WholeCell()),
        ];

        Assert.NotEmpty(named);
        string[] missing = [.. named.Distinct().Where(term => Localization.Find(term) == null)];
        Assert.True(missing.Length == 0, "Terms without texts: " + string.Join(' ', missing));
    }

    private static IEnumerable<string> Find(string[] files, Regex pattern) =>
        files.SelectMany(file => pattern.Matches(File.ReadAllText(file))).Select(match => match.Value);

    /// <summary>A literal that ends in "_", or to which something is added, is only the stem of a term.</summary>
    [GeneratedRegex("""(?<=")L_\w*[^\W_](?="(?!\s*\+))""")]
    private static partial Regex WholeLiteral();

    [GeneratedRegex(@"(?<=^|[,|])L_\w+(?=$|[,|\r])", RegexOptions.Multiline)]
    private static partial Regex WholeCell();
}
