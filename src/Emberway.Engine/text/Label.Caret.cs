namespace Emberway.Engine;

// Where the characters lie, for the field that edits the label.
public sealed partial class Label
{
    /// <summary>How far the text has slid to keep the caret in view.</summary>
    private Vector2 slide;

    internal InputField? Editor { get; set; }

    private Box Area => new(Node.Rect.Box.Min + slide, Node.Rect.Size);

    private float LineStep => TextLayout.LineHeight * LineSpacing * fittedSize;

    private float Top => Area.Max.Y - (Area.Height - Math.Max(1, layout.Lines.Length) * LineStep) * Align.Share().Y;

    /// <summary>The gap before a character: a rectangle without width, as high as its line.</summary>
    internal Box CaretBox(int index)
    {
        Fit();
        var lines = layout.Lines;
        int row = 0;
        while (row < lines.Length && index >= lines[row].End && (row + 1 < lines.Length || layout.Letters[^1].CodePoint == '\n')) row++;

        var line = row < lines.Length ? lines[row] : new TextLine(index, index, 0, 1);
        float x = TextMesh.LineStart(line, Area, Align, fittedSize);
        for (int i = line.Start; i < Math.Min(index, line.End); i++) x += layout.Advances[i] * fittedSize;
        return new Box(x, Top - (row + 1) * LineStep, 0, LineStep);
    }

    internal Box CharacterBox(int index) => CaretBox(index) with { Width = layout.Advances[index] * fittedSize };

    /// <summary>The gap nearest to a point in the node's own units.</summary>
    internal int CaretAt(Vector2 point) => Enumerable.Range(0, CharacterCount + 1).MinBy(index =>
    {
        var distance = Vector2.Abs(CaretBox(index).Center - point);
        return (distance.Y, distance.X);
    });

    /// <summary>Slides the text until a caret lies inside the rectangle, but no further than shows the text's end.</summary>
    internal void Reveal(int index)
    {
        var before = slide;
        slide = default;
        Box caret = CaretBox(index), end = CaretBox(CharacterCount), box = Node.Rect.Box;
        float leftmost = MathF.Min(0, box.Max.X - end.X), highest = MathF.Max(0, box.Y - end.Y);
        slide.X = Wrap ? 0 : MathF.Min(0, MathF.Max(leftmost, MathF.Min(box.Max.X - caret.X, MathF.Max(before.X, box.X - caret.X))));
        slide.Y = Wrap ? MathF.Max(0, MathF.Min(highest, MathF.Max(box.Y - caret.Y, MathF.Min(before.Y, box.Max.Y - caret.Max.Y)))) : 0;
    }
}
