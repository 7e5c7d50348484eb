namespace Emberway.Engine.Text;

using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;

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
        int lastRow = layout.Letters is [.., { CodePoint: '\n' }] ? lines.Length : lines.Length - 1;
        while (row < lastRow && index >= lines[row].End) row++;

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
        if (Wrap) slide.Y = Needed(before.Y, box.Y - caret.Y, box.Max.Y - caret.Max.Y, box.Y - end.Y);
        else slide.X = -Needed(-before.X, caret.X - box.Max.X, caret.X - box.X, end.X - box.Max.X);

        static float Needed(float present, float least, float most, float toEnd) =>
            MathF.Max(0, MathF.Min(toEnd, MathF.Max(least, MathF.Min(present, most))));
    }
}
