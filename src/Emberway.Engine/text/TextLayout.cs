using System.Runtime.InteropServices;

namespace Emberway.Engine.Text;

using Emberway.Engine.App;
using Emberway.Engine.Drawing;

/// <summary>A run of letters on one line. <paramref name="Width"/> leaves out the spaces at its end.</summary>
public readonly record struct TextLine(int Start, int End, float Width, float Scale);

/// <summary>Breaks a text into lines. Measures are for a text size of 1, so another size only breaks it again.</summary>
public sealed class TextLayout
{
    /// <summary>The height of a line. It is the same for every face, so that a change of language moves nothing.</summary>
    public const float LineHeight = 1.2f;

    /// <summary>From the top of a line to its baseline, which puts capitals, digits and ideographs in the middle.</summary>
    public const float Baseline = 0.965f;

    private const float Tolerance = 0.001f;

    private readonly List<Letter> letters = [];
    private readonly List<float> advances = [];
    private readonly List<TextLine> lines = [];
    private readonly List<int> lineEnds = [];

    public ReadOnlySpan<Letter> Letters => CollectionsMarshal.AsSpan(letters);
    public ReadOnlySpan<float> Advances => CollectionsMarshal.AsSpan(advances);
    public ReadOnlySpan<TextLine> Lines => CollectionsMarshal.AsSpan(lines);

    /// <summary>The widest line and the height of all lines, as last broken.</summary>
    public Vector2 Extent { get; private set; }

    /// <summary>Whether the last breaking had to cut a word in two.</summary>
    public bool SplitsWord { get; private set; }

    /// <summary>The distance from line to line as a multiple of the line height.</summary>
    public float Spacing { get; set; } = 1;

    public void SetText(ReadOnlySpan<char> text, FontFace face, float size, bool readTags)
    {
        RichText.Parse(text, size, readTags, letters);
        advances.Clear();
        foreach (var letter in Letters)
            advances.Add(letter.CodePoint is '\n' or LineBreaks.WordJoiner ? 0 : App.Host.Glyphs.Advance(face, letter.CodePoint) * letter.Scale);
    }

    public void Break(float maxWidth)
    {
        lines.Clear();
        Extent = default;
        SplitsWord = false;
        lineEnds.Clear();
        for (int start = 0; start < letters.Count;)
        {
            int end = FindLineEnd(start, maxWidth + Tolerance);
            lineEnds.Add(end);
            start = end;
        }

        if (!SplitsWord) KeepLastWordsTogether(maxWidth + Tolerance);
        int from = 0;
        foreach (int end in lineEnds)
        {
            AddLine(from, end);
            from = end;
        }
    }

    /// <summary>
    /// A paragraph whose last line is a single word reads as if the word had been left behind, so the line above hands
    /// it its own last word when the two fit together. The count of lines stays, and no line grows wider than the limit.
    /// </summary>
    private void KeepLastWordsTogether(float maxWidth)
    {
        for (int i = 1; i < lineEnds.Count; i++)
        {
            int above = i >= 2 ? lineEnds[i - 2] : 0, start = lineEnds[i - 1], end = lineEnds[i];
            bool endsParagraph = i == lineEnds.Count - 1 || letters[end - 1].CodePoint == '\n';
            if (!endsParagraph || letters[start - 1].CodePoint == '\n') continue;
            int wordEnd = ContentEnd(start, end);
            if (wordEnd <= start || LastBreak(start, wordEnd) > start) continue;

            int taken = LastBreak(above, start);
            if (taken > above && Width(taken, wordEnd) <= maxWidth) lineEnds[i - 1] = taken;
        }
    }

    /// <summary>The last place inside the run where a line may end, or its start when there is none.</summary>
    private int LastBreak(int start, int end)
    {
        for (int i = end - 1; i > start; i--)
            if (LineBreaks.AllowedBetween(letters[i - 1].CodePoint, letters[i].CodePoint)) return i;
        return start;
    }

    /// <summary>The end of the run without the spaces and the line break that close it.</summary>
    private int ContentEnd(int start, int end)
    {
        while (end > start && (letters[end - 1].CodePoint == '\n' || LineBreaks.IsSpace(letters[end - 1].CodePoint))) end--;
        return end;
    }

    private float Width(int start, int end)
    {
        float width = 0;
        for (int i = start; i < end; i++) width += advances[i];
        return width;
    }

    /// <summary>Breaks the text at the largest size within the limits that fits the box, and returns that size.</summary>
    public float Fit(Vector2 box, bool wraps, float smallest, float largest)
    {
        if (Fits(box, wraps, largest) || smallest >= largest) return largest;
        if (!wraps) return Math.Clamp(MathF.Floor(MathF.Min(box.X / Extent.X, box.Y / Extent.Y)), smallest, largest);

        float fitting = smallest, tooLarge = largest;
        while (tooLarge - fitting > 1)
        {
            float size = MathF.Round((fitting + tooLarge) / 2);
            if (Fits(box, wraps, size)) fitting = size;
            else tooLarge = size;
        }

        Fits(box, wraps, fitting);
        return fitting;
    }

    private bool Fits(Vector2 box, bool wraps, float size)
    {
        Break(wraps ? box.X / size : float.PositiveInfinity);
        return !SplitsWord && Extent.X <= box.X / size + Tolerance && Extent.Y <= box.Y / size + Tolerance;
    }

    private int FindLineEnd(int start, float maxWidth)
    {
        float width = 0;
        int lastBreak = start;
        for (int i = start; i < letters.Count; i++)
        {
            int codePoint = letters[i].CodePoint;
            if (codePoint == '\n') return i + 1;
            if (i > start && LineBreaks.AllowedBetween(letters[i - 1].CodePoint, codePoint)) lastBreak = i;
            width += advances[i];
            if (width <= maxWidth || i == start || LineBreaks.IsSpace(codePoint)) continue;
            if (lastBreak > start) return lastBreak;
            SplitsWord = true;
            return i;
        }

        return letters.Count;
    }

    private void AddLine(int start, int end)
    {
        float pen = 0, width = 0, scale = 0;
        for (int i = start; i < end; i++)
        {
            pen += advances[i];
            scale = MathF.Max(scale, letters[i].Scale);
            if (letters[i].CodePoint != '\n' && !LineBreaks.IsSpace(letters[i].CodePoint)) width = pen;
        }

        float gap = lines.Count == 0 ? 0 : lines[^1].Scale * LineHeight * (Spacing - 1);
        lines.Add(new TextLine(start, end, width, scale));
        Extent = new Vector2(MathF.Max(Extent.X, width), Extent.Y + gap + scale * LineHeight);
    }
}
