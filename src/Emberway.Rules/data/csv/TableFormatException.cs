namespace Emberway.Rules.Data.Csv;

/// <summary>A table file that cannot be read. The message begins "file(line): ".</summary>
public sealed class TableFormatException(string file, int line, string problem, Exception? cause = null)
    : FormatException($"{file}({line}): {problem}", cause)
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}
