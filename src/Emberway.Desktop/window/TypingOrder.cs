namespace Emberway.Desktop.Window;

using Emberway.Engine.Input;

/// <summary>
/// Puts the text of a poll back among its editing keys. The window library gives a poll's characters apart from its keys,
/// so a letter typed after a Backspace, or an arrow, within one poll would otherwise always go before it. The presses off
/// the wire keep their order: each that types takes the next character, and each editing key the next such key that the
/// library reported, with those before it that no press off the wire names, as a paste.
/// </summary>
/// <remarks>
/// The wire and the library need not split the presses into the same polls. A press that types and found no character
/// was read off the wire before the library gave its letter: that letter, in a later poll, goes before that poll's presses.
/// A character that no press names yet goes after them, as before the wire was read, and the press that names it later
/// takes nothing. What is carried ends with the first poll that brings neither presses nor text.
/// </remarks>
internal sealed class TypingOrder
{
    private int pressesAhead, charactersAhead;

    /// <param name="strokes">The poll's presses off the wire, in order: an editing key, or null for a press that types.</param>
    /// <param name="characters">How many characters the library gave in the poll.</param>
    /// <param name="keys">The poll's keys as the library reported them, in order: an editing key, or null for another action.</param>
    /// <returns>Where each character and key goes: a character's place among the characters, or a key's among the keys.</returns>
    public List<(bool IsText, int Index)> Merge(IReadOnlyList<Key?> strokes, int characters, IReadOnlyList<Key?> keys)
    {
        List<(bool IsText, int Index)> order = [];
        if (strokes.Count == 0 && characters == 0) pressesAhead = charactersAhead = 0;

        int character = 0, key = 0;
        for (; character < characters && pressesAhead > 0; pressesAhead--) order.Add((true, character++));
        foreach (var stroke in strokes)
        {
            if (stroke is null)
            {
                if (charactersAhead > 0) charactersAhead--;
                else if (character < characters) order.Add((true, character++));
                else pressesAhead++;
                continue;
            }

            // A key held down repeats off the wire more often than the library reports it: such a press finds none.
            int reported = key;
            while (reported < keys.Count && keys[reported] != stroke) reported++;
            while (reported < keys.Count && key <= reported) order.Add((false, key++));
        }

        charactersAhead += characters - character;
        while (character < characters) order.Add((true, character++));
        while (key < keys.Count) order.Add((false, key++));
        return order;
    }
}
