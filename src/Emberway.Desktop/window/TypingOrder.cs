namespace Emberway.Desktop.Window;

using Emberway.Engine.Input;

/// <summary>
/// Puts the text of a poll back among its editing keys. The window library gives a poll's characters apart from its keys,
/// so a letter typed after a Backspace, or an arrow, within one poll would otherwise always go before it. The presses off
/// the wire keep their order: each that types takes the next character, and each editing key the next such key that the
/// library reported, with those before it that no press off the wire names, as a paste.
/// </summary>
/// <remarks>
/// The wire and the library need not split the presses into the same polls. A press that found nothing in its poll was
/// read off the wire before the library handled it: its letter or its key, in a later poll, goes before that poll's
/// presses. A held key repeats off the wire more often than the library reports it, so a repeat that finds no key is let
/// go. A character that no press names yet goes after them, as before the wire was read, and the press that names it later
/// takes nothing. What is carried ends with the first poll that brings neither presses, nor text, nor keys.
/// </remarks>
internal sealed class TypingOrder
{
    /// <param name="Editing">The editing key pressed, or null for a press that types.</param>
    /// <param name="IsRepeat">Repeated by a key held down, not pressed anew.</param>
    public readonly record struct Stroke(Key? Editing, bool IsRepeat = false);

    private readonly List<Stroke> ahead = [], stillAhead = [];
    private int charactersAhead;

    /// <param name="strokes">The poll's presses off the wire, in order.</param>
    /// <param name="characters">How many characters the library gave in the poll.</param>
    /// <param name="keys">The poll's keys as the library reported them, in order: an editing key, or null for another action.</param>
    /// <returns>Where each character and key goes: a character's place among the characters, or a key's among the keys.</returns>
    public List<(bool IsText, int Index)> Merge(IReadOnlyList<Stroke> strokes, int characters, IReadOnlyList<Key?> keys)
    {
        List<(bool IsText, int Index)> order = [];
        if (strokes.Count == 0 && characters == 0 && keys.Count == 0)
        {
            ahead.Clear();
            charactersAhead = 0;
        }

        int character = 0, key = 0;
        stillAhead.Clear();
        // What the wire brought a poll early goes first; a letter still not given waits for a later poll.
        foreach (var stroke in ahead)
            if (stroke.Editing is null ? !TakeCharacter() : !TakeKey(stroke.Editing.Value) && !stroke.IsRepeat)
                stillAhead.Add(stroke);
        ahead.Clear();
        ahead.AddRange(stillAhead);

        foreach (var stroke in strokes)
        {
            if (stroke.Editing is null)
            {
                if (charactersAhead > 0) charactersAhead--;
                else if (!TakeCharacter()) ahead.Add(stroke);
            }
            else if (!TakeKey(stroke.Editing.Value) && !stroke.IsRepeat) ahead.Add(stroke);
        }

        charactersAhead += characters - character;
        while (character < characters) order.Add((true, character++));
        while (key < keys.Count) order.Add((false, key++));
        return order;

        bool TakeCharacter()
        {
            if (character == characters) return false;
            order.Add((true, character++));
            return true;
        }

        bool TakeKey(Key editing)
        {
            int reported = key;
            while (reported < keys.Count && keys[reported] != editing) reported++;
            if (reported == keys.Count) return false;
            while (key <= reported) order.Add((false, key++));
            return true;
        }
    }
}
