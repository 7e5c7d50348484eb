namespace Emberway.Game.Battle.Feedback;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Game.Battle.Services;
using Emberway.Game.Presentation;
using Emberway.Game.Session.Device;

/// <summary>
/// Throws numbers out of hits and heals from a pool of views. Each flies clear of the numbers in flight, a gap apart: when
/// no way out finds room, it starts just below those that it would cover, so that a burst on one enemy reads as a column. None flies
/// into the lowest of the <see cref="ceilings"/> that is shown, nor across an entry of the <see cref="sides"/>.
/// </summary>
public sealed class OptimizedTextBloodManager : Component
{
    private const float startRadius = 90, startNonOverlapMinDistance = 12, startNonOverlapTimeWindow = 0.25f;
    private const float NumberFlight = 200, TextFlight = 140;

    /// <summary>The room kept between two numbers, so that two side by side never read as one.</summary>
    private const float numberGap = 10;

    /// <summary>The moments of a flight at which it is checked against the others: its start, its end and between.</summary>
    private const int FlightSteps = 4;
    private const int maxTries = 10, ViewsToAvoid = 12, TextCacheSize = 200;

    private static readonly Color normalColor = Color.FromBytes(244, 104, 100), critColor = new(1, 0.2f, 0.25f);
    private static readonly Color healColor = new(0.2f, 1, 0.4f);

    public static OptimizedTextBloodManager? me;

    public OptimizedBloodText? bloodTextPrefab;
    public Node? textAniBox;

    /// <summary>
    /// What the numbers must not cover, such as the level at the top or a duel's banner: one that would reach the lowest
    /// shown flies lower. A number under a bar drawn over it would read as a faded figure behind that bar.
    /// </summary>
    public readonly List<Node> ceilings = [];

    /// <summary>
    /// Columns of buttons down the sides of the screen: a number whose flight would cover a shown entry of one starts
    /// farther across, away from it, so that a large number by the edge does not hide a button or read as its badge.
    /// </summary>
    public readonly List<Node> sides = [];

    /// <summary>The seconds that a number flies.</summary>
    public float duration = 0.45f;

    private readonly Queue<OptimizedBloodText> textPool = [];

    /// <summary>Oldest first.</summary>
    private readonly List<OptimizedBloodText> activeTexts = [];

    private readonly Dictionary<(long Amount, bool IsHeal), string> damageTextCache = new(TextCacheSize);
    private readonly List<RecentPoint> recentStartPoints = new(64);
    private readonly List<Box> sideBoxes = [];

    /// <summary>The middle of the screen across, in the numbers' space, which parts the left sides from the right.</summary>
    private float screenMiddle;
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

    /// <summary>
    /// Throws nothing in a frame that plays through a time away in the background: real time stands still in those, so
    /// every hit of the time away would fly at once as the player comes back, over a road that the fight has left.
    /// </summary>
    private void Launch(string text, Color color, Vector3 worldPoint, float flight, float seconds, DamageType type)
    {
        if (Clock.PlaysTimeAway || GameManager.gameManager.OrNull() is not { } services) return;
        if (activeTexts.Count >= maxConcurrentTexts) ReturnToPool(activeTexts[0]);
        if ((textPool.TryDequeue(out var idle) && idle.IsAlive() ? idle : CreateView()) is not { } view) return;

        view.SetText(text, color);
        var origin = services.WorldToUGUIPosition(worldPoint);
        origin.Y -= Overhang(origin, view.TextSize.Y * OptimizedBloodText.LargestScale(type) / 2, flight);
        var (start, direction) = ChooseStart(origin, new Flight(view.TextSize, type, flight, seconds));
        activeTexts.Add(view);
        view.Node.SetActive(true);
        view.Node.MoveToFront();
        view.StartCustomAnimation(start, start + direction * flight, seconds, type);
    }

    /// <summary>
    /// Adds a bar that the numbers must keep below, once. A banner made anew for each show is added each time, so the bars
    /// that are gone are dropped here.
    /// </summary>
    public void AddCeiling(Node? bar)
    {
        ceilings.RemoveAll(static ceiling => !ceiling.IsAlive());
        if (bar.IsAlive() && !ceilings.Contains(bar)) ceilings.Add(bar);
    }

    /// <summary>Adds a column whose entries the numbers must keep beside, once.</summary>
    public void AddSide(Node? column)
    {
        if (column.IsAlive() && !sides.Contains(column)) sides.Add(column);
    }

    /// <summary>
    /// How far across a number must start so that its box, all along its flight, covers no shown entry of the sides that
    /// lie beside it: leftwards of those on the screen's right half, rightwards of those on its left. Which way is told by
    /// the screen, not by the number: one that rises between two columns on one side, or over an entry's middle, would
    /// otherwise be pushed outwards, across the entries, rather than back over the road.
    /// </summary>
    private float Sidestep(Vector2 start, Vector2 end, Vector2 halfSize)
    {
        var path = Box.FromCorners(Vector2.Min(start, end) - halfSize, Vector2.Max(start, end) + halfSize);
        float leftwards = 0, rightwards = 0;
        foreach (var box in sideBoxes)
        {
            if (box.Y >= path.Max.Y || box.Max.Y <= path.Y) continue;
            if (box.Center.X > screenMiddle) leftwards = MathF.Min(leftwards, box.X - path.Max.X);
            else rightwards = MathF.Max(rightwards, box.Max.X - path.X);
        }
        return leftwards + rightwards;
    }

    /// <summary>
    /// The boxes of the shown entries of the sides, and the screen's middle, in the numbers' space. Nothing moves while a number chooses its start,
    /// so its tries all read these, rather than each transforming every entry again.
    /// </summary>
    private void MeasureSides()
    {
        sideBoxes.Clear();
        if (!textAniBox.IsAlive()) return;
        screenMiddle = textAniBox.Rect.Box.Center.X;
        foreach (var column in sides)
        {
            if (!column.IsAlive() || !column.ActiveInHierarchy) continue;
            foreach (var entry in column.Children)
            {
                if (!entry.ActiveInHierarchy || !entry.HasRect) continue;
                var box = Canvases.ExtentIn(entry, textAniBox);
                if (!box.IsEmpty) sideBoxes.Add(box);
            }
        }
    }

    /// <summary>How far a number that flies straight up from a point would rise into the lowest ceiling shown.</summary>
    private float Overhang(Vector2 origin, float halfHeight, float flight)
    {
        if (!textAniBox.IsAlive()) return 0;
        float overhang = 0;
        foreach (var ceiling in ceilings)
        {
            if (!ceiling.IsAlive() || !ceiling.ActiveInHierarchy) continue;
            float bottom = Canvases.BoxIn(ceiling, textAniBox).Y;
            overhang = MathF.Max(overhang, origin.Y + startRadius + flight + halfHeight - bottom);
        }
        return overhang;
    }

    /// <summary>
    /// A way out within 30 degrees of straight up, beside the side columns, whose flight is free if a few tries can find
    /// one; else the try that is lowered least to clear the numbers in flight, lowered so, but no farther below the hit than
    /// a number starts above it. There, it covers a part of them.
    /// </summary>
    private (Vector2 Start, Vector2 Direction) ChooseStart(Vector2 origin, Flight flight)
    {
        recentStartPoints.RemoveAll(static point => Clock.RealTime - point.Time > startNonOverlapTimeWindow);
        MeasureSides();
        (var direction, var start, float lowered) = (Vector2.UnitY, origin + Vector2.UnitY * startRadius, float.MaxValue);
        for (int i = 0; i < maxTries; i++)
        {
            Vector2 way;
            (way.Y, way.X) = MathF.SinCos(Chance.Looks.Range(60f, 120f) * Maths.DegToRad);
            var candidate = Beside(origin + way * startRadius, way, flight);
            float drop = DropToClear(candidate, way, flight);
            if (drop < lowered) (direction, start, lowered) = (way, candidate, drop);
            if (drop == 0 && IsAwayFromRecentStarts(candidate)) break;
        }
        start.Y = MathF.Max(start.Y - lowered, origin.Y - startRadius);
        start = Beside(start, direction, flight);
        recentStartPoints.Add(new RecentPoint(start, Clock.RealTime));
        return (start, direction);
    }

    /// <summary>The start moved across as far as its flight needs to keep beside the side columns.</summary>
    private Vector2 Beside(Vector2 start, Vector2 way, Flight flight) =>
        start + Vector2.UnitX * Sidestep(start, start + way * flight.Distance, flight.Largest / 2);

    /// <summary>
    /// How far a number must be lowered from a start so that, at every moment of its flight, its box keeps a gap to those of
    /// the latest numbers where they will be then. Two flights that lean towards each other close in as they go.
    /// </summary>
    private float DropToClear(Vector2 start, Vector2 way, Flight flight)
    {
        double now = Clock.RealTime;
        float drop = 0;

        // Each pass lowers it below what it covers, where it may come to cover another.
        for (int pass = 0; pass < ViewsToAvoid; pass++)
        {
            float needed = 0;
            for (int step = 0; step <= FlightSteps; step++)
            {
                float share = step / (float)FlightSteps;
                var place = start + way * (flight.Distance * share) - Vector2.UnitY * drop;
                var size = flight.Size * OptimizedBloodText.ScaleAt(flight.Type, share);
                for (int i = Math.Max(0, activeTexts.Count - ViewsToAvoid); i < activeTexts.Count; i++)
                {
                    if (activeTexts[i].At(now + share * flight.Seconds) is not { } other) continue;
                    var apart = (size + other.Extent) / 2 + new Vector2(numberGap);
                    if (MathF.Abs(place.X - other.Place.X) < apart.X && MathF.Abs(place.Y - other.Place.Y) < apart.Y)
                        needed = MathF.Max(needed, place.Y - other.Place.Y + apart.Y);
                }
            }
            if (needed <= 0) break;
            drop += needed;
        }
        return drop;
    }

    private bool IsAwayFromRecentStarts(Vector2 start)
    {
        foreach (var point in recentStartPoints)
            if (Vector2.Distance(point.Position, start) < startNonOverlapMinDistance) return false;
        return true;
    }

    private readonly record struct RecentPoint(Vector2 Position, double Time);

    /// <summary>A number's box at a scale of 1, and how it will fly.</summary>
    private readonly record struct Flight(Vector2 Size, DamageType Type, float Distance, float Seconds)
    {
        public Vector2 Largest => Size * OptimizedBloodText.LargestScale(Type);
    }
}
