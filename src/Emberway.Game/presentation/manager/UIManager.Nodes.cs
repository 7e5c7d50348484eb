namespace Emberway.Game.Presentation.Manager;

using Emberway.Core.Assets;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Lobby.UI;

// Finding and restyling the nodes of a panel.
public sealed partial class UIManager
{
    private const int CHILD_FIND_CACHE_MAX = 2048;

    // Weak, since a destroyed node would keep its whole panel or scene, with all their textures, from being freed.
    private static readonly Dictionary<ChildCacheKey, WeakReference<Node>> _childFindCache = new(256);
    private static readonly Stack<Node> _childSearchStack = new(128);

    /// <summary>
    /// A descendant of exactly that name, active or not. The search goes depth first through the last child first.
    /// A repeated search costs next to nothing, so panels may call this on every refresh.
    /// </summary>
    public static Node? GetChild(Node? parent, string? name)
    {
        if (!parent.IsAlive() || string.IsNullOrEmpty(name)) return null;

        var key = new ChildCacheKey(parent.Id, name);
        if (_childFindCache.TryGetValue(key, out var entry))
        {
            if (entry.TryGetTarget(out var known) && known.IsAlive() && known.Name == name && known.IsWithin(parent))
                return known;
            _childFindCache.Remove(key);
        }
        if (_childFindCache.Count > CHILD_FIND_CACHE_MAX) _childFindCache.Clear();

        foreach (var child in parent.Children) _childSearchStack.Push(child);
        while (_childSearchStack.TryPop(out var node))
        {
            if (node.IsDestroyed) continue;
            if (node.Name == name)
            {
                _childSearchStack.Clear();
                _childFindCache[key] = new WeakReference<Node>(node);
                return node;
            }
            foreach (var child in node.Children) _childSearchStack.Push(child);
        }
        return null;
    }

    public static void SetImageGray(Image? image, bool gray) => image?.Effect = gray ? Effect.Grey : Effect.None;

    public static void SetImageGrayBlue(Image? image, bool gray) => image?.Effect = gray ? Effect.GreyBlue : Effect.None;

    /// <summary>Restarts or pauses the node's own tween, if it has one.</summary>
    public static void SetTweenActive(Node? node, bool active) => node.OrNull()?.Get<TweenPlayer>()?.SetPlaying(active);

    /// <summary>Has a tap on the image ask the lobby for the description of a role.</summary>
    public static void HeroHeadScriptsCanClickDes(Image image, int line)
    {
        image.TakesPointer = true;
        var clicked = image.Node.GetOrAdd<Button>().Clicked;
        clicked.Clear();
        clicked.Add(() => LobbyManager.me.OrNull()?.CallMP_PopRoleDesSet(line));
    }

    /// <summary>Removes the entries that are null or destroyed.</summary>
    public static void UpdateList<T>(List<T> list) => list.RemoveAll(entry => entry is null or Entity { IsDestroyed: true });

    /// <summary>A window never turns by itself.</summary>
    public static bool DeviceAutoRotationIsOn() => false;

    /// <summary>Destroys the children one a frame, so that a long list costs no hitch, and then hides the container.</summary>
    internal static IEnumerator<Wait> EmptyGridIE(Node grid)
    {
        for (int left = grid.Children.Count; left > 0 && grid.Children.Count > 0; left--)
        {
            var first = grid.Children[0];
            first.Destroy();
            while (first.IsAlive()) yield return Wait.Frame;
        }
        grid.SetActive(false);
    }

    private readonly record struct ChildCacheKey(int ParentId, string Name);
}
