namespace Emberway.Game;

/// <summary>Throws numbers out of hits and heals, each clear of those just before it, from a pool of views.</summary>
public sealed class OptimizedTextBloodManager : Component
{
    private const float startRadius = 90, startNonOverlapMinDistance = 12, startNonOverlapTimeWindow = 0.25f;
    private const float NumberFlight = 200, TextFlight = 140;
    private const int maxTries = 10, ViewsToAvoid = 12, TextCacheSize = 200;

    private static readonly Color normalColor = Color.FromBytes(244, 104, 100), critColor = new(1, 0.2f, 0.25f);
    private static readonly Color healColor = new(0.2f, 1, 0.4f);

    public static OptimizedTextBloodManager? me;

    public OptimizedBloodText? bloodTextPrefab;
    public Node? textAniBox;

    /// <summary>The seconds that a number flies.</summary>
    public float duration = 0.45f;

    private readonly Queue<OptimizedBloodText> textPool = [];

    /// <summary>Oldest first.</summary>
    private readonly List<OptimizedBloodText> activeTexts = [];

    private readonly Dictionary<(long Amount, bool IsHeal), string> damageTextCache = new(TextCacheSize);
    private readonly List<RecentPoint> recentStartPoints = new(64);
    private int maxConcurrentTexts = 30;

    public ListView<OptimizedBloodText> Shown => new(activeTexts);

    public void BloodTextAni(long damage, DamageType damageType, Vector3 worldPoint)
    {
        if (damage < 1) return;
        var color = damageType switch { DamageType.Crit => critColor, DamageType.Heal => healColor, _ => normalColor };
        Launch(TextOf(damage, damageType == DamageType.Heal), color, worldPoint, NumberFlight, duration, damageType);
    }

    public void ShowCustomText(string? content, Vector3 worldPoint, Color color, float customDuration)
    {
        if (!string.IsNullOrEmpty(content)) Launch(content, color, worldPoint, TextFlight, customDuration, DamageType.Normal);
    }

    public void ReturnToPool(OptimizedBloodText view)
    {
        if (!activeTexts.Remove(view) || !view.IsAlive()) return;
        view.Node.SetActive(false);
        textPool.Enqueue(view);
    }

    protected override void OnCreate() => me = this;

    protected override void OnStart()
    {
        (int poolPreloadCount, maxConcurrentTexts) = FPS.b_fpsIsLow ? (3, 5) : (5, 50);
        for (int i = 0; i < poolPreloadCount && CreateView() is { } view; i++) textPool.Enqueue(view);
    }

    protected override void OnFrame()
    {
        for (int i = activeTexts.Count - 1; i >= 0; i--)
            if (!activeTexts[i].IsAnimating) ReturnToPool(activeTexts[i]);
    }

    protected override void OnDestroy()
    {
        if (me == this) me = null;
    }

    [StartupHook]
    private static void ResetStatics() => me = null;

    private OptimizedBloodText? CreateView()
    {
        if (!bloodTextPrefab.IsAlive() || !textAniBox.IsAlive()) return null;
        var copy = bloodTextPrefab.Node.Clone(textAniBox);
        copy.SetActive(false);
        return copy.Require<OptimizedBloodText>();
    }

    private string TextOf(long amount, bool isHeal)
    {
        if (damageTextCache.TryGetValue((amount, isHeal), out string? text)) return text;
        text = (isHeal ? "+" : "") + CombatStatDisplayUtility.Format(amount);
        if (damageTextCache.Count < TextCacheSize) damageTextCache[(amount, isHeal)] = text;
        return text;
    }

    private void Launch(string text, Color color, Vector3 worldPoint, float flight, float seconds, DamageType type)
    {
        if (GameManager.gameManager.OrNull() is not { } services) return;
        if (activeTexts.Count >= maxConcurrentTexts) ReturnToPool(activeTexts[0]);
        if ((textPool.TryDequeue(out var idle) && idle.IsAlive() ? idle : CreateView()) is not { } view) return;

        var origin = services.WorldToUGUIPosition(worldPoint);
        var direction = ChooseDirection(origin);
        activeTexts.Add(view);
        view.Node.SetActive(true);
        view.Node.MoveToFront();
        view.SetText(text, color);
        view.StartCustomAnimation(origin + direction * startRadius, origin + direction * (startRadius + flight), seconds, type);
    }

    /// <summary>A way out within 30 degrees of straight up, whose start is free if a few tries can find one.</summary>
    private Vector2 ChooseDirection(Vector2 origin)
    {
        recentStartPoints.RemoveAll(static point => Clock.RealTime - point.Time > startNonOverlapTimeWindow);
        var direction = Vector2.UnitY;
        for (int i = 0; i < maxTries; i++)
        {
            (direction.Y, direction.X) = MathF.SinCos(Chance.Range(60f, 120f) * Maths.DegToRad);
            if (IsFree(origin + direction * startRadius)) break;
        }
        recentStartPoints.Add(new RecentPoint(origin + direction * startRadius, Clock.RealTime));
        return direction;
    }

    private bool IsFree(Vector2 start)
    {
        foreach (var point in recentStartPoints)
            if (Vector2.Distance(point.Position, start) < startNonOverlapMinDistance) return false;
        for (int i = Math.Max(0, activeTexts.Count - ViewsToAvoid); i < activeTexts.Count; i++)
            if (Vector2.Distance(activeTexts[i].Node.Rect.AnchoredPosition, start) < startNonOverlapMinDistance) return false;
        return true;
    }

    private readonly record struct RecentPoint(Vector2 Position, double Time);
}
