namespace Emberway.Game.Presentation.Widgets;

using Emberway.Engine.Nodes;

/// <summary>
/// A row cloned from a list's template, whose parts are found by their paths below it. A missing part leaves the row
/// invalid rather than failing later, so that the list can log the broken template once and stop growing.
/// </summary>
public abstract class TemplateRow(Node root)
{
    public readonly Node obj_root = root;

    public bool IsValid { get; private set; } = true;

    protected T Part<T>(string path) where T : Component => Needed(obj_root.Find(path)?.Get<T>());

    protected T Needed<T>(T? part) where T : class
    {
        IsValid &= part is not null;
        return part!;
    }
}
