namespace Emberway.Engine.Scenes;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>The one active scene, the nodes kept across scenes, and searches over both.</summary>
public static class Scenes
{
    private static SceneLoad? pending;

    /// <summary>Raised when a scene has become the active one: after its components are enabled, before they start.</summary>
    public static event Action<Scene>? Loaded;

    /// <summary>Raised just before <see cref="Loaded"/>, with the old scene and the new.</summary>
    public static event Action<(Scene Old, Scene New)>? ActiveChanged;

    /// <summary>Finds a scene's content by name: a template whose children become the scene's roots.</summary>
    public static Func<string, Node?> Source { get; set; } = _ => null;

    public static Scene Active { get; private set; } = new("", -1);

    /// <summary>Holds the trees that outlive scene loads.</summary>
    public static Scene Kept { get; private set; } = new("kept", -1);

    public static bool CanLoad(string name) => Source(name) is not null;

    /// <summary>Replaces the active scene at the start of the next frame.</summary>
    public static void Load(string name) => Begin(name, SceneLoad.Ready);

    /// <inheritdoc cref="Load(string)"/>
    public static void Load(int index) => Load(App.Host.SceneNames[index]);

    /// <summary>Replaces the active scene within a few frames. Null, and an error in the log, for an unknown scene.</summary>
    public static SceneLoad? LoadAsync(string name) => Begin(name, 0);

    /// <inheritdoc cref="LoadAsync(string)"/>
    public static SceneLoad? LoadAsync(int index) => LoadAsync(App.Host.SceneNames[index]);

    /// <summary>Replaces the active scene inside this call. For hosts and tools, between frames.</summary>
    public static void LoadNow(string name)
    {
        Load(name);
        AdvanceLoad();
    }

    /// <summary>The first node of a name, depth first.</summary>
    public static Node? Find(string name, bool includeInactive = false) =>
        Search(root => FindIn(root, name, includeInactive), includeInactive);

    /// <summary>The first component of a class or interface.</summary>
    public static T? Find<T>(bool includeInactive = false) where T : class =>
        Search(root => root.GetBelow<T>(includeInactive), includeInactive);

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var root in Roots(includeInactive)) root.CollectBelow(found, includeInactive);
        return found;
    }

    internal static void Reset()
    {
        (Active, Kept) = (new Scene("", -1), new Scene("kept", -1));
        (pending, Loaded, ActiveChanged) = (null, null, null);
        Source = _ => null;
    }

    internal static void AdvanceLoad()
    {
        if (pending is not { } load) return;
        load.Progress = MathF.Min(SceneLoad.Ready, load.Progress + SceneLoad.Ready / 2);
        if (load.Progress < SceneLoad.Ready || !load.MayEnter) return;

        pending = null;
        var old = Active;
        Empty(old);
        Active = new Scene(load.Name, App.Host.SceneNames.ToList().IndexOf(load.Name));
        load.Content.SpillInto(Active);
        (load.Progress, load.IsDone) = (1, true);
        Guard.Run(ActiveChanged, (old, Active));
        Guard.Run(Loaded, Active);
    }

    internal static void DestroyAll()
    {
        Empty(Active);
        Empty(Kept);
    }

    private static SceneLoad? Begin(string name, float progress)
    {
        if (Source(name) is not { } content)
        {
            Log.Error($"[Scenes] There is no scene \"{name}\" to load");
            return null;
        }

        // Whoever waits for the load that this one replaces must not wait for ever.
        pending?.IsDone = true;
        return pending = new SceneLoad(name, content.CloneAsTemplate(), progress);
    }

    private static void Empty(Scene scene)
    {
        while (scene.RootList.Count > 0) scene.RootList[0].DestroyNow();
    }

    private static IEnumerable<Node> Roots(bool includeInactive) =>
        Active.Roots.Concat(Kept.Roots).Where(root => includeInactive || root.Active);

    private static T? Search<T>(Func<Node, T?> searchTree, bool includeInactive) where T : class =>
        Roots(includeInactive).Select(searchTree).FirstOrDefault(match => match is not null);

    private static Node? FindIn(Node node, string name, bool includeInactive)
    {
        if (node.Name == name) return node;
        foreach (var child in node.Children)
            if ((includeInactive || child.Active) && FindIn(child, name, includeInactive) is { } match) return match;
        return null;
    }
}
