using System.Globalization;

namespace Emberway.Engine.Animation;

using Emberway.Core.Maths;
using Emberway.Engine.Assets;

/// <summary>A mistake in the text of a rig or an animation set.</summary>
public sealed class ScriptException(int line, string problem) : FormatException($"line {line}: {problem}")
{
    /// <summary>Runs a parser, and reports its mistakes as those of a content file.</summary>
    internal static T Within<T>(ContentFile file, Func<T> parse)
    {
        try
        {
            return parse();
        }
        catch (ScriptException mistake)
        {
            throw mistake.In(file);
        }
    }

    private ContentException In(ContentFile file) => file.Error(line, problem);
}

/// <summary>One line of a rig or an animation set: words apart by blanks, quoted where they hold one.</summary>
internal sealed class ScriptLine(int number, string[] words)
{
    private const int KeysPerWave = 16;

    public int Count => words.Length;

    public string this[int index] => index < words.Length ? words[index] : throw Error("more was expected");

    /// <summary>The lines that say something. A lone "#" begins a comment; "#ff8800" is a colour.</summary>
    public static IEnumerable<ScriptLine> Split(string text) =>
        text.Split('\n').Select((line, index) => new ScriptLine(index + 1, WordsOf(line))).Where(line => line.Count > 0);

    public ScriptException Error(string problem) => new(number, problem);

    public IEnumerable<string> From(int index) => words.Skip(index);

    public float Number(int index) => ToNumber(this[index]);

    public float ToNumber(string word) =>
        float.TryParse(word, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)
            ? value
            : throw Error($"'{word}' is no number");

    /// <summary>Reads the rest of the line as one or more moments within a duration.</summary>
    public IEnumerable<float> Times(int first, float duration) =>
        From(first + 1).Prepend(this[first]).Select(word =>
            ToNumber(word) is var time and >= 0 && time <= duration ? time : throw Error($"{word} lies outside the animation"));

    public Color ToColor(string word) => Color.TryParse(word, out var color) ? color : throw Error($"'{word}' is no colour");

    /// <summary>
    /// Reads the rest of the line as keys: "time:value" pairs, or bare values spread evenly over the duration.
    /// The name of a <see cref="KeyShape"/> shapes the way to the next key only; as the first word it shapes all.
    /// "wave size [cycles [phase [middle]]]" is a sine that loops without a seam.
    /// </summary>
    public Curve Keys(int first, float duration, Func<string, float> toValue, KeyShape usual = KeyShape.Smooth, float rest = 0)
    {
        if (this[first] == "wave") return Wave(first + 1, duration, rest);
        if (ShapeOf(this[first]) is { } all) usual = all;

        var keys = new List<CurveKey>();
        int count = From(first).Count(word => ShapeOf(word) is null);
        var shape = usual;
        foreach (string word in From(first))
        {
            if (ShapeOf(word) is { } next)
            {
                shape = next;
                continue;
            }

            int colon = word.IndexOf(':');
            float time = colon < 0 ? duration * keys.Count / Math.Max(1, count - 1) : ToNumber(word[..colon]);
            if (keys.Count > 0 && time <= keys[^1].Time) throw Error($"the key '{word}' is not later than the one before");
            if (time > duration + 1e-4f) throw Error($"the key '{word}' lies beyond the end");
            keys.Add(new CurveKey(time, toValue(word[(colon + 1)..]), shape));
            shape = usual;
        }
        return keys.Count > 0 ? new Curve(keys) : throw Error("keys were expected");
    }

    /// <summary>The red, green and blue curves of keys whose values are colours.</summary>
    public Curve[] ColorKeys(int first, float duration) =>
    [
        Keys(first, duration, word => ToColor(word).R),
        Keys(first, duration, word => ToColor(word).G),
        Keys(first, duration, word => ToColor(word).B),
    ];

    private Curve Wave(int first, float duration, float rest)
    {
        float size = Number(first), cycles = NumberOr(first + 1, 1), phase = NumberOr(first + 2, 0);
        float middle = NumberOr(first + 3, rest);
        if (cycles <= 0 || duration <= 0) throw Error("a wave needs cycles and a duration");
        int steps = Maths.CeilToInt(cycles * KeysPerWave);
        return new Curve(Enumerable.Range(0, steps + 1).Select(step => new CurveKey(
            duration * step / steps, middle + size * MathF.Sin(MathF.Tau * (cycles * step / steps + phase)), KeyShape.Linear)));
    }

    private float NumberOr(int index, float absent) => index < Count ? Number(index) : absent;

    private static KeyShape? ShapeOf(string word) =>
        char.IsLetter(word[0]) && Enum.TryParse<KeyShape>(word, ignoreCase: true, out var shape) ? shape : null;

    private static string[] WordsOf(string line) =>
    [
        .. line.Split('"')
            .SelectMany((part, index) => index % 2 == 1 ? [part] : part.Split(default(char[]), StringSplitOptions.None))
            .Where(word => word.Length > 0)
            .TakeWhile(word => word != "#"),
    ];
}
