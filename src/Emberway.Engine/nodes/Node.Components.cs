using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Emberway.Engine.Triggers;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Layout;

namespace Emberway.Engine.Nodes;

public sealed partial class Node
{
    private readonly List<Component> components = [];

    public ListView<Component> Components => new(components);

    /// <summary>
    /// Its first canvas, kept at hand: every frame, each layout, hit test and drawn layer asks the nodes above it for one.
    /// </summary>
    internal Canvas? Canvas { get; private set; }

    /// <summary>
    /// Its first <see cref="UI.Layout.LayoutItem"/> and its first <see cref="IMeasured"/>, kept at hand as the canvas is:
    /// the layouts ask every child of theirs for them each frame, and matching them among its components touched each one.
    /// </summary>
    internal LayoutItem? LayoutItem { get; private set; }

    /// <inheritdoc cref="LayoutItem"/>
    internal IMeasured? Measured { get; private set; }

    /// <summary>Its first <see cref="ITriggerListener"/>, which every trigger circle's node is asked for in each physics step.</summary>
    internal ITriggerListener? TriggerListener { get; private set; }

    /// <summary>Adds a component. On an active node it is created and enabled inside this call.</summary>
    public T Add<T>() where T : Component, new() => Add(new T());

    /// <summary>Adds a new component whose fields are already set.</summary>
    public T Add<T>(T component) where T : Component
    {
        if (component.Node is not null) throw new InvalidOperationException($"{component} already has a node");
        component.Node = this;
        components.Add(component);
        if (component is Canvas canvas) Canvas ??= canvas;
        if (component is LayoutItem item) LayoutItem ??= item;
        if (component is IMeasured measured) Measured ??= measured;
        if (component is ITriggerListener listener) TriggerListener ??= listener;
        component.Reconcile();
        return component;
    }

    /// <summary>The first component of a class or interface on this node.</summary>
    public T? Get<T>() where T : class
    {
        // Asked thousands of times a frame. Code shared by all classes casts through the runtime's general check, while
        // a sealed class is matched by its exact type, which gives the same first match at a fraction of the cost.
        if (Sealed<T>.Is)
        {
            foreach (var component in components)
                if (component.GetType() == typeof(T)) return Unsafe.As<T>(component);
            return null;
        }
        foreach (var component in components)
            if (component is T match) return match;
        return null;
    }

    public bool TryGet<T>([NotNullWhen(true)] out T? component) where T : class => (component = Get<T>()) is not null;

    /// <summary>As <see cref="Get{T}"/>, for a component that content must have put there.</summary>
    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"{Path} has no {typeof(T).Name}");

    public T GetOrAdd<T>() where T : Component, new() => Get<T>() ?? Add<T>();

    /// <summary>The first match on this node or below it, depth first. The node itself is searched even when inactive.</summary>
    public T? GetBelow<T>(bool includeInactive = false) where T : class
    {
        if (Get<T>() is { } own) return own;
        foreach (var child in children)
            if ((includeInactive || child.Active) && child.GetBelow<T>(includeInactive) is { } match) return match;
        return null;
    }

    /// <summary>Every match that <see cref="GetBelow{T}"/> could find, in tree order.</summary>
    public List<T> GetAllBelow<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectBelow(found, includeInactive);
        return found;
    }

    /// <summary>Appends what <see cref="GetAllBelow{T}"/> gives to a list that the caller reuses.</summary>
    public void CollectBelow<T>(List<T> found, bool includeInactive = false) where T : class
    {
        foreach (var component in components)
            if (component is T match) found.Add(match);
        foreach (var child in children)
            if (includeInactive || child.Active) child.CollectBelow(found, includeInactive);
    }

    /// <summary>The nearest match on this node or above it.</summary>
    public T? GetAbove<T>() where T : class => Get<T>() ?? Parent?.GetAbove<T>();

    /// <summary>The node at a path of child names, such as "bar/fill".</summary>
    public Node? Find(ReadOnlySpan<char> path)
    {
        int slash = path.IndexOf('/');
        var name = slash < 0 ? path : path[..slash];
        foreach (var child in children)
            if (name.SequenceEqual(child.Name) && (slash < 0 ? child : child.Find(path[(slash + 1)..])) is { } match)
                return match;
        return null;
    }

    /// <summary>The first node of a name at any depth below this one, inactive ones included.</summary>
    public Node? FindBelow(string name)
    {
        foreach (var child in children)
            if ((child.Name == name ? child : child.FindBelow(name)) is { } match) return match;
        return null;
    }

    /// <summary>Calls a method by name on every component here that has it, and tells whether any had.</summary>
    public bool Call(string method, object? argument = null)
    {
        bool received = false;
        for (int i = 0; i < components.Count; i++) received |= NamedCall.TryInvoke(components[i], method, argument);
        return received;
    }

    private static class Sealed<T>
    {
        public static readonly bool Is = typeof(T).IsSealed;
    }

    internal void Remove(Component component)
    {
        component.BeginDying();
        component.NotifyDestroy();
        components.Remove(component);
        if (component == Canvas) Canvas = Get<Canvas>();
        if (component == LayoutItem) LayoutItem = Get<LayoutItem>();
        if (ReferenceEquals(component, Measured)) Measured = Get<IMeasured>();
        if (ReferenceEquals(component, TriggerListener)) TriggerListener = Get<ITriggerListener>();
        component.MarkDestroyed();
    }
}
