namespace Emberway.Engine.UI.Controls;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Input;
using Emberway.Engine.Nodes;

/// <summary>A widget that answers the pointer on any graphic of its node or under it.</summary>
public abstract class Control : Component, IHoverHandler, IPressHandler
{
    private const float SinkDepth = 6;
    private const float EaseSeconds = 0.07f;

    private static readonly Rgba Lit = new(255, 255, 255, 30);
    private static readonly Rgba Shaded = new(0, 0, 0, 30);
    private static readonly Rgba Dulled = new(110, 105, 125, 120);

    private bool isHovered, isPressed;
    private float sunk;
    private long sunkInFrame = -1;

    [Authored] public bool Interactable { get; set; } = true;

    /// <summary>Whether it sinks when pressed, brightens under the pointer and is dull while it is not interactable.</summary>
    [Authored] public bool Feedback { get; set; } = true;

    /// <summary>Whether it is running and interactable, and no <see cref="Fader"/> above says otherwise.</summary>
    public bool Answers
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            for (var node = Node; node is not null; node = node.Parent)
                if (node.Get<Fader>() is { Enabled: true, Interactable: false }) return false;
            return true;
        }
    }

    internal virtual CursorShape Cursor => Feedback && Answers ? CursorShape.Hand : CursorShape.Arrow;

    internal virtual bool LetsPointerBy => false;

    void IHoverHandler.OnPointerEnter(Pointer pointer) => isHovered = true;

    void IHoverHandler.OnPointerExit(Pointer pointer) => isHovered = false;

    void IPressHandler.OnPointerDown(Pointer pointer)
    {
        (isHovered, isPressed) = (true, Answers);
        if (isPressed) OnPress(pointer);
    }

    void IPressHandler.OnPointerUp(Pointer pointer) => isPressed = false;

    void IPressHandler.OnTap(Pointer pointer)
    {
        if (Answers) OnTap();
    }

    /// <summary>Changes only how the node is drawn, so that it never fights the code or the tweens that move it.</summary>
    internal virtual void ShowFeedback(ref float shift, ref Rgba wash)
    {
        if (!Feedback) return;
        bool isHeld = isPressed && isHovered;
        // A frame drawn twice (a stretched frame, a photograph) eases the sink once, so both draws are the same picture.
        if (isHeld) sunk = 1;
        else if (sunkInFrame != Clock.Frame) sunk = Maths.MoveTowards(sunk, 0, Clock.RealDelta / EaseSeconds);
        sunkInFrame = Clock.Frame;
        if (sunk > 0) shift -= sunk * SinkDepth * Node.LocalToWorld.M22;

        if (!Interactable) wash = Dulled;
        else if (isHeld) wash = Shaded;
        else if (isHovered && Answers) wash = Lit;
    }

    protected virtual void OnPress(Pointer pointer) { }

    protected virtual void OnTap() { }

    protected override void OnDisable() => (isHovered, isPressed, sunk) = (false, false, 0);
}
