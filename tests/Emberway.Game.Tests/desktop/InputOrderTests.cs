namespace Emberway.Game.Tests.Desktop;

using Emberway.Desktop.Window;
using Emberway.Engine.Input;

/// <summary>
/// The order in which clicks and the text of keys typed about them reach the widgets, a frame at a time. "K" stands for the
/// text of the keys, "D" and "U" for a press and a release; an apostrophe marks a change that came off the wire after the
/// window library's last poll, which it handles only in the next.
/// </summary>
public sealed class InputOrderTests
{
    public static TheoryData<string, string[], string[]> Frames => new()
    {
        // Each frame's queue holds what came since the frame before; the text goes once a frame, after the clicks where
        // no keys came among them.
        { "keys alone, then a click", ["K", "D U"], ["K", "D U K"] },
        { "keys between two clicks", ["D U K D U", ""], ["D U K", "K D U"] },
        // Read off the wire after the poll, the keys' text comes with the next one, together with the click after them:
        // it goes first, into the field that the click leaves.
        { "keys not yet handled, then a click", ["K'", "D U"], ["K", "K D U"] },
        { "keys not yet handled after a click, then another", ["D U K'", "D U"], ["D U K", "K D U"] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void TheTextOfKeysKeepsItsPlaceAmongTheClicks(string _, string[] queued, string[] expected)
    {
        var (order, changes, taken) = (new InputOrder(), new Queue<X11Buttons.Change>(), new List<X11Buttons.Change?>());
        long serial = 0, polledThrough = 0;
        List<string> went = [];
        foreach (string frame in queued)
        {
            foreach (string change in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                changes.Enqueue(new X11Buttons.Change(change[0] == 'D', 0, default, IsKey: change[0] == 'K', Serial: ++serial));
                if (!change.EndsWith('\'')) polledThrough = serial;
            }

            order.Take(changes, polledThrough, taken);
            var gone = taken.Select(change => change is not { } pointer ? "K" : pointer.IsDown ? "D" : "U");
            went.Add(string.Join(' ', taken.Contains(null) ? gone : gone.Append("K")));
        }

        Assert.Equal(expected, went);
    }
}

/// <summary>
/// Text and editing keys of one poll, which the window library gives apart, go to the field in the order of their presses.
/// "a" types, "&lt;" is Backspace, "=" Backspace repeated as it is held, "L" Left, "P" a paste that no press off the wire
/// names.
/// </summary>
public sealed class TypingOrderTests
{
    public static TheoryData<string, string, string, string, string> Polls => new()
    {
        { "a letter, then Backspace", "a<", "a", "<", "a<" },
        { "Backspace, then a letter", "<a", "a", "<", "<a" },
        { "two steps left, then a letter", "LLa", "a", "LL", "LLa" },
        // Held, Backspace repeats off the wire more often than the library reports it.
        { "a held Backspace, then a letter", "<==a", "a", "<", "<a" },
        { "a paste, then Backspace", "<", "", "P<", "P<" },
        // Without presses off the wire, as on another window system, the text goes first.
        { "no presses", "", "ab", "<", "ab<" },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void TextAndKeysOfOnePollGoInTheOrderOfTheirPresses(string _, string strokes, string text, string keys, string expected) =>
        Assert.Equal(expected, Poll(new TypingOrder(), strokes, text, keys));

    /// <summary>
    /// The wire and the library may split the presses into polls apart: a letter or a key comes with the poll before or
    /// after the press that names it, and still takes its place; after an idle poll nothing is carried, and a letter that
    /// no press names goes after the keys.
    /// </summary>
    [Theory]
    // The letter's press read off the wire a poll before the library gave the letter, with a Backspace pressed after it.
    [InlineData("a", "", "", "<", "a", "<", "a<")]
    // The letter given a poll before its press was read off the wire, after the poll's two keys pressed before it.
    [InlineData("L<", "a", "L<", "a", "", "", "L<a")]
    // Backspace's press read off the wire a poll before the library reported the key, with a letter pressed after it.
    [InlineData("<", "", "", "a", "a", "<", "<a")]
    [InlineData("a<", "a", "", "b", "b", "<", "a<b")]
    // A repeat of a held Backspace that the library did not report takes nothing from the next poll.
    [InlineData("<=", "", "<", "a<", "a", "<", "<a<")]
    public void APressKeepsItsPlaceWhenTheWireAndTheLibrarySplitThePollsApart(
        string firstStrokes, string firstText, string firstKeys, string strokes, string text, string keys, string expected)
    {
        var typing = new TypingOrder();
        string first = Poll(typing, firstStrokes, firstText, firstKeys);
        Assert.Equal(expected, first + Poll(typing, strokes, text, keys));
        Assert.Equal("<b", Poll(typing, "", "", "") + Poll(typing, "<", "b", "<"));
    }

    private static string Poll(TypingOrder typing, string strokes, string text, string keys)
    {
        static Key? KeyOf(char symbol) => symbol switch { '<' or '=' => Key.Backspace, 'L' => Key.Left, _ => null };
        var order = typing.Merge([.. strokes.Select(symbol => new TypingOrder.Stroke(KeyOf(symbol), symbol == '='))],
            text.Length, [.. keys.Select(KeyOf)]);
        return string.Concat(order.Select(step => step.IsText ? text[step.Index] : keys[step.Index]));
    }
}

/// <summary>
/// Which key presses the window library has handled by the end of a poll: those read off the wire by the flush that ends
/// it wait in its queue, with their text, until the next poll.
/// </summary>
public sealed class QueuedKeysTests
{
    private static readonly QueuedKeys.Press First = new(0x100, 10, 38), Second = new(0x200, 11, 58), Third = new(0x300, 12, 26);

    [Fact]
    public void APressStillQueuedAfterThePollAndEveryChangeAfterItWaitForTheNextPoll()
    {
        var keys = new QueuedKeys();
        keys.Add(First, 1);
        keys.Add(Second, 3);
        // Changes 1 and 2 (a click) were handled; the press of change 3 came with the flush that ended the poll.
        Assert.Equal(2, keys.HandledThrough(4, new HashSet<QueuedKeys.Press> { Second }));
        Assert.Equal(2, keys.HandledThrough(4, new HashSet<QueuedKeys.Press> { Second }));
        // Handled in the next poll; a press read while the queue was looked through was not.
        keys.Add(Third, 5);
        Assert.Equal(4, keys.HandledThrough(4, new HashSet<QueuedKeys.Press> { Third }));
        Assert.Equal(5, keys.HandledThrough(5, new HashSet<QueuedKeys.Press>()));
    }

    [Fact]
    public void APressWhosePlaceALaterEventTookHasLeftTheQueueWithThoseBeforeIt()
    {
        var keys = new QueuedKeys();
        keys.Add(First, 1);
        keys.Add(Second, 2);
        keys.Add(Third, 3);
        keys.Reuse(Second.Element);
        keys.Reuse(0x999);
        // The new event in the second press's place is another press: it is not the one that the change stands for.
        var later = Second with { Time = 20 };
        Assert.Equal(3, keys.HandledThrough(3, new HashSet<QueuedKeys.Press> { later, First }));
        keys.Add(later, 4);
        Assert.Equal(3, keys.HandledThrough(4, new HashSet<QueuedKeys.Press> { later }));
    }

    /// <summary>
    /// Each event off the wire, every move of the pointer among them, is looked up among the presses that may wait, and
    /// each poll asks what was handled: a frame of them allocates nothing, whether presses wait or not.
    /// </summary>
    [Fact]
    public void TheEventsOfAFrameAllocateNothing()
    {
        var keys = new QueuedKeys();
        var queued = new HashSet<QueuedKeys.Press> { Second };
        void Frame(long serial)
        {
            keys.Add(First with { Time = (ulong)serial }, serial);
            keys.Add(Second, serial + 1);
            for (int move = 0; move < 50; move++) keys.Reuse(0x400 + move);
            keys.Reuse(First.Element);
            _ = keys.HandledThrough(serial + 1, queued);
            keys.Reuse(Second.Element);
            _ = keys.HandledThrough(serial + 1, queued);
        }

        Frame(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 1; frame <= 20; frame++) Frame(frame * 2 + 1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
