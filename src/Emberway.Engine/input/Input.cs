namespace Emberway.Engine.Input;

using Emberway.Engine.App;
using Emberway.Engine.UI.Controls;

/// <summary>The keys that edit a text field, and Esc. Characters arrive through <see cref="Input.Type"/>.</summary>
public enum Key { Backspace, Delete, Left, Right, Home, End, Enter, Tab, Escape, SelectAll }

public enum CursorShape { Arrow, Hand, Text }

/// <summary>What the player does, as the host reports it. It reaches the interface, in order, in the next frame.</summary>
public static class Input
{
    private static readonly Queue<Action> Pending = [];
    private static PointerRouter router = new();
    private static Vector2? movedTo;

    /// <summary>Whether the pointer was pressed in this frame, on anything or nothing.</summary>
    public static bool WasPointerPressed { get; private set; }

    /// <summary>The shape that suits what is under the pointer.</summary>
    public static CursorShape Cursor => router.Cursor;

    /// <param name="position">In pixels from the bottom left of the screen.</param>
    public static void MovePointer(Vector2 position) => movedTo = position;

    public static void PressPointer() => Queue(() =>
    {
        WasPointerPressed = true;
        router.Press();
    });

    public static void ReleasePointer() => Queue(() => router.Release());

    /// <summary>
    /// For a move that the host saw with the button up while it had not heard the release: the press ends where the pointer
    /// last was, tapping nothing, and the move that follows drags nothing.
    /// </summary>
    public static void ReleaseMissedPointer() => Queue(() => router.ReleaseMissed());

    public static void LeaveWindow() => Queue(() => router.Leave());

    /// <param name="notches">Positive away from the user, which shows what lies above.</param>
    public static void Scroll(float notches) => Queue(() => router.Scroll(notches));

    /// <summary>Typed or pasted text, for the field that has the focus.</summary>
    public static void Type(string text) => Queue(() => InputField.Focused?.Insert(text));

    /// <summary>Esc leaves the field that has the focus, or else does what the frontmost close button does.</summary>
    public static void PressKey(Key key, bool shift = false) => Queue(() =>
    {
        if (key == Key.Escape && InputField.Focused is null) BackKey.PressFrontmost();
        else InputField.HandleKey(key, shift);
    });

    [StartupHook(StartupStage.BeforeFirstScene)]
    private static void Hook() => App.Hook(FramePhase.Input, Route);

    private static void Route()
    {
        WasPointerPressed = false;
        while (Pending.TryDequeue(out var next)) Guard.Run(next);
        Guard.Run(static () => router.Move(movedTo));
        movedTo = null;
    }

    [StartupHook]
    private static void ResetStatics()
    {
        Pending.Clear();
        router = new PointerRouter();
        movedTo = null;
    }

    /// <summary>Of the moves between two other events only the last counts.</summary>
    private static void Queue(Action happening)
    {
        if (movedTo is { } position) Pending.Enqueue(() => router.Move(position));
        movedTo = null;
        Pending.Enqueue(happening);
    }
}
