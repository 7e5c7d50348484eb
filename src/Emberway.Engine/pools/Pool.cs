namespace Emberway.Engine.Pools;

using Emberway.Core.Assets;
using Emberway.Engine.Animation;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>
/// Hands out copies of templates and takes them back, switched off, for the next use. It can be found by its name
/// from the moment that its node is first active. Its node is the parent of all copies that were given no other.
/// </summary>
public sealed class Pool : Component
{
    private static readonly Dictionary<string, Pool> named = [];

    public string PoolName = "";
    public List<PoolOptions> Options = [];

    /// <summary>The names of the templates that have a record in <see cref="Options"/>.</summary>
    public readonly List<string> list_saveInPoolNames = [];

    private readonly Dictionary<Node, PoolShelf> shelves = [];
    private readonly Dictionary<Node, Loan> loans = [];
    private readonly List<Recall> recalls = [];
    private long lastLoan;

    /// <summary>Raised as the pool is destroyed, with all its copies.</summary>
    public event Action? Destroyed;

    public IReadOnlyCollection<PoolShelf> Shelves => shelves.Values;

    /// <summary>Null until the pool of that name has become active, and after it is destroyed.</summary>
    public static Pool? Find(string name) => named.GetValueOrDefault(name).OrNull();

    /// <summary>Records and applies the options, unless a template of that name has some already.</summary>
    public void Register(PoolOptions options)
    {
        if (list_saveInPoolNames.Contains(options.Template.Name)) return;
        Options.Add(options);
        Apply(options);
    }

    public PoolShelf? FindShelf(Node template) => shelves.GetValueOrDefault(template);

    /// <summary>The template's shelf, made if need be, with at least <paramref name="preload"/> copies.</summary>
    public PoolShelf Stock(Node template, int preload = 0)
    {
        if (!shelves.TryGetValue(template, out var shelf)) shelves[template] = shelf = new PoolShelf(template);
        while (preload > 0 && shelf.Spawned.Count + shelf.Idle.Count < preload) shelf.IdleList.Add(NewCopy(template));
        return shelf;
    }

    /// <summary>Destroys a template's idle copies and forgets its shelf. Refused, with false, while any copy is out.</summary>
    public bool TryRemoveShelf(Node template)
    {
        if (FindShelf(template) is not { } shelf) return true;
        if (shelf.Spawned.Count > 0) return false;
        foreach (var copy in shelf.Idle) copy.Destroy();
        return shelves.Remove(template);
    }

    /// <summary>
    /// An active copy at a world pose, with the template's scale. Null for a destroyed template or at a hard limit.
    /// </summary>
    public Node? Spawn(Node template, Vector3 position, Quaternion? rotation = null, Node? parent = null)
    {
        if (Lend(template, parent) is not { } copy) return null;
        (copy.Position, copy.Rotation) = (position, rotation ?? Quaternion.Identity);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>An active copy with the template's local pose.</summary>
    public Node? Spawn(Node template, Node? parent = null)
    {
        if (Lend(template, parent) is not { } copy) return null;
        if (template.HasRect) copy.Rect.AnchoredPosition = template.Rect.AnchoredPosition;
        else copy.LocalPosition = template.LocalPosition;
        copy.LocalRotation = template.LocalRotation;
        copy.SetActive(true);
        return copy;
    }

    public bool IsSpawned(Node? copy) => copy.IsAlive() && loans.ContainsKey(copy);

    /// <summary>Switches a copy off and puts it back under the pool's node. Anything that is not out is left alone.</summary>
    public void Despawn(Node? copy)
    {
        if (!copy.IsAlive() || !loans.Remove(copy, out var loan)) return;
        loan.Shelf.SpawnedList.Remove(copy);
        copy.SetActive(false);
        if (Node.ActiveInHierarchy) copy.SetParent(Node);
        loan.Shelf.IdleList.Add(copy);
    }

    /// <summary>Despawns after some game time, unless the copy has come back by then, even if it went out again.</summary>
    public void DespawnAfter(Node? copy, double seconds) => Schedule(copy, seconds, null);

    /// <summary>
    /// As <see cref="DespawnAfter"/>, but a copy with an animator first gets the trigger "Hide" and
    /// <paramref name="hideSeconds"/> more. A copy that is switched off by then is left alone.
    /// </summary>
    public void HideAndDespawnAfter(Node? copy, double seconds, double hideSeconds) => Schedule(copy, seconds, hideSeconds);

    protected override void OnCreate()
    {
        named[PoolName] = this;
        foreach (var options in Options) Apply(options);
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < recalls.Count; i++)
        {
            var recall = recalls[i];
            if (recall.Time > Clock.Time) continue;
            recalls.RemoveAt(i--);
            if (IsSpawned(recall.Copy) && loans[recall.Copy].Number == recall.Loan) Serve(recall);
        }
    }

    protected override void OnDestroy()
    {
        if (named.GetValueOrDefault(PoolName) == this) named.Remove(PoolName);
        foreach (var copy in shelves.Values.SelectMany(shelf => shelf.SpawnedList.Concat(shelf.IdleList))) copy.Destroy();
        Guard.Run(Destroyed);
    }

    [StartupHook]
    private static void Reset() => named.Clear();

    private void Apply(PoolOptions options)
    {
        if (!list_saveInPoolNames.Contains(options.Template.Name)) list_saveInPoolNames.Add(options.Template.Name);
        var shelf = Stock(options.Template, options.Preload);
        (shelf.Limit, shelf.ReuseOldest) = (options.Limit, options.ReuseOldest);
    }

    private Node? Lend(Node template, Node? parent)
    {
        if (!template.IsAlive()) return null;
        var shelf = Stock(template);
        while (shelf.Limit > 0 && shelf.Spawned.Count >= shelf.Limit)
        {
            if (!shelf.ReuseOldest) return null;
            Despawn(shelf.SpawnedList[0]);
        }

        if (shelf.Idle.Count == 0) shelf.IdleList.Add(NewCopy(template));
        var copy = shelf.IdleList[^1];
        shelf.IdleList.RemoveAt(shelf.IdleList.Count - 1);
        shelf.SpawnedList.Add(copy);
        loans[copy] = new Loan(shelf, ++lastLoan);
        copy.SetParent(parent ?? Node);
        copy.LocalScale = template.LocalScale;
        return copy;
    }

    private Node NewCopy(Node template)
    {
        // Copies that others destroyed are what makes new ones necessary, so this is the time to forget them.
        foreach (var lent in loans.Keys)
            if (lent.IsDestroyed) loans.Remove(lent);

        var copy = template.CloneAsTemplate();
        copy.SetActive(false);
        copy.SetParent(Node);
        return copy;
    }

    private void Schedule(Node? copy, double seconds, double? hideSeconds)
    {
        if (IsSpawned(copy)) recalls.Add(new Recall(copy!, loans[copy!].Number, Clock.Time + seconds, hideSeconds));
    }

    private void Serve(Recall recall)
    {
        if (recall.HideSeconds is not null && !recall.Copy.ActiveInHierarchy) return;
        if (recall.HideSeconds is { } seconds && recall.Copy.Get<Animator>() is { } animator)
        {
            animator.Fire("Hide");
            DespawnAfter(recall.Copy, seconds);
        }
        else Despawn(recall.Copy);
    }

    private readonly record struct Loan(PoolShelf Shelf, long Number);

    private readonly record struct Recall(Node Copy, long Loan, double Time, double? HideSeconds);
}
