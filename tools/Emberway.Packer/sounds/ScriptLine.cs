/*
 * Splits a sound script into its unindented lines, each holding its words, its options and the
 * indented lines that follow it. A reader takes the options through Text and Number, which note
 * the key in a set as they go. RefuseUnknownOptions compares that set with what was written, so it
 * must come after all the asking. Error ties a problem to the line's number, counted from 1.
 */
using System.Globalization;

namespace Emberway.Packer.Sounds;

using Emberway.Engine.Assets;

/// <summary>A line of a sound script: plain words, <c>key=value</c> options, and the indented lines below it.</summary>
public sealed class ScriptLine(ContentFile file, int number)
{
    private readonly Dictionary<string, string> options = [];
    private readonly HashSet<string> asked = [];

    public List<string> Words { get; } = [];
    public List<ScriptLine> Body { get; } = [];

    /// <summary>The lines that are not indented. "//" starts a comment.</summary>
    public static List<ScriptLine> Read(ContentFile file)
    {
        List<ScriptLine> heads = [];
        foreach (var (index, raw) in file.Text.Split('\n').Index())
        {
            string[] tokens = raw.Split("//")[0].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length == 0) continue;

            var line = new ScriptLine(file, index + 1);
            foreach (string token in tokens)
            {
                // Exactly one '=' makes an option: gain=0.5 is one, while a=b=c splits in three
                // and stays a word.
                if (token.Split('=') is not [var key, var value]) line.Words.Add(token);
                else if (!line.options.TryAdd(key, value)) throw line.Error($"'{key}' is set twice");
            }
            if (line.Words.Count == 0) throw line.Error("a line begins with a plain word");
            if (!char.IsWhiteSpace(raw[0])) heads.Add(line);
            else (heads.LastOrDefault() ?? throw line.Error("an indented line belongs to nothing")).Body.Add(line);
        }
        return heads;
    }

    /// <summary>
    /// Notes the key even when the line lacks it, and then returns null.
    /// </summary>
    public string? Text(string key)
    {
        asked.Add(key);
        return options.GetValueOrDefault(key);
    }

    /// <summary>
    /// The absent value stands in for a missing option; one that is written but malformed throws.
    /// </summary>
    public float Number(string key, float absent) => Text(key) is { } text ? ToNumber(text) : absent;

    public float ToNumber(string text) =>
        float.TryParse(text, CultureInfo.InvariantCulture, out float value) ? value : throw Error($"'{text}' is no number");

    /// <summary>Call once the line is read: an option that nobody asked for is a misspelling.</summary>
    public void RefuseUnknownOptions()
    {
        if (options.Keys.FirstOrDefault(key => !asked.Contains(key)) is { } unknown) throw Error($"unknown option '{unknown}'");
    }

    public ContentException Error(string problem) => file.Error(number, problem);
}
