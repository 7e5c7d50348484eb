using System.Runtime.InteropServices;

namespace Emberway.Desktop.Window;

using Emberway.Engine.Input;

/// <summary>
/// Every press and release of the left mouse button, every notch of the wheel and each place where the pointer moved or
/// entered the window, under X11, as the events come off the wire. The window library keeps only the latest press and
/// turn, and so loses a click that falls between two frames. Nor is its pointer always as new as the presses: it reads
/// events off the wire at the end of its poll too, and handles those only in the next one, so that a turn that came with
/// a move would be taken for one where the pointer was before it. A release that went to another window (the button let
/// go while a window manager's grab held it, or while the window was minimised) shows in the first move or entry from the
/// server that holds the button no more. Esc comes in the same queue, in its place among them: it closes the page in
/// front, and a tap that follows it closely, within one poll, must land on what that leaves open, not on the page. So does
/// the place of every other key press, whose text the window library gives: typed just before a click, it belongs to the
/// field that the click leaves; typed just after a click on a field, to that field.
/// </summary>
internal static unsafe class X11Buttons
{
    /// <param name="Notches">How far the wheel turned away from the user; 0 for a press or release of the left button.</param>
    /// <param name="Position">From the top left of the window.</param>
    /// <param name="IsMissed">A release that never came, found by a move or an entry that no longer holds the left button.</param>
    /// <param name="IsEscape">A press of Esc, not held down from before; nothing of the pointer.</param>
    /// <param name="IsKey">A press of another key, repeated or not; nothing of the pointer.</param>
    /// <param name="Serial">Counts the changes off the wire from 1, in their order; see <see cref="PolledThrough"/>.</param>
    public readonly record struct Change(
        bool IsDown, float Notches, Vector2 Position, bool IsMissed = false, bool IsEscape = false, bool IsKey = false,
        long Serial = 0);

    [StructLayout(LayoutKind.Explicit)]
    private readonly struct PointerEvent
    {
        [FieldOffset(0)] public readonly int Type;

        /// <summary>The server's time of a key or button event, in milliseconds.</summary>
        [FieldOffset(56)] public readonly ulong Time;
        [FieldOffset(64)] public readonly int X;
        [FieldOffset(68)] public readonly int Y;

        /// <summary>The buttons and modifier keys held as the event happened (before it, for a press or release).</summary>
        [FieldOffset(80)] public readonly uint State;
        [FieldOffset(84)] public readonly int Button;

        /// <summary>A key event's key, where a button event has its button.</summary>
        [FieldOffset(84)] public readonly uint KeyCode;

        /// <summary>An entry's <see cref="State"/>, which a crossing keeps further on than a move does.</summary>
        [FieldOffset(96)] public readonly uint EntryState;
    }

    private const int KeyPress = 2, KeyRelease = 3, Press = 4, Release = 5, Motion = 6, Enter = 7, FocusIn = 9;
    private const int LeftButton = 1, WheelUp = 4, WheelDown = 5;
    private const nint EscapeSymbol = 0xff1b;
    private const uint LeftButtonMask = 1 << 8;

    /// <summary>The size of any event in the library's queue, in longs.</summary>
    private const int EventLongs = 24;

    /// <summary>Held with a key, Control or Alt makes it type nothing: the window library gives no text for it.</summary>
    private const uint ControlOrAltMask = (1 << 2) | (1 << 3);

    private static readonly Dictionary<nint, Key> EditingSymbols = new()
    {
        [0xff08] = Key.Backspace,
        [0xffff] = Key.Delete,
        [0xff51] = Key.Left,
        [0xff53] = Key.Right,
        [0xff50] = Key.Home,
        [0xff57] = Key.End,
        [0xff0d] = Key.Enter,
        [0xff8d] = Key.Enter,
        [0xff09] = Key.Tab,
    };

    /// <summary>The key codes of this display that edit, and those that type: not a modifier, function or other such key.</summary>
    private static readonly Dictionary<uint, Key> EditingCodes = [];
    private static readonly HashSet<uint> TypingCodes = [];

    /// <summary>The presses off the wire that type or edit, with their serials, until the text of their poll is taken.</summary>
    private static readonly Queue<(long Serial, TypingOrder.Stroke Stroke)> Keystrokes = [];

    /// <summary>
    /// The editing keys held down: the window library has the server send a held key's repeats as presses without
    /// releases, and reports at most one of them a poll. The focus coming back lets go of them, as of Esc.
    /// </summary>
    private static readonly HashSet<uint> HeldEditingCodes = [];

    /// <summary>Whether the last news of the left button off the wire was a press.</summary>
    private static bool isLeftHeld;

    /// <summary>
    /// The key code of Esc on this display, and whether it is held: a held key repeats its presses. A release while another
    /// window had the keyboard never comes here, so the focus coming back lets go of it.
    /// </summary>
    private static uint escapeCode;
    private static bool isEscapeHeld;

    /// <summary>The presses that may still wait in the window library's queue, and those found there after a poll.</summary>
    private static readonly QueuedKeys PressesInQueue = new();
    private static readonly HashSet<QueuedKeys.Press> StillQueued = [];

    private static nint display;

    private static readonly delegate* unmanaged<nint, PointerEvent*, nint, int>[] StandardDecoders =
        new delegate* unmanaged<nint, PointerEvent*, nint, int>[FocusIn + 1];

    /// <summary>Filled while the window's events are read, in the order in which they came.</summary>
    public static Queue<Change> Changes { get; } = [];

    /// <summary>
    /// The last change whose event the window library had handled by the end of its last poll. Those read off the wire
    /// later, as by a call that asks the display server something between two polls, and those that the flush ending the
    /// poll read (see <see cref="QueuedKeys"/>), it handles only in the next poll: the text of such keys comes only then.
    /// </summary>
    public static long PolledThrough { get; private set; }

    private static long lastSerial;

    /// <summary>
    /// Call it after each poll of the window's events. The library keeps a poll's text for that poll only: the presses
    /// whose text it gave in the poll before, and that nothing took, have no text any more.
    /// </summary>
    public static void NotePolled()
    {
        while (Keystrokes.TryPeek(out var stroke) && stroke.Serial <= PolledThrough) Keystrokes.Dequeue();
        long readBefore = lastSerial;
        StillQueued.Clear();
        if (display != 0)
        {
            // Looks through the queue and takes nothing; what it reads off the wire meanwhile waits there too.
            var unused = stackalloc long[EventLongs];
            _ = XCheckIfEvent(display, unused, &NoteQueued, 0);
        }
        PolledThrough = PressesInQueue.HandledThrough(readBefore, StillQueued);
    }

    [UnmanagedCallersOnly]
    private static int NoteQueued(nint display, PointerEvent* queued, nint argument)
    {
        if (queued->Type == KeyPress) StillQueued.Add(new((nint)queued, queued->Time, queued->KeyCode));
        return 0;
    }

    /// <summary>
    /// Takes, in order, the presses that type or edit whose text the window library gives now: those that it had
    /// handled by the end of its last poll.
    /// </summary>
    public static void TakeKeystrokes(List<TypingOrder.Stroke> into)
    {
        while (Keystrokes.TryPeek(out var stroke) && stroke.Serial <= PolledThrough) into.Add(Keystrokes.Dequeue().Stroke);
    }

    /// <summary>Where the last event off the wire found the pointer, from the top left of the window; null before any.</summary>
    public static Vector2? Position { get; private set; }

    /// <summary>Call it once, with the window open. False on other window systems.</summary>
    public static bool TryListen()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return false;
        display = glXGetCurrentDisplay();
        if (display == 0) return false;
        escapeCode = XKeysymToKeycode(display, EscapeSymbol);
        ReadKeyCodes(display);
        foreach (int type in (int[])[KeyPress, KeyRelease, Press, Release, Motion, Enter, FocusIn])
            StandardDecoders[type] = XESetWireToEvent(display, type, &Decode);
        return true;
    }

    [UnmanagedCallersOnly]
    private static int Decode(nint display, PointerEvent* decoded, nint wire)
    {
        // The type is the wire's first byte, less the bit that marks an event sent by another client.
        int keep = StandardDecoders[*(byte*)wire & 0x7f](display, decoded, wire);
        PressesInQueue.Reuse((nint)decoded);
        if (decoded->Type == FocusIn)
        {
            isEscapeHeld = false;
            HeldEditingCodes.Clear();
            return keep;
        }
        if (decoded->Type is KeyPress or KeyRelease) NoteKey(decoded, keep);
        else NotePointer(decoded, isSent: (*(byte*)wire & 0x80) != 0);
        return keep;
    }

    /// <param name="keep">Whether the event stays in the window library's queue.</param>
    private static void NoteKey(PointerEvent* decoded, int keep)
    {
        if (escapeCode != 0 && decoded->KeyCode == escapeCode)
        {
            if (decoded->Type == KeyPress && !isEscapeHeld) Add(new Change(true, 0, default, IsEscape: true));
            isEscapeHeld = decoded->Type == KeyPress;
            return;
        }
        if (decoded->Type != KeyPress)
        {
            HeldEditingCodes.Remove(decoded->KeyCode);
            return;
        }
        Add(new Change(true, 0, default, IsKey: true));
        if (keep != 0) PressesInQueue.Add(new((nint)decoded, decoded->Time, decoded->KeyCode), lastSerial);
        NoteKeystroke(decoded->KeyCode, decoded->State);
    }

    /// <param name="isSent">Whether another client sent the event, rather than the server.</param>
    private static void NotePointer(PointerEvent* decoded, bool isSent)
    {
        var position = new Vector2(decoded->X, decoded->Y);
        Position = position;
        // The window that comes back from a minimise often hears of the pointer first by its entry, at a new place. Only
        // the server's own events tell what the button does: another client may send any state it likes.
        if (decoded->Type is Motion or Enter)
        {
            uint heldNow = decoded->Type == Enter ? decoded->EntryState : decoded->State;
            if (isLeftHeld && !isSent && (heldNow & LeftButtonMask) == 0)
            {
                isLeftHeld = false;
                Add(new Change(false, 0, position, IsMissed: true));
            }
            return;
        }
        if (decoded->Button == LeftButton)
        {
            isLeftHeld = decoded->Type == Press;
            Add(new Change(isLeftHeld, 0, position));
        }
        else if (decoded->Type == Press && decoded->Button is WheelUp or WheelDown)
            Add(new Change(false, decoded->Button == WheelUp ? 1 : -1, position));
    }

    private static void Add(Change change) => Changes.Enqueue(change with { Serial = ++lastSerial });

    private static void NoteKeystroke(uint code, uint held)
    {
        if (EditingCodes.TryGetValue(code, out var editing))
            Keystrokes.Enqueue((lastSerial, new(editing, IsRepeat: !HeldEditingCodes.Add(code))));
        else if (TypingCodes.Contains(code) && (held & ControlOrAltMask) == 0) Keystrokes.Enqueue((lastSerial, new(null)));
    }

    /// <summary>
    /// Sorts the display's key codes by the symbol of each one's first level, once, before any event is read: nothing may
    /// ask the display server while it hands over an event.
    /// </summary>
    private static void ReadKeyCodes(nint display)
    {
        _ = XDisplayKeycodes(display, out int first, out int last);
        for (int code = first; code <= last; code++)
        {
            nint symbol = XKeycodeToKeysym(display, (byte)code, 0);
            if (EditingSymbols.TryGetValue(symbol, out var key)) EditingCodes[(uint)code] = key;
            else if (symbol != 0 && !IsSilent(symbol)) TypingCodes.Add((uint)code);
        }
    }

    /// <summary>Modifiers, function and cursor keys and their kin; the keypad's space, signs and digits type.</summary>
    private static bool IsSilent(nint symbol) =>
        symbol is >= 0xfe00 and <= 0xffff && symbol is not (0xff80 or (>= 0xffaa and <= 0xffb9) or 0xffbd);

    [DllImport("libGL.so.1")]
    private static extern nint glXGetCurrentDisplay();

    [DllImport("libX11.so.6")]
    private static extern int XCheckIfEvent(
        nint display, long* taken, delegate* unmanaged<nint, PointerEvent*, nint, int> predicate, nint argument);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(nint display, nint keysym);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayKeycodes(nint display, out int first, out int last);

    [DllImport("libX11.so.6")]
    private static extern nint XKeycodeToKeysym(nint display, byte keycode, int index);

    [DllImport("libX11.so.6")]
    private static extern delegate* unmanaged<nint, PointerEvent*, nint, int> XESetWireToEvent(
        nint display, int eventType, delegate* unmanaged<nint, PointerEvent*, nint, int> decoder);
}
