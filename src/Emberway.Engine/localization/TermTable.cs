/*
 * Reads a CSV of terms into a map from each term to its texts, which Localization.Add then enters
 * into its own lookup. Parse takes one line at a time, has SplitRow cut it into cells, and checks
 * them before storing the row. The first fault throws what the caller's delegate makes, so a table
 * is returned only when every row passed.
 */
using System.Text;

namespace Emberway.Engine.Localization;

using Emberway.Core.Assets;

/// <summary>Texts by term, each in every one of <see cref="Localization.Languages"/>.</summary>
public sealed class TermTable : Asset
{
    private readonly Dictionary<string, string[]> rows = [];

    public IReadOnlyDictionary<string, string[]> Rows => rows;

    /// <summary>Reads CSV: a header, then a term and its texts on each row. "\n" in a text is a line break.</summary>
    /// <param name="error">Makes the exception for a fault on a line.</param>
    public static TermTable Parse(string csv, Func<int, string, Exception> error)
    {
        var table = new TermTable();
        int columns = Localization.Languages.Count + 1;
        bool isHeader = true;
        // Lines are cut before quotes are read, so a quoted text cannot span two lines. The index
        // also counts skipped lines, which keeps reported line numbers true.
        foreach (var (text, index) in csv.Split('\n').Select((text, index) => (text.TrimEnd('\r'), index)))
        {
            if (string.IsNullOrWhiteSpace(text) || text.StartsWith('#')) continue;
            int line = index + 1;
            var cells = SplitRow(text) ?? throw error(line, "a quote is not closed");
            if (cells.Count != columns)
                throw error(line, $"{cells.Count} cells instead of {columns}; quote a text that holds a comma");
            if (cells.FindIndex(cell => cell.Length == 0) is >= 0 and int blank)
                throw error(line, blank == 0 ? "the term is missing" : $"'{cells[0]}' lacks {Localization.Languages[blank - 1]}");
            if (isHeader && cells[0] != "term") throw error(line, "the first row must be the header: term,en,cn,tw,ko");
            // Without the term, the texts start at index 0 with English, matching Localization's
            // column index.
            if (!isHeader && !table.rows.TryAdd(cells[0], [.. cells.Skip(1)]))
                throw error(line, $"'{cells[0]}' is defined twice");
            isHeader = false;
        }

        return table;
    }

    private static List<string>? SplitRow(string row)
    {
        List<string> cells = [];
        var cell = new StringBuilder();
        bool isQuoted = false;
        for (int i = 0; i < row.Length; i++)
        {
            // Inside quotes, "" gives one quote: the extra i++ skips the second, so "a ""b"", c"
            // reads as a "b", c.
            if (row[i] == '"' && isQuoted && i + 1 < row.Length && row[i + 1] == '"') cell.Append(row[i++]);
            else if (row[i] == '"' && (isQuoted || cell.Length == 0)) isQuoted = !isQuoted;
            else if (row[i] == ',' && !isQuoted) EndCell();
            else cell.Append(row[i]);
        }

        EndCell();
        return isQuoted ? null : cells;

        void EndCell()
        {
            cells.Add(cell.Replace("\\n", "\n").ToString());
            cell.Clear();
        }
    }
}
