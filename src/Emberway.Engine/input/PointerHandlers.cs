namespace Emberway.Engine.Input;

using Emberway.Engine.Nodes;

/// <summary>The pointer as a handler sees it. Places are pixels from the bottom left of the screen.</summary>
/// <param name="Delta">The movement since the last event; when a drag starts, since the press.</param>
/// <param name="Hit">The node under the pointer.</param>
public readonly record struct Pointer(Vector2 Position, Vector2 Delta, Node? Hit);

// Each kind of event goes to the nearest node, from the one hit upwards, that has a running component for it.

/// <summary>Unlike the other kinds, this reaches every node above the one hit.</summary>
public interface IHoverHandler
{
    void OnPointerEnter(Pointer pointer);

    void OnPointerExit(Pointer pointer);
}

/// <summary>Gets the presses on its node, and on nodes below it that have no such handler.</summary>
public interface IPressHandler
{
    void OnPointerDown(Pointer pointer) { }

    /// <summary>The press is over: the pointer was released, wherever it is, or began to drag something else.</summary>
    void OnPointerUp(Pointer pointer) { }

    /// <summary>The pointer was released over the node that it was pressed on.</summary>
    void OnTap(Pointer pointer) { }
}

/// <summary>Gets the drags that begin on its node, or on nodes below it that have no such handler.</summary>
public interface IDragHandler
{
    /// <summary>A press that may turn into a drag.</summary>
    void OnGrab(Pointer pointer) { }

    void OnDragStart(Pointer pointer) { }

    void OnDrag(Pointer pointer);

    void OnDragEnd(Pointer pointer) { }
}

/// <summary>Gets the wheel while the pointer is over its node, or over one below it that has no such handler.</summary>
public interface IWheelHandler
{
    /// <param name="notches">Positive away from the user.</param>
    void OnWheel(float notches);
}
