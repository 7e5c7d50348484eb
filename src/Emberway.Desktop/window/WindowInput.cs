using Raylib_cs;

namespace Emberway.Desktop.Window;

using Emberway.Engine.Input;

/// <summary>Passes the window's mouse and keyboard on to the engine's <see cref="Input"/>.</summary>
internal sealed class WindowInput(Window window)
{
    private static readonly Dictionary<KeyboardKey, Key> EditingKeys = new()
    {
        [KeyboardKey.Backspace] = Key.Backspace,
        [KeyboardKey.Delete] = Key.Delete,
        [KeyboardKey.Left] = Key.Left,
        [KeyboardKey.Right] = Key.Right,
        [KeyboardKey.Home] = Key.Home,
        [KeyboardKey.End] = Key.End,
        [KeyboardKey.Enter] = Key.Enter,
        [KeyboardKey.KpEnter] = Key.Enter,
        [KeyboardKey.Tab] = Key.Tab,
        [KeyboardKey.Escape] = Key.Escape,
    };

    private readonly bool hearsEveryClick = X11Buttons.TryListen();
    private readonly List<KeyboardKey> pressed = [];
    private Vector2 lastMouse;
    private bool wasInside;
    private CursorShape cursor;

    private readonly InputOrder order = new();
    private readonly List<X11Buttons.Change?> taken = [];
    private readonly List<TypingOrder.Stroke> strokes = [];
    private readonly TypingOrder typingOrder = new();
    private readonly List<string> typed = [];
    private readonly List<(Key? Editing, Action Apply)> actions = [];

    /// <summary>Call it once after each poll of the window's events.</summary>
    public void Forward()
    {
        bool waits = order.Take(X11Buttons.Changes, X11Buttons.PolledThrough, taken);
        foreach (var change in taken)
        {
            if (change is { } pointer) Apply(pointer);
            else ForwardKeys();
        }
        if (!waits) FollowPointer();
        if (!taken.Contains(null)) ForwardKeys();
        ShowCursor();
    }

    private void FollowPointer()
    {
        var mouse = (hearsEveryClick ? X11Buttons.Position : null) ?? Raylib.GetMousePosition();
        if (mouse != lastMouse) MoveTo(mouse);
        lastMouse = mouse;
        if (!hearsEveryClick)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Apply(new X11Buttons.Change(true, 0, mouse));
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Apply(new X11Buttons.Change(false, 0, mouse));
            if (Raylib.GetMouseWheelMoveV().Y is not 0 and float notches) Apply(new X11Buttons.Change(false, notches, mouse));
        }

        bool inside = Raylib.IsCursorOnScreen();
        if (wasInside && !inside) Input.LeaveWindow();
        wasInside = inside;
    }

    /// <summary>
    /// At the place where it happened. The system turns the wheel over the window under the pointer, so the pointer is
    /// there, as it is for a press, even where the window library has taken a crossing of a grab for the pointer leaving.
    /// A missed release ends the press before the pointer moves: the button was up along the way, so that move drags nothing.
    /// </summary>
    private void Apply(X11Buttons.Change change)
    {
        if (change.IsEscape)
        {
            Input.PressKey(Key.Escape);
            return;
        }
        if (change.IsMissed) Input.ReleaseMissedPointer();
        MoveTo(change.Position);
        if (change.IsMissed) return;
        if (change.Notches != 0) Input.Scroll(change.Notches);
        else if (change.IsDown) Input.PressPointer();
        else Input.ReleasePointer();
    }

    private void MoveTo(Vector2 fromTopLeft)
    {
        var stage = window.Stage;
        Input.MovePointer(new Vector2(fromTopLeft.X + 0.5f - stage.X, stage.Y + stage.Height - fromTopLeft.Y - 0.5f));
    }

    private void ForwardKeys()
    {
        typed.Clear();
        while (Raylib.GetCharPressed() is not 0 and int codePoint) typed.Add(char.ConvertFromUtf32(codePoint));

        pressed.Clear();
        // Esc came off the wire with the clicks, in its place among them, where they are heard.
        while (Raylib.GetKeyPressed() is not 0 and int key)
            if (!(hearsEveryClick && key == (int)KeyboardKey.Escape)) pressed.Add((KeyboardKey)key);
        // Held, Esc closes one panel, not each one under it.
        foreach (var key in EditingKeys.Keys)
            if (key != KeyboardKey.Escape && Raylib.IsKeyPressedRepeat(key)) pressed.Add(key);

        // Some layouts type characters with the right Alt key, which the system reports together with Control.
        bool shift = IsHeld(KeyboardKey.LeftShift) || IsHeld(KeyboardKey.RightShift);
        bool command = OperatingSystem.IsMacOS()
            ? IsHeld(KeyboardKey.LeftSuper) || IsHeld(KeyboardKey.RightSuper)
            : (IsHeld(KeyboardKey.LeftControl) || IsHeld(KeyboardKey.RightControl)) && !IsHeld(KeyboardKey.RightAlt);
        actions.Clear();
        foreach (var key in pressed)
        {
            if (EditingKeys.TryGetValue(key, out var editingKey)) actions.Add((editingKey, () => Input.PressKey(editingKey, shift)));
            else if (command && key == KeyboardKey.A) actions.Add((null, () => Input.PressKey(Key.SelectAll)));
            else if ((command && key == KeyboardKey.V) || (shift && key == KeyboardKey.Insert))
                actions.Add((null, () => Input.Type(Raylib.GetClipboardText_() ?? "")));
        }

        // Without the presses off the wire, the text goes before the keys.
        strokes.Clear();
        if (hearsEveryClick) X11Buttons.TakeKeystrokes(strokes);
        foreach (var (isText, index) in typingOrder.Merge(strokes, typed.Count, actions.ConvertAll(action => action.Editing)))
        {
            if (isText) Input.Type(typed[index]);
            else actions[index].Apply();
        }
    }

    /// <summary>A quick chord can begin and end between two polls.</summary>
    private bool IsHeld(KeyboardKey key) => Raylib.IsKeyDown(key) || Raylib.IsKeyReleased(key) || pressed.Contains(key);

    private void ShowCursor()
    {
        if (Input.Cursor == cursor) return;
        cursor = Input.Cursor;
        Raylib.SetMouseCursor(cursor switch
        {
            CursorShape.Hand => MouseCursor.PointingHand,
            CursorShape.Text => MouseCursor.IBeam,
            _ => MouseCursor.Default,
        });
    }
}
