namespace Emberway.Engine.Nodes;

using Emberway.Core.Assets;
using Emberway.Engine.App;

/// <summary>Makes a component's callbacks run before (negative) or after (positive) those of ordinary ones.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RunOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Behaviour on a <see cref="Node"/>. Its life is create, enable, start, frames, disable, destroy;
/// none of it begins until the node is first active in a scene.
/// </summary>
public abstract partial class Component() : Entity(App.NextId())
{
    private bool enabled = true;
    private bool created;

    public Node Node { get; internal set; } = null!;

    /// <summary>A disabled component gets no frames, but its routines go on.</summary>
    [Authored]
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Node is not null) Reconcile();
        }
    }

    /// <summary>
    /// Enabled, on a node that is active in its scene: between <see cref="OnEnable"/> and <see cref="OnDisable"/>.
    /// </summary>
    public bool IsActiveAndEnabled { get; private set; }

    internal ComponentTraits Traits => field ??= ComponentTraits.Of(GetType());
    internal bool Started { get; private set; }
    internal bool Dying { get; private set; }

    /// <summary>Tells the present spell of being enabled from earlier ones that call lists may still hold.</summary>
    internal int Spell { get; private set; }

    /// <summary>Removes this component, not its node, at the end of the frame.</summary>
    public void DestroyComponent() => Lifecycle.Doom(this, 0);

    /// <summary>Removes this component, not its node, inside this call.</summary>
    public void DestroyComponentNow()
    {
        if (!IsDestroyed) Node.Remove(this);
    }

    public override string ToString() => $"{GetType().Name} on {Node}";

    protected virtual void OnCreate() { }

    protected virtual void OnEnable() { }

    /// <summary>Once, before the first frame callback, when everything made with this component has been created.</summary>
    protected virtual void OnStart() { }

    /// <summary>Every <see cref="Clock.PhysicsStep"/> of game time.</summary>
    protected virtual void OnPhysicsStep() { }

    protected virtual void OnFrame() { }

    /// <summary>After every <see cref="OnFrame"/>, routine and animation of the frame.</summary>
    protected virtual void OnLateFrame() { }

    protected virtual void OnDisable() { }

    /// <summary>Only for a component that was created. It is still alive here.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>The node, or one above it, got another parent.</summary>
    protected virtual void OnParentChanged() { }

    protected virtual void OnAppPause(bool paused) { }

    protected virtual void OnAppFocus(bool focused) { }

    protected virtual void OnAppQuit() { }

    /// <summary>
    /// Calls whatever is due for the present state. Callbacks may change that state, so it is read anew each time.
    /// </summary>
    internal void Reconcile()
    {
        if (!created && !Dying && Node.ActiveInHierarchy)
        {
            created = true;
            Guard.Run(static c => c.OnCreate(), this);
        }

        bool wanted = enabled && !Dying && Node.ActiveInHierarchy;
        if (wanted != IsActiveAndEnabled)
        {
            IsActiveAndEnabled = wanted;
            Spell++;
            Node.MarkStructureChanged();
            if (wanted) Lifecycle.Enlist(this);
            Guard.Run(wanted ? static c => c.OnEnable() : static c => c.OnDisable(), this);
        }

        if (Dying || !Node.ActiveInHierarchy) StopAllRoutines();
    }

    internal void BeginDying()
    {
        Dying = true;
        Reconcile();
    }

    internal void NotifyDestroy()
    {
        if (!created) return;
        created = false;
        Guard.Run(static c => c.OnDestroy(), this);
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void NotifyStart()
    {
        Started = true;
        OnStart();
    }

    internal void NotifyPhysicsStep() => OnPhysicsStep();

    internal void NotifyFrame() => OnFrame();

    internal void NotifyLateFrame() => OnLateFrame();

    internal void NotifyParentChanged()
    {
        if (created) OnParentChanged();
    }

    internal void NotifyAppPause(bool paused) => OnAppPause(paused);

    internal void NotifyAppFocus(bool focused) => OnAppFocus(focused);

    internal void NotifyAppQuit() => OnAppQuit();
}
