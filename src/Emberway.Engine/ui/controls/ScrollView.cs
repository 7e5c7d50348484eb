namespace Emberway.Engine.UI.Controls;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Input;
using Emberway.Engine.Nodes;

/// <summary>
/// Moves a content node along one axis inside its parent, the viewport, which should clip. It follows drags and the
/// wheel, glides on after a flick and springs back from beyond the ends. Its handlers may be called to pass events on.
/// When the viewport changes size, as with the window, the view keeps its place between the ends: one that rested at the
/// bottom still shows the bottom.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IWheelHandler
{
    private const float WheelStep = 150, WheelRate = 18, SpringRate = 14, GlideFriction = 2.4f, OverdragShare = 0.35f;
    private const float RestingSpeed = 5;

    private bool isDragging;
    private float velocity, wheelLeft, draggedTo, lastOffset;

    // The viewport's size and the share of the range scrolled at the end of the last frame, to keep the place by. A content
    // that fitted its viewport had no place to keep: none is kept, and where its owner puts it as the viewport changes stands.
    private Vector2 lastViewportSize;
    private float? lastShare;

    [Authored] public Node Content { get; set; } = null!;

    [Authored] public bool Horizontal { get; set; }

    /// <summary>Shows in its parent which part is in view. It is hidden while everything is.</summary>
    [Authored] public Node? Thumb { get; set; }

    public Node Viewport => Content.Parent!;

    /// <summary>How much longer than the viewport the content is.</summary>
    public float Range => MathF.Max(0, Along(Content.Rect.Size * Content.LocalScale.XY() - Viewport.Rect.Size));

    /// <summary>How far the content has moved from showing its top or left edge.</summary>
    public float Offset
    {
        get
        {
            var corner = Content.LocalPosition.XY() + TopLeft(Content.Rect.Box) * Content.LocalScale.XY();
            return Vector2.Dot(corner - TopLeft(Viewport.Rect.Box), Forward);
        }
        set
        {
            float step = value - Offset;
            if (MathF.Abs(step) > 0.001f) Content.Rect.AnchoredPosition += Forward * step;
        }
    }

    /// <summary>A vertical view is at 1 at the top and at 0 at the bottom; a horizontal one is at 0 on the left.</summary>
    public float Position
    {
        get => Flipped(Maths.InverseLerp(0, Range, Offset));
        set
        {
            Canvases.Settle();
            Stop();
            Offset = Flipped(Maths.Clamp01(value)) * Range;
        }
    }

    /// <summary>The way that the content moves as the offset grows.</summary>
    private Vector2 Forward => Horizontal ? -Vector2.UnitX : Vector2.UnitY;

    public void Stop() => velocity = wheelLeft = 0;

    /// <summary>Brings a node of the content as near to the middle as the ends allow.</summary>
    public void ScrollTo(Node item)
    {
        Canvases.Settle();
        Stop();
        Offset = Held(Offset + Vector2.Dot(Viewport.Rect.Box.Center - Canvases.BoxIn(item, Viewport).Center, Forward));
    }

    public void OnGrab(Pointer pointer) => Stop();

    public void OnDragStart(Pointer pointer)
    {
        isDragging = true;
        draggedTo = lastOffset = Offset;
    }

    public void OnDrag(Pointer pointer)
    {
        if (!isDragging) return;
        var moved = Viewport.VectorToLocal(pointer.Delta.WithZ(0)).XY();
        draggedTo += Vector2.Dot(moved, Forward);
        Offset = Held(draggedTo) + (draggedTo - Held(draggedTo)) * OverdragShare;
    }

    public void OnDragEnd(Pointer pointer) => isDragging = false;

    public void OnWheel(float notches)
    {
        velocity = 0;
        if (Range > 0) wheelLeft = Held(Offset + wheelLeft - notches * WheelStep) - Offset;
        else Node.Parent?.GetAbove<ScrollView>()?.OnWheel(notches);
    }

    protected override void OnLateFrame()
    {
        float seconds = Clock.RealDelta;
        if (seconds <= 0 || !Content.IsAlive()) return;
        if (!isDragging && lastViewportSize != default && Viewport.Rect.Size != lastViewportSize && lastShare is { } share)
            KeepPlace(share);
        if (isDragging) TrackVelocity(seconds);
        else Glide(seconds);
        if (Thumb.IsAlive()) PlaceThumb(Thumb);
        lastViewportSize = Viewport.Rect.Size;
        lastShare = Range > 0 ? Held(Offset) / Range : null;
    }

    protected override void OnDisable()
    {
        isDragging = false;
        Stop();
    }

    /// <summary>
    /// Puts the view back at the share of its range that it was at. The layouts settle first: rows that came in this frame
    /// have not lengthened the content yet, and a bottom kept on last frame's length would land short of the new one.
    /// </summary>
    private void KeepPlace(float share)
    {
        Canvases.Settle();
        Offset = share * Range;
    }

    private static Vector2 TopLeft(Box box) => new(box.X, box.Max.Y);

    private static float Approach(float rate, float seconds) => 1 - MathF.Exp(-rate * seconds);

    private float Along(Vector2 size) => Horizontal ? size.X : size.Y;

    private float Flipped(float share) => Horizontal ? share : 1 - share;

    private float Held(float offset) => Math.Clamp(offset, 0, Range);

    private void TrackVelocity(float seconds)
    {
        velocity = Maths.Lerp(velocity, (Offset - lastOffset) / seconds, Approach(20, seconds));
        lastOffset = Offset;
    }

    private void Glide(float seconds)
    {
        float wheeled = MathF.Abs(wheelLeft) < 0.5f ? wheelLeft : wheelLeft * Approach(WheelRate, seconds);
        wheelLeft -= wheeled;
        float offset = Offset + velocity * seconds + wheeled;
        float beyond = offset - Held(offset);
        velocity *= 1 - Approach(beyond == 0 ? GlideFriction : 2 * SpringRate, seconds);
        if (MathF.Abs(velocity) < RestingSpeed) velocity = 0;
        Offset = offset - (MathF.Abs(beyond) < 0.5f ? beyond : beyond * Approach(SpringRate, seconds));
    }

    private void PlaceThumb(Node thumb)
    {
        thumb.SetActive(Range > 0);
        if (Range <= 0) return;
        float length = Along(Viewport.Rect.Size), share = MathF.Max(0.08f, length / (length + Range));
        float start = Position * (1 - share);
        thumb.Rect.AnchorMin = Horizontal ? new Vector2(start, 0) : new Vector2(0, start);
        thumb.Rect.AnchorMax = Horizontal ? new Vector2(start + share, 1) : new Vector2(1, start + share);
    }
}
