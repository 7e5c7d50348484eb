namespace Emberway.Engine.Nodes;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Scenes;

/// <summary>
/// A named place in a tree, with a transform and components. A tree lives either in a scene, or outside every
/// scene as a template, where nothing runs and which serves to be cloned.
/// </summary>
public sealed partial class Node : Entity
{
    private static readonly Stack<List<Component>> spareLists = new();

    private readonly List<Node> children = [];
    private bool dying;

    /// <summary>Makes a node under <paramref name="parent"/>, or at the top of the active scene.</summary>
    public Node(string name, Node? parent = null, bool active = true) : this(name, active) =>
        Link(parent, parent is null ? Scenes.Active : parent.Scene);

    private Node(string name, bool active) : base(App.NextId()) => (Name, Active) = (name, active);

    public string Name { get; set; }

    /// <summary>A number from 0 to 31 by which cameras and queries choose nodes.</summary>
    public int Layer { get; set; }

    public Node? Parent { get; private set; }
    public ListView<Node> Children => new(children);
    public Node Root => Parent?.Root ?? this;

    /// <summary>Null in a template.</summary>
    public Scene? Scene { get; private set; }

    public bool IsTemplate => Scene is null;

    /// <summary>The node's own switch; see <see cref="SetActive"/>.</summary>
    public bool Active { get; private set; }

    /// <summary>Whether it is in a scene, and it and all above it are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Rises whenever a node or an enabled component at or below this node comes, goes or changes place.</summary>
    public int StructureVersion { get; private set; }

    /// <summary>The place among its siblings. Setting it holds the value to the places that exist.</summary>
    public int SiblingIndex
    {
        get => Siblings?.IndexOf(this) ?? 0;
        set
        {
            if (Siblings is not { } siblings || !siblings.Remove(this)) return;
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
            Parent?.MarkStructureChanged();
        }
    }

    /// <summary>The names from the root down to here, joined by "/".</summary>
    public string Path => Parent is null ? Name : $"{Parent.Path}/{Name}";

    private List<Node>? Siblings => Parent?.children ?? Scene?.RootList;

    /// <summary>Makes the root of a template.</summary>
    public static Node NewTemplate(string name) => new(name, active: true);

    /// <summary>Switches the subtree on or off. Callbacks run inside the call; switching off stops its routines.</summary>
    public void SetActive(bool active)
    {
        if (Active == active || IsDestroyed) return;
        Active = active;
        MarkStructureChanged();
        Refresh();
    }

    /// <summary>Moves the node to the end of another's children, or to the top of its scene for null.</summary>
    /// <param name="keepWorld">Whether it keeps its pose in the world instead of its local values.</param>
    public void SetParent(Node? parent, bool keepWorld = false)
    {
        if (parent == Parent || dying) return;
        if (parent is not null && parent.IsWithin(this)) throw new InvalidOperationException($"{Path} cannot go under itself");
        if (parent is { IsDestroyed: true }) throw new InvalidOperationException($"{Path} cannot go under a destroyed node");

        var (position, rotation, scale) = (Position, Rotation, WorldScale);
        Unlink();
        Link(parent, parent is null ? Scene : parent.Scene);
        if (keepWorld) (Position, Rotation, WorldScale) = (position, rotation, scale);
        if (!IsTemplate) VisitComponents(static c => c.NotifyParentChanged());
    }

    /// <summary>Makes it the last child of its parent, which a canvas draws over the others.</summary>
    public void MoveToFront() => SiblingIndex = int.MaxValue;

    /// <summary>Whether this is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsWithin(Node ancestor) => this == ancestor || (Parent?.IsWithin(ancestor) ?? false);

    /// <summary>Lets the tree that this node is in outlive scene loads.</summary>
    public void KeepAcrossScenes()
    {
        if (dying) return;
        var root = Root;
        root.Unlink();
        root.Link(null, Scenes.Kept);
    }

    /// <summary>
    /// Destroys the subtree at the end of the frame in which <paramref name="delay"/> game seconds have passed.
    /// </summary>
    public void Destroy(double delay = 0) => Lifecycle.Doom(this, delay);

    /// <summary>Destroys the subtree inside this call.</summary>
    public void DestroyNow()
    {
        if (dying) return;
        MarkDying();
        VisitComponents(static c => c.BeginDying());
        VisitComponents(static c => c.NotifyDestroy());
        Unlink();
        MarkDestroyed();
    }

    public override string ToString() => Path;

    internal void MarkStructureChanged()
    {
        for (var node = this; node is not null; node = node.Parent) node.StructureVersion++;
    }

    /// <summary>Puts a parentless node in place and runs the callbacks that follow from it.</summary>
    internal void Link(Node? parent, Scene? scene)
    {
        Attach(parent, scene);
        Refresh();
    }

    /// <summary>Moves the children of a template root to the top of a scene, and only then lets any of them wake.</summary>
    internal void SpillInto(Scene scene)
    {
        var roots = children.ToArray();
        var woken = new List<Component>();
        foreach (var root in roots)
        {
            root.Unlink();
            root.Attach(null, scene);
            root.SettleActive(woken);
        }
        Reconcile(woken);
    }

    private void Attach(Node? parent, Scene? scene)
    {
        Parent = parent;
        EnterScene(scene);
        Siblings?.Add(this);
        MarkStructureChanged();
        rect?.Resolve();
        MarkMoved();
    }

    private void Unlink()
    {
        Siblings?.Remove(this);
        Parent?.MarkStructureChanged();
        Parent = null;
    }

    private void EnterScene(Scene? scene)
    {
        if (Scene == scene) return;
        Scene = scene;
        foreach (var child in children) child.EnterScene(scene);
    }

    private void Refresh()
    {
        if (ActiveInHierarchy == ShouldBeActive) return;
        var affected = RentList();
        SettleActive(affected);
        Reconcile(affected);
        ReturnList(affected);
    }

    private bool ShouldBeActive => Active && !dying && (Parent?.ActiveInHierarchy ?? Scene is not null);

    // All flags settle before any callback runs, so that a callback never sees half a tree switched.
    private void SettleActive(List<Component> affected)
    {
        if (ActiveInHierarchy == ShouldBeActive) return;
        ActiveInHierarchy = !ActiveInHierarchy;
        affected.AddRange(components);
        foreach (var child in children) child.SettleActive(affected);
    }

    private static void Reconcile(List<Component> affected)
    {
        // An insertion sort: stable, free of allocation, and next to no work since few types have a run order.
        for (int i = 1; i < affected.Count; i++)
            for (int j = i; j > 0 && affected[j - 1].Traits.Order > affected[j].Traits.Order; j--)
                (affected[j - 1], affected[j]) = (affected[j], affected[j - 1]);
        foreach (var component in affected) component.Reconcile();
    }

    private void VisitComponents(Action<Component> visit)
    {
        var all = RentList();
        CollectBelow(all, includeInactive: true);
        foreach (var component in all) Guard.Run(visit, component);
        ReturnList(all);
    }

    private void MarkDying()
    {
        (dying, ActiveInHierarchy) = (true, false);
        foreach (var child in children) child.MarkDying();
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var component in components) component.MarkDestroyed();
        foreach (var child in children) child.MarkDestroyed();
    }

    private static List<Component> RentList() => spareLists.TryPop(out var list) ? list : [];

    private static void ReturnList(List<Component> list)
    {
        list.Clear();
        spareLists.Push(list);
    }
}
