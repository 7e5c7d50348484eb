namespace Emberway.Game;

/// <summary>One floating number. It flies in real time, whatever the battle's speed.</summary>
public sealed class OptimizedBloodText : Component
{
    /// <summary>The share of its flight over which it fades at the end.</summary>
    private const float FadeShare = 0.2f;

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

    public void SetText(string text, Color color)
    {
        (damageText.Text, damageText.Color) = (text, color);
        rim?.Text = text;
    }

    public void StartCustomAnimation(Vector2 start, Vector2 end, float duration, DamageType type)
    {
        (startPosition, endPosition, animationDuration, animationType) = (start, end, duration, type);
        (animationStartTime, IsAnimating) = (Clock.RealTime, true);
        Show(0);
    }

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
        Node.LocalScale = new Vector3(animationType == DamageType.Crit ? 1.5f + 0.2f * MathF.Sin(MathF.Tau * share) : 1);
        canvasGroup.Alpha = MathF.Min(1, (1 - share) / FadeShare);
    }
}
