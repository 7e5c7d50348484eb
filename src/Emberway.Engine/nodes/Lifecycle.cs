/*
 * Keeps the queues behind component callbacks and delayed destruction. Component.Reconcile enlists
 * a component each time it becomes active, and each CallList.Run first starts newcomers, then
 * admits waiting entries, then calls back, so a start comes before the first repeating callback.
 * Doomed entities wait with their due time until DestroyDoomed removes them.
 */
namespace Emberway.Engine.Nodes;

using Emberway.Core.Assets;
using Emberway.Engine.App;

/// <summary>Who is owed a start, a frame or a destruction.</summary>
internal static class Lifecycle
{
    private static readonly List<Component> newcomers = [];
    private static readonly List<(Entity Victim, double Time)> doomed = [];

    public static CallList PhysicsStep { get; } = new(static c => c.NotifyPhysicsStep());
    public static CallList Frame { get; } = new(static c => c.NotifyFrame());
    public static CallList LateFrame { get; } = new(static c => c.NotifyLateFrame());

    public static void Reset()
    {
        newcomers.Clear();
        doomed.Clear();
        PhysicsStep.Clear();
        Frame.Clear();
        LateFrame.Clear();
    }

    public static void Enlist(Component component)
    {
        // A component disabled before its start is enlisted again when enabled, so it can be
        // queued twice; the Started check in StartNewcomers lets only one start through.
        if (!component.Started) newcomers.Add(component);
        if (component.Traits.HasPhysicsStep) PhysicsStep.Add(component);
        if (component.Traits.HasFrame) Frame.Add(component);
        if (component.Traits.HasLateFrame) LateFrame.Add(component);
    }

    public static void StartNewcomers()
    {
        // Count is read anew on each turn, so components that OnStart enables are started in this
        // same pass.
        for (int i = 0; i < newcomers.Count; i++)
            if (newcomers[i] is { IsActiveAndEnabled: true, Started: false } component)
                Guard.Run(static c => c.NotifyStart(), component);
        newcomers.Clear();
    }

    public static void Doom(Entity victim, double delay) => doomed.Add((victim, Clock.Time + delay));

    public static void DestroyDoomed()
    {
        int kept = 0;
        for (int i = 0; i < doomed.Count; i++)
        {
            var (victim, time) = doomed[i];
            if (victim.IsDestroyed) continue;
            // Entries not yet due move down over handled ones, and the tail is cut off afterwards.
            // Since kept never passes i, no unread entry is overwritten, and victims doomed during
            // the loop are still reached.
            if (time > Clock.Time) doomed[kept++] = (victim, time);
            else if (victim is Component component) component.Node.Remove(component);
            else ((Node)victim).DestroyNow();
        }
        doomed.RemoveRange(kept, doomed.Count - kept);
    }

    /// <summary>The components that get one repeating callback, by run order and then by time of enabling.</summary>
    internal sealed class CallList(Action<Component> callback)
    {
        private readonly List<(Component Component, int Spell)> entries = [];
        private readonly List<(Component Component, int Spell)> incoming = [];

        /// <summary>
        /// Additions wait in incoming, so a callback that enables a component does not shift
        /// entries while Run walks them; it joins at the next Run.
        /// </summary>
        public void Add(Component component) => incoming.Add((component, component.Spell));

        public void Clear()
        {
            entries.Clear();
            incoming.Clear();
        }

        public void Run()
        {
            StartNewcomers();
            AdmitIncoming();
            int kept = 0;
            for (int i = 0; i < entries.Count; i++)
            {
                var entry = entries[i];
                // Spell rises on enabling and on disabling. A component enabled at 1, disabled at
                // 2 and enabled again at 3 has its old entry dropped here, while the new one
                // stays, so it is called once.
                if (entry.Spell != entry.Component.Spell) continue;
                entries[kept++] = entry;
                Guard.Run(callback, entry.Component);
            }
            entries.RemoveRange(kept, entries.Count - kept);
        }

        private void AdmitIncoming()
        {
            foreach (var entry in incoming)
            {
                // Stops behind entries of equal order, which keeps them by time of enabling: order
                // 0 goes to index 2 in -5, 0, 10.
                int at = entries.Count;
                while (at > 0 && entries[at - 1].Component.Traits.Order > entry.Component.Traits.Order) at--;
                entries.Insert(at, entry);
            }
            incoming.Clear();
        }
    }
}
