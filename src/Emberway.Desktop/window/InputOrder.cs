namespace Emberway.Desktop.Window;

/// <summary>
/// The order in which the clicks off the wire and the text of the keys reach the engine, a frame at a time. The window
/// library gives the keys' text once a poll, all of it together, and keeps it for that poll only; so it goes once each
/// frame, in the place of the first keys among the clicks. Keys that came before clicks make those wait for the next frame,
/// where the text of the keys goes first. So does anything after keys that the library read off the wire but has not
/// handled yet: their text comes only with its next poll, and a click that this brings would otherwise go before it and
/// take the field away from under it.
/// </summary>
internal sealed class InputOrder
{
    private bool keysFirst;

    /// <summary>Takes off the queue what goes in this frame, in its order into <paramref name="order"/>.</summary>
    /// <param name="polledThrough">See <see cref="X11Buttons.PolledThrough"/>.</param>
    /// <param name="order">A change of the pointer, or null where the text of the keys goes.</param>
    /// <returns>Whether the rest of the queue waits for the next frame.</returns>
    public bool Take(Queue<X11Buttons.Change> changes, long polledThrough, List<X11Buttons.Change?> order)
    {
        order.Clear();
        bool keysForwarded = keysFirst;
        if (keysFirst) order.Add(null);
        keysFirst = false;
        while (changes.TryDequeue(out var change))
        {
            if (!change.IsKey)
            {
                order.Add(change);
                continue;
            }

            while (changes.TryPeek(out var next) && next.IsKey) change = changes.Dequeue();
            if (!keysForwarded) order.Add(null);
            keysForwarded = true;
            if (changes.Count == 0 && change.Serial <= polledThrough) continue;
            keysFirst = true;
            return true;
        }
        return false;
    }
}
