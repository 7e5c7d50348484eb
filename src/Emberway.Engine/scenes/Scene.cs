namespace Emberway.Engine.Scenes;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;

/// <summary>The trees of nodes that are loaded and dropped together.</summary>
public sealed class Scene(string name, int index)
{
    public string Name { get; } = name;

    /// <summary>Its place in <see cref="Host.SceneNames"/>, or -1.</summary>
    public int Index { get; } = index;

    public ListView<Node> Roots => new(RootList);

    internal List<Node> RootList { get; } = [];
}

/// <summary>A scene load that takes a few frames.</summary>
public sealed class SceneLoad : IOperation
{
    internal const float Ready = 0.9f;

    internal SceneLoad(string name, Node content, float progress) => (Name, Content, Progress) = (name, content, progress);

    public string Name { get; }

    /// <summary>Climbs to 0.9, where it stays while <see cref="MayEnter"/> is off, and is 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool MayEnter { get; set; } = true;
    public bool IsDone { get; internal set; }

    internal Node Content { get; }
}
