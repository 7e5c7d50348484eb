using System.Buffers;
using System.Reflection;
using System.Text;
using nietras.SeparatedValues;

namespace Emberway.Rules.Data.Csv;

using Emberway.Core.Assets;

/// <summary>
/// The file format of tables:
/// <code>
/// @table SkillCollectionDataClassObject
/// @summonOneCost 40
/// # A comment.
/// skillID,displayName,sp_icon
/// 1,L_skillName_1,skill_1
/// </code>
/// The first line names the asset class, further "@" lines are its settings, and the header names fields of the record
/// in any order. A field without a column, like a blank cell, is zero or empty. Cells are trimmed.
/// </summary>
public static class TableCsv
{
    public const string Extension = ".csv";

    private const string ClassDirective = "table";

    private static readonly SearchValues<char> NeedsQuotes = SearchValues.Create(",\"\r\n#@");

    private static readonly Dictionary<string, Type> AssetClasses = typeof(TableCsv).Assembly.GetTypes()
        .Where(type => type.IsSubclassOf(typeof(DataTableObject)) && !type.IsAbstract)
        .ToDictionary(type => type.Name);

    /// <param name="file">What errors call the file.</param>
    /// <exception cref="TableFormatException">An unknown class, setting or column, or a cell that does not parse.</exception>
    public static DataTableObject Read(string text, string assetName, string file, AssetResolver resolve)
    {
        var builder = new Builder(resolve);
        int line = 1, nextLine = 1;
        try
        {
            using var reader = Sep.New(',')
                .Reader(o => o with { HasHeader = false, DisableColCountCheck = true, Trim = SepTrim.Outer })
                .FromText(BlankComments(text.TrimStart('\uFEFF')));
            foreach (var row in reader)
            {
                // Counted here, because the reader numbers its first row wrongly when there is no header.
                line = nextLine;
                nextLine += 1 + row.Span.Count('\n');
                builder.Take(row);
            }
            return builder.Finish(assetName);
        }
        catch (Exception error)
        {
            throw new TableFormatException(file, line, error.Message, error);
        }
    }

    /// <summary>Writes what <see cref="Read"/> reads. A picture or table is written as its name.</summary>
    public static string Write(DataTableObject asset)
    {
        var text = new StringBuilder($"@{ClassDirective} {asset.GetType().Name}\n");
        foreach (var setting in SettingsOf(asset))
            text.Append($"@{setting.Name} {TableCells.Format(setting.GetValue(asset))}\n");

        var fields = FieldsOf(asset.RowType);
        text.AppendJoin(',', fields.Select(field => field.Name)).Append('\n');
        foreach (var row in asset.UntypedRows)
        {
            string line = string.Join(',', fields.Select(field => Quote(TableCells.Format(field.GetValue(row)))));
            // A row of one blank cell would be a blank line, which reading skips; quoted, it stays a row in its place.
            text.Append(line.Length == 0 ? "\"\"" : line).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Empties the comment lines, keeping their line breaks so that lines keep their numbers. A comment is free text: left to
    /// the reader, a lone quote mark in it would open a quoted cell and swallow the lines after it. A line that goes on a
    /// quoted cell of the line before is no comment, whatever it begins with.
    /// </summary>
    private static string BlankComments(string text)
    {
        var kept = new StringBuilder(text.Length);
        bool inQuotes = false;
        for (int start = 0; start < text.Length;)
        {
            int end = text.IndexOf('\n', start) is var found and >= 0 ? found + 1 : text.Length;
            var line = text.AsSpan(start, end - start);
            if (!inQuotes && line.TrimStart().StartsWith('#'))
            {
                if (line.EndsWith('\n')) kept.Append('\n');
            }
            else
            {
                inQuotes ^= line.Count('"') % 2 == 1;
                kept.Append(line);
            }
            start = end;
        }
        return kept.ToString();
    }

    /// <summary>Stands for a picture in a table that is only made to be written.</summary>
    public static Sprite SpriteReference(string reference) => new(Texture.White, default, default) { Name = reference };

    // Reading trims a cell outside its quotes, so a text with blanks at either end is quoted to keep them.
    private static string Quote(string cell) =>
        cell.AsSpan().ContainsAny(NeedsQuotes) || (cell.Length > 0 && (char.IsWhiteSpace(cell[0]) || char.IsWhiteSpace(cell[^1])))
            ? $"\"{cell.Replace("\"", "\"\"")}\""
            : cell;

    private static FieldInfo[] FieldsOf(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);

    private static FieldInfo[] SettingsOf(DataTableObject asset) => FieldsOf(asset.GetType());

    /// <summary>Makes an asset from the lines of its file, taken in order.</summary>
    private sealed class Builder(AssetResolver resolve)
    {
        private readonly List<object> rows = [];
        private readonly HashSet<string> settingsSet = [];
        private DataTableObject? asset;
        private FieldInfo[]? columns;
        private (FieldInfo Field, object? Value)[] blanks = [];

        private DataTableObject Asset =>
            asset ?? throw new FormatException($"a table begins with '@{ClassDirective}' and its asset class");

        private bool IsSingleRow => Asset.GetType().IsDefined(typeof(SingleRowAttribute), inherit: false);

        public void Take(SepReader.Row row)
        {
            var line = row.Span.Trim();
            if (line.IsEmpty) return;
            if (line[0] == '@')
            {
                // Under the header it would read as a row, and the setting would be lost without a word.
                if (columns is not null) throw new FormatException($"the setting '{line}' goes above the header");
                // A lone quote mark in it has the reader join the lines below, header and rows, to its value.
                if (line.Contains('\n')) throw new FormatException("a setting takes one line, and an odd quote mark more");
                TakeDirective(line[1..].ToString());
                return;
            }

            var cells = new string[row.ColCount];
            for (var i = 0; i < cells.Length; i++) cells[i] = Unquote(row[i].Span);
            if (columns is null) TakeHeader(cells);
            else TakeRow(columns, cells);
        }

        public DataTableObject Finish(string assetName)
        {
            if (rows.Count == 0 && IsSingleRow)
                throw new FormatException($"a {Asset.GetType().Name} holds one row, and this has none");
            var typedRows = Array.CreateInstance(Asset.RowType, rows.Count);
            for (var i = 0; i < rows.Count; i++) typedRows.SetValue(rows[i], i);
            Asset.UntypedRows = typedRows;
            Asset.Name = assetName;
            Asset.OnLoaded();
            return Asset;
        }

        private void TakeDirective(string directive)
        {
            var parts = directive.Split(' ', 2, StringSplitOptions.TrimEntries);
            var (name, value) = (parts[0], parts.Length > 1 ? parts[1] : "");
            if (asset is null && name == ClassDirective)
            {
                var type = AssetClasses.GetValueOrDefault(value) ?? throw new FormatException($"unknown table class '{value}'");
                asset = (DataTableObject)Activator.CreateInstance(type)!;
            }
            else
            {
                var setting = Find(SettingsOf(Asset), name, "setting");
                // As with a column, the later line would win without a word, and one of the two is a mistake.
                if (!settingsSet.Add(setting.Name)) throw new FormatException($"the setting '{name}' appears twice");
                Set(Asset, setting, value);
            }
        }

        private void TakeHeader(string[] names)
        {
            var fields = FieldsOf(Asset.RowType);
            if (names.GroupBy(name => name).FirstOrDefault(same => same.Count() > 1) is { } repeated)
                throw new FormatException($"the column '{repeated.Key}' appears twice");
            columns = [.. names.Select(name => Find(fields, name, "column"))];
            blanks = [.. fields.Except(columns).Select(field => (field, TableCells.Blank(field.FieldType)))];
        }

        private void TakeRow(FieldInfo[] fields, string[] cells)
        {
            if (cells.Length > fields.Length) throw new FormatException($"{cells.Length} cells under {fields.Length} columns");
            if (rows.Count == 1 && IsSingleRow) throw new FormatException($"a {Asset.GetType().Name} holds one row, not more");
            var row = Activator.CreateInstance(Asset.RowType)!;
            foreach (var (field, value) in blanks) field.SetValue(row, value);
            for (var i = 0; i < fields.Length; i++) Set(row, fields[i], i < cells.Length ? cells[i] : "");
            rows.Add(row);
        }

        /// <summary>
        /// A cell as it stands, or what its quotes hold, with their doubled quote marks single. A quote mark belongs only
        /// around a whole cell: anywhere else the reader takes it for the start of a quoted cell, and the lines after it,
        /// rows and all, for that cell's text.
        /// </summary>
        private static string Unquote(ReadOnlySpan<char> cell)
        {
            if (!cell.Contains('"')) return cell.ToString();
            string inner = cell.Length >= 2 && cell[0] == '"' && cell[^1] == '"' ? cell[1..^1].ToString() : "\"";
            if (inner.Replace("\"\"", "", StringComparison.Ordinal).Contains('"'))
                throw new FormatException("a quote mark goes around a whole cell, and is doubled within it");
            return inner.Replace("\"\"", "\"", StringComparison.Ordinal);
        }

        private void Set(object target, FieldInfo field, string cell)
        {
            try
            {
                field.SetValue(target, TableCells.Parse(cell, field.FieldType, resolve));
                if (field.IsDefined(typeof(IntegerTextAttribute), inherit: false)) TableCells.CheckInteger(cell);
            }
            catch (Exception error)
            {
                throw new FormatException($"{field.Name}: {error.Message}", error);
            }
        }

        private FieldInfo Find(FieldInfo[] fields, string name, string kind) =>
            Array.Find(fields, field => field.Name == name)
            ?? throw new FormatException($"{Asset.GetType().Name} has no {kind} '{name}'");
    }
}
