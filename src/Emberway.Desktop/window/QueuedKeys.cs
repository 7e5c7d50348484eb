namespace Emberway.Desktop.Window;

/// <summary>
/// Which key presses read off the wire the window library has handled by the end of a poll. Its poll handles only what was
/// queued when it began, or what the poll itself read while nothing was queued; the flush that ends it reads the events
/// that came meanwhile, and those wait in the queue for the next poll, with their text. A press counts as handled once
/// its event has left the queue: gone from it when the queue is looked through, or its place in memory taken by a later
/// event.
/// </summary>
internal sealed class QueuedKeys
{
    /// <param name="Element">Where the event lies in the queue.</param>
    /// <param name="Time">The server's time of the press, which with the key tells it from a later event in the same place.</param>
    public readonly record struct Press(nint Element, ulong Time, uint KeyCode);

    private readonly Queue<(Press Press, long Serial)> waiting = [];

    /// <summary>A press whose change has this serial has just been queued.</summary>
    public void Add(Press press, long serial) => waiting.Enqueue((press, serial));

    /// <summary>
    /// A new event has been decoded into this element: the press that lay there has left the queue, and so have those before
    /// it, which the library takes off in order.
    /// </summary>
    public void Reuse(nint element)
    {
        // Every event read off the wire, each move of the pointer among them, comes here: the look allocates nothing.
        bool held = false;
        foreach (var entry in waiting)
        {
            if (entry.Press.Element != element) continue;
            held = true;
            break;
        }
        if (!held) return;
        while (waiting.Dequeue().Press.Element != element) { }
    }

    /// <summary>
    /// The serial of the last change that the library has handled, given the presses still in its queue after a poll. It
    /// lets go of the presses handled.
    /// </summary>
    /// <param name="lastSerial">The last change read off the wire before the queue was looked through.</param>
    public long HandledThrough(long lastSerial, IReadOnlySet<Press> queued)
    {
        while (waiting.TryPeek(out var entry) && entry.Serial <= lastSerial)
        {
            if (queued.Contains(entry.Press)) return entry.Serial - 1;
            waiting.Dequeue();
        }
        return lastSerial;
    }
}
