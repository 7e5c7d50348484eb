namespace Emberway.Engine.Input;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;

/// <summary>Turns the pointer's moves and presses into hovers, taps and drags on the nodes under it.</summary>
internal sealed class PointerRouter
{
    /// <summary>How far a press may wander and still be a tap, as a share of the screen's width.</summary>
    private const float DragThreshold = 0.016f;

    /// <summary>
    /// How often, in frames, what lies under a resting pointer is looked up again. A widget that moves under it keeps or
    /// gains its hover up to this many frames late, which no one sees; a press, release or scroll always looks first.
    /// </summary>
    internal const int RestingHoverFrames = 6;

    private readonly List<Node> hovered = [];
    private bool isInWindow, isDragging, wheeledWhileDown;
    private Node? hit, pressed, grabbed;
    private Vector2 pressedAt;
    private Matrix3x2 pressedToLocal;
    private int restingFrames;

    public Vector2 Position { get; private set; }
    private bool IsDown { get; set; }
    public CursorShape Cursor { get; private set; }

    /// <param name="position">Null when the pointer rests, while what lies under it may still change.</param>
    public void Move(Vector2? position)
    {
        var delta = (position ?? Position) - Position;
        Position += delta;
        isInWindow |= position is not null;
        restingFrames = position is null ? (restingFrames + 1) % RestingHoverFrames : 0;
        if (restingFrames == 0) Hover();
        if (grabbed is null || delta == Vector2.Zero) return;

        if (isDragging) Send<IDragHandler>(grabbed, delta, static (handler, pointer) => handler.OnDrag(pointer));
        else if (Vector2.Distance(Position, pressedAt) >= DragThreshold * Display.Size.X) StartDrag();
    }

    /// <summary>
    /// A press while the last one is still held means that its release never came: the system gave it to another window,
    /// as a window manager's grab or a minimised window can. That press ends, as at a release that taps nothing, so that
    /// this one counts; a mouse has no second left button to press meanwhile.
    /// </summary>
    public void Press()
    {
        if (IsDown) EndPress();
        Hover();
        (IsDown, wheeledWhileDown) = (true, false);
        pressedAt = Position;
        pressed = Nearest<IPressHandler>(hit);
        grabbed = Nearest<IDragHandler>(hit);
        if (pressed is not null) Matrix3x2.Invert(pressed.LocalToWorld.Flat(), out pressedToLocal);
        if (InputField.Focused is { } field && field.Node != pressed) field.Blur();
        Send<IDragHandler>(grabbed, default, static (handler, pointer) => handler.OnGrab(pointer));
        Send<IPressHandler>(pressed, default, static (handler, pointer) => handler.OnPointerDown(pointer));
    }

    /// <summary>
    /// The host found the button up while this press is held, by a move that holds none: its release went to another
    /// window. The press ends as at a release that taps nothing, before the pointer goes on, so that what it held stays
    /// where the last held move left it.
    /// </summary>
    public void ReleaseMissed()
    {
        if (IsDown) EndPress();
    }

    public void Release()
    {
        Hover();
        var released = pressed;
        bool isTap = IsOverPressed(released);
        EndPress();
        if (isTap) Send<IPressHandler>(released, default, static (handler, pointer) => handler.OnTap(pointer));
    }

    public void Leave()
    {
        isInWindow = false;
        Hover();
    }

    public void Scroll(float notches)
    {
        Hover();
        var wheeled = Nearest<IWheelHandler>(hit);
        wheeledWhileDown |= IsDown && CanCarry(wheeled, pressed);
        Handler<IWheelHandler>(wheeled)?.OnWheel(notches);
    }

    /// <summary>
    /// Whether the wheel, taken by that node, can move the held one: a list passes a turn that it cannot use on to the
    /// lists that hold it, so the held node moves when one of those holds it too. A turn that nothing takes, or that moves
    /// another list, leaves the held button where the page or popup carries it.
    /// </summary>
    private static bool CanCarry(Node? wheeled, Node? held)
    {
        if (held is null) return false;
        for (var node = wheeled; node is not null; node = Nearest<IWheelHandler>(node.Parent))
            if (held.IsWithin(node)) return true;
        return false;
    }

    /// <summary>
    /// Whether the release falls on the pressed node where it is now, or, short of a drag, on the spot of it where the
    /// finger would be had the node carried it: a page that slides in or a popup that scales in moves its buttons under a
    /// finger that stays still, and a quick tap's press and release fall frames apart. A veil that has come over that spot
    /// by then still keeps the tap from the button. The wheel turned while the button is held carries it off on purpose:
    /// then only the button under the pointer counts, or a release over one row would tap another that scrolled away.
    /// </summary>
    private bool IsOverPressed(Node? released)
    {
        if (Nearest<IPressHandler>(hit) == released) return true;
        if (isDragging || wheeledWhileDown || !released.IsAlive() || !isInWindow) return false;
        var carried = Vector2.Transform(Vector2.Transform(Position, pressedToLocal), released.LocalToWorld.Flat());
        return Vector2.Distance(carried, Position) > 0.01f && Nearest<IPressHandler>(Canvases.HitTest(carried)) == released;
    }

    /// <summary>Lets go of what the press held, before anything is told, so that a handler that fails cannot keep it down.</summary>
    private void EndPress()
    {
        var (released, dragged) = (pressed, isDragging ? grabbed : null);
        (IsDown, isDragging, pressed, grabbed) = (false, false, null, null);
        Send<IPressHandler>(released, default, static (handler, pointer) => handler.OnPointerUp(pointer));
        Send<IDragHandler>(dragged, default, static (handler, pointer) => handler.OnDragEnd(pointer));
    }

    private void StartDrag()
    {
        isDragging = true;
        if (pressed != grabbed)
        {
            Send<IPressHandler>(pressed, default, static (handler, pointer) => handler.OnPointerUp(pointer));
            pressed = null;
        }

        Send<IDragHandler>(grabbed, Position - pressedAt, static (handler, pointer) => handler.OnDragStart(pointer));
        Send<IDragHandler>(grabbed, Position - pressedAt, static (handler, pointer) => handler.OnDrag(pointer));
    }

    private void Hover()
    {
        var before = hit;
        hit = isInWindow ? Canvases.HitTest(Position) : null;
        Cursor = Handler<Control>(Nearest<IPressHandler>(hit))?.Cursor ?? CursorShape.Arrow;
        if (hit == before) return;

        for (int i = hovered.Count - 1; i >= 0; i--)
        {
            var node = hovered[i];
            if (hit is not null && hit.IsWithin(node)) continue;
            hovered.RemoveAt(i);
            Send<IHoverHandler>(node, default, static (handler, pointer) => handler.OnPointerExit(pointer));
        }

        for (var node = hit; node is not null; node = node.Parent)
        {
            if (hovered.Contains(node)) continue;
            hovered.Add(node);
            Send<IHoverHandler>(node, default, static (handler, pointer) => handler.OnPointerEnter(pointer));
        }
    }

    private void Send<T>(Node? node, Vector2 delta, Action<T, Pointer> send) where T : class
    {
        for (int i = 0; node.IsAlive() && i < node.Components.Count; i++)
            if (Listening<T>(node.Components[i]) is { } handler) send(handler, new Pointer(Position, delta, hit));
    }

    private static Node? Nearest<T>(Node? node) where T : class
    {
        while (node is not null && Handler<T>(node) is null) node = node.Parent;
        return node;
    }

    private static T? Handler<T>(Node? node) where T : class
    {
        for (int i = 0; node.IsAlive() && i < node.Components.Count; i++)
            if (Listening<T>(node.Components[i]) is { } handler) return handler;
        return null;
    }

    private static T? Listening<T>(Component component) where T : class =>
        component is { IsActiveAndEnabled: true } and not Control { LetsPointerBy: true } ? component as T : null;
}
