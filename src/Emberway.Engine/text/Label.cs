namespace Emberway.Engine.Text;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Layout;

/// <summary>A text in the node's rectangle, with the tags of <see cref="RichText"/>. It shrinks to fit.</summary>
public sealed partial class Label : Graphic, IMeasured
{
    /// <summary>Frames that a new scale must last before the glyphs are rasterised for it.</summary>
    private const int SettlingFrames = 3;

    /// <summary>Frames that a label must be drawn the same before it is drawn from a picture of itself.</summary>
    private const int StillFrames = 10;

    private readonly TextLayout layout = new();
    private readonly TextMesh mesh = new();

    [Authored] private string text = "";
    [Authored] private string? term;

    private (string? Term, int Version, string Text) translated;
    private Wording worded;
    private Fitting? fitted;
    private (TextLook Look, int Generation)? built;
    private (float Width, Vector2 Extent)? measured;
    private float fittedSize, rasterScale = 1, lastScale;
    private int steadyFrames, stillFrames;
    private (int Builds, System.Numerics.Matrix3x2 ToScreen, float Alpha)? lastDrawn;

    /// <summary>Whether a label drawn the same for some frames is drawn from a picture of itself; off, for benches and tests to compare.</summary>
    public static bool DrawsStillAsPictures { get; set; } = true;

    /// <summary>What the label says. Setting it drops the <see cref="Term"/>.</summary>
    public string Text
    {
        get => term is null or "" or "-" ? text : Translate(term);
        set => (text, term) = (value ?? "", null);
    }

    /// <summary>The term whose text is shown, in whatever the current language is. Null and "-" mean the plain text.</summary>
    public string? Term
    {
        get => term;
        set => term = value;
    }

    [Authored] public Font? Font { get; set; }

    [Authored] public float FontSize { get; set; } = 36;

    /// <summary>How small the text may get to fit the rectangle. A side without extent sets no limit.</summary>
    [Authored] public float MinFontSize { get; set; } = 18;

    [Authored] public Align Align { get; set; } = Align.Center;

    [Authored] public bool Wrap { get; set; }

    /// <summary>Turn it off for what players wrote, so that their angle brackets are only text.</summary>
    [Authored] public bool Rich { get; set; } = true;

    [Authored] public float LineSpacing { get; set; } = 1;

    /// <summary>The outline's width as a share of the text size; null for that of the font.</summary>
    [Authored] public float? Outline { get; set; }

    [Authored] public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>How many characters are drawn, for a text that types itself. The rest keep their room.</summary>
    public int VisibleCharacters { get; set; } = int.MaxValue;

    /// <summary>The characters of the text, without its tags.</summary>
    public int CharacterCount => Worded().Letters.Length;

    /// <summary>The size that the text is drawn at once it has shrunk to fit.</summary>
    public float FittedFontSize
    {
        get
        {
            Fit();
            return fittedSize;
        }
    }

    /// <summary>Whether the text leaves its rectangle even at its smallest.</summary>
    public bool Overflows
    {
        get
        {
            Fit();
            var excess = layout.Extent * fittedSize - Room;
            return excess.X > 1 || excess.Y > 1;
        }
    }

    private Font ActiveFont => Font.OrNull() ?? Font.Default;

    /// <summary>The blank above and below the letters may hang out of the rectangle.</summary>
    private Vector2 Room => new(Limit(Node.Rect.Size.X), Limit(Node.Rect.Size.Y) + FontSize * (TextLayout.LineHeight - 1));

    /// <summary>The room that the text needs at its full size, when it wraps at <paramref name="width"/>.</summary>
    public Vector2 Measure(float width)
    {
        Worded();
        width = Wrap ? Limit(width) : float.PositiveInfinity;
        if (measured?.Width != width)
        {
            layout.Break(width / FontSize);
            measured = (width, Vector2.Round(layout.Extent * FontSize, MidpointRounding.ToPositiveInfinity));
            fitted = null;
        }

        return measured.Value.Extent;
    }

    protected internal override void Draw(Painter painter)
    {
        Fit();
        var toScreen = painter.ToScreen;
        float scale = MathF.Sqrt(MathF.Abs(toScreen.GetDeterminant())) / painter.CanvasScale;
        FollowScale(scale);
        var reach = Node.Rect.Box.Grown(MathF.Max(layout.Extent.X, layout.Extent.Y) * fittedSize + 1);
        if (Color.A <= 0 || !painter.CanSee(reach)) return;

        Rebuild(rasterScale * painter.CanvasScale);
        if (MathF.Abs(scale - rasterScale) < 0.001f)
            painter.ToScreen = toScreen with { Translation = Vector2.Round(toScreen.Translation) };
        Editor?.DrawCaret(painter);
        if (!painter.CanSee(mesh.Bounds)) return;
        var drawn = (mesh.Builds, painter.ToScreen, Color.A * painter.Alpha);
        stillFrames = drawn == lastDrawn ? stillFrames + 1 : 0;
        lastDrawn = drawn;
        // Outline and face blend as one only at full opacity: faded, the outline would show through the face.
        bool isStill = DrawsStillAsPictures && stillFrames >= StillFrames && drawn.Item3 >= 1 && Editor is null && MathF.Abs(scale - rasterScale) < 0.001f;
        if (!isStill || !mesh.DrawPicture(painter, Color.A)) mesh.Draw(painter, Color.A);
    }

    private static float Limit(float extent) => extent > 0 ? extent : float.PositiveInfinity;

    private string Translate(string wanted)
    {
        if (translated.Term != wanted || translated.Version != Localization.Version)
            translated = (wanted, Localization.Version, Localization.Find(wanted) ?? wanted);
        return translated.Text;
    }

    private TextLayout Worded()
    {
        var wording = new Wording(Text, ActiveFont.Face, FontSize, Rich, LineSpacing);
        if (wording == worded) return layout;

        (worded, fitted, measured) = (wording, null, null);
        layout.Spacing = LineSpacing;
        layout.SetText(wording.Text, wording.Face, FontSize, Rich);
        return layout;
    }

    private void Fit()
    {
        Worded();
        var fitting = new Fitting(Room, Wrap, MinFontSize);
        if (fitting == fitted) return;

        (fitted, built) = (fitting, null);
        fittedSize = layout.Fit(fitting.Room, Wrap, MinFontSize, FontSize);
    }

    /// <summary>While the scale moves, the glyphs at hand are stretched; when it rests, they are made crisp again.</summary>
    private void FollowScale(float scale)
    {
        bool isSteady = MathF.Abs(scale - lastScale) < 0.00001f;
        steadyFrames = isSteady ? steadyFrames + 1 : 0;
        lastScale = scale;
        if (steadyFrames == SettlingFrames && scale > 0.01f && MathF.Abs(scale - rasterScale) >= 0.001f) rasterScale = scale;
    }

    private void Rebuild(float density)
    {
        float outline = (Outline ?? ActiveFont.Outline) * fittedSize;
        var look = new TextLook(
            Area, Align, worded.Face, fittedSize, Color.WithAlpha(1), outline, OutlineColor, VisibleCharacters, density);
        if (built == (look, App.Host.Glyphs.Generation)) return;

        built = (look, App.Host.Glyphs.Generation);
        mesh.Build(layout, look);
    }

    private readonly record struct Wording(string Text, FontFace Face, float Size, bool Rich, float Spacing);

    private readonly record struct Fitting(Vector2 Room, bool Wrap, float MinSize);
}
