namespace Emberway.Engine.Triggers;

using Emberway.Engine.App;

/// <summary>Finds the <see cref="TriggerCircle"/>s that meet. There are a few dozen at most, so every pair is tried.</summary>
public static class Triggers
{
    private static readonly List<TriggerCircle> circles = [], met = [];
    private static readonly List<(TriggerCircle Circle, TriggerCircle Other)> entered = [];

    /// <summary>
    /// Replaces the contents of <paramref name="found"/> with the circles that reach into this one, oldest first.
    /// </summary>
    public static void Overlap(Vector2 center, float radius, List<TriggerCircle> found)
    {
        found.Clear();
        foreach (var circle in circles)
            if (Vector2.Distance(center, circle.WorldCenter) <= radius + circle.WorldRadius) found.Add(circle);
    }

    internal static void Add(TriggerCircle circle) => circles.Add(circle);

    internal static void Remove(TriggerCircle circle)
    {
        circles.Remove(circle);
        circle.Touching.Clear();
        foreach (var other in circles) other.Touching.Remove(circle);
    }

    [StartupHook]
    private static void Reset()
    {
        circles.Clear();
        App.Hook(FramePhase.Physics, Step);
    }

    private static void Step()
    {
        entered.Clear();
        foreach (var circle in circles)
            if (circle.Node.TriggerListener is not null) FindContacts(circle);

        // Listeners switch circles off, which must neither upset the search nor leave contacts to be told of.
        foreach (var contact in entered)
            if (contact.Circle.Touching.Contains(contact.Other))
                Guard.Run(static c => c.Circle.Node.TriggerListener?.OnTriggerEnter(c.Other), contact);
    }

    private static void FindContacts(TriggerCircle circle)
    {
        Overlap(circle.WorldCenter, circle.WorldRadius, met);
        met.Remove(circle);
        foreach (var other in met)
            if (!circle.Touching.Contains(other)) entered.Add((circle, other));
        circle.Touching.Clear();
        circle.Touching.AddRange(met);
    }
}
