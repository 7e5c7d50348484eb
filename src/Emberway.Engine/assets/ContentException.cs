namespace Emberway.Engine.Assets;

/// <summary>A mistake in content, with the place where its author can mend it.</summary>
public sealed class ContentException(string file, int line, string problem, Exception? cause = null)
    : Exception($"{file}({Math.Max(line, 1)}): {problem}", cause)
{
    public string File { get; } = file;
    public int Line { get; } = Math.Max(line, 1);
    public string Problem { get; } = problem;
}
