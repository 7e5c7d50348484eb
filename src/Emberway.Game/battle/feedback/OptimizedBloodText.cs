namespace Emberway.Game.Battle.Feedback;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;

/// <summary>One floating number. It flies in real time, whatever the battle's speed.</summary>
public sealed class OptimizedBloodText : Component
{
    /// <summary>The share of its flight over which it fades at the end.</summary>
    private const float FadeShare = 0.2f;

    /// <summary>The box that one of its digits fills, in font sizes.</summary>
    private const float DigitWidth = 0.6f, DigitHeight = 0.8f;

    private const float CritScale = 1.5f, CritSwell = 0.2f;

    public Label? _damageText;

    /// <summary>The same text behind it, for a second outline.</summary>
    public Label? rim;

    private double animationStartTime;
    private float animationDuration;
    private Vector2 startPosition, endPosition;
    private DamageType animationType;

    public Label damageText => _damageText ??= Node.GetBelow<Label>(includeInactive: true) ?? Node.Add<Label>();
    public Fader canvasGroup => field ??= Node.GetOrAdd<Fader>();
    public bool IsAnimating { get; private set; }

    /// <summary>About the box that its text fills at a scale of 1, in its parent's units, outlines and all.</summary>
    public Vector2 TextSize { get; private set; }

    /// <summary>The box that its text fills now.</summary>
    public Vector2 Extent => TextSize * Node.LocalScale.X;

    /// <summary>A critical hit swells and shrinks once as it flies; other numbers keep their size.</summary>
    public static float ScaleAt(DamageType type, float share) =>
        type == DamageType.Crit ? CritScale + CritSwell * MathF.Sin(MathF.Tau * share) : 1;

    public static float LargestScale(DamageType type) => type == DamageType.Crit ? CritScale + CritSwell : 1;

    public void SetText(string text, Color color)
    {
        (damageText.Text, damageText.Color) = (text, color);
        rim?.Text = text;
        float edge = MathF.Max(OutlineOf(damageText), rim is null ? 0 : OutlineOf(rim));
        TextSize = new Vector2(text.Length * DigitWidth, DigitHeight) * damageText.FontSize + new Vector2(2 * edge);
    }

    /// <summary>Where it will be at that real time, and the box that it will fill there; none once it has landed.</summary>
    public (Vector2 Place, Vector2 Extent)? At(double time)
    {
        float share = (float)(time - animationStartTime) / animationDuration;
        if (!IsAnimating || share >= 1) return null;
        share = MathF.Max(share, 0);
        return (Vector2.Lerp(startPosition, endPosition, share), TextSize * ScaleAt(animationType, share));
    }

    public void StartCustomAnimation(Vector2 start, Vector2 end, float duration, DamageType type)
    {
        (startPosition, endPosition, animationDuration, animationType) = (start, end, duration, type);
        (animationStartTime, IsAnimating) = (Clock.RealTime, true);
        Show(0);
    }

    private static float OutlineOf(Label label) => (label.Outline ?? (label.Font.OrNull() ?? Font.Default).Outline) * label.FontSize;

    protected override void OnCreate() => damageText.TakesPointer = canvasGroup.TakesPointer = canvasGroup.Interactable = false;

    protected override void OnFrame()
    {
        if (!IsAnimating) return;
        float share = (float)(Clock.RealTime - animationStartTime) / animationDuration;
        IsAnimating = share < 1;
        Show(IsAnimating ? share : 1);
    }

    private void Show(float share)
    {
        Node.Rect.AnchoredPosition = Vector2.Lerp(startPosition, endPosition, share);
        Node.LocalScale = new Vector3(ScaleAt(animationType, share));
        canvasGroup.Alpha = MathF.Min(1, (1 - share) / FadeShare);
    }
}
