/*
 * Clones effect templates from uiEffects onto interface nodes and sees to their end. The
 * CallUIEffectFrmChild overloads pass through CreatEF, which places the clone, and Expire, which
 * either times its destruction or keeps it in saveUIEffectList. DestroyAllUIEffect empties that
 * list and also ends the icon bursts, which are tracked separately.
 */
namespace Emberway.Game.Presentation.Effects;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Presentation.Manager;

/// <summary>Plays effects on pieces of the interface. This part makes them from its own templates, by index.</summary>
public sealed partial class UIEffectManager : Component
{
    /// <summary>As a life: the effect stays until <see cref="DestroyAllUIEffect"/>.</summary>
    public const float Kept = 99;

    public static UIEffectManager? me;

    public Node?[] uiEffects = [];

    /// <summary>Added to the position of each effect.</summary>
    public Vector3 pos = new(0, 0, 500);

    private readonly List<Node> saveUIEffectList = [];

    /// <summary>
    /// Kept becomes null here, so Expire lists the effect instead of timing it; a life of 2 stays 2
    /// seconds.
    /// </summary>
    public void CallUIEffectFrmChild(int index, Node parent, float life) =>
        Expire(CreatEF(index, parent, Vector3.Zero), life == Kept ? null : life);

    public void CallUIEffectFrmChild(int index, Node parent, Vector3 offset, float life) =>
        Expire(CreatEF(index, parent, offset), life);

    public void CallUIEffectFrmChild(int index, Node parent, Vector3 offset, float scale, float life)
    {
        var effect = CreatEF(index, parent, offset);
        effect?.LocalScale *= scale;
        Expire(effect, life);
    }

    /// <summary>
    /// CreatEF runs only after the delay, so a parent that is gone by then yields no effect.
    /// </summary>
    public void CallUIEffectFrmChildDelay(int index, Node parent, Vector3 offset, float life, float delay) =>
        After(delay, () => CallUIEffectFrmChild(index, parent, offset, life));

    /// <summary>At a place on the screen, above everything. Without a life it is kept.</summary>
    public void CallUIEffectFrmChild(int index, Vector3 position, float? life = null)
    {
        var effect = CreatEF(index, UIManager.uiManager?.staticCanvas.Node, Vector3.Zero);
        // Replaces the position set by CreatEF: with the default pos, (10, 20, 0) becomes (10, 20,
        // 500).
        effect?.Position = position + pos;
        Expire(effect, life);
    }

    public void DestroyAllUIEffect()
    {
        ReleaseAllCollectionEffects();
        // A kept effect may already be gone, hence the check; timed effects are not in this list.
        foreach (var effect in saveUIEffectList) effect.OrNull()?.Destroy();
        saveUIEffectList.Clear();
    }

    /// <summary>
    /// An index outside the array counts as null too, so CreatEF skips it without throwing.
    /// </summary>
    public bool B_IsNull(int index) => uiEffects.ElementAtOrDefault(index) is null;

    protected override void OnCreate() => me = this;

    protected override void OnDestroy()
    {
        // A newer manager that has taken over me keeps its place.
        if (me == this) me = null;
    }

    private Node? CreatEF(int index, Node? parent, Vector3 offset)
    {
        if (B_IsNull(index) || !parent.IsAlive()) return null;
        var effect = uiEffects[index]!.Clone(parent);
        (effect.LocalPosition, effect.LocalScale) = (pos + offset, Vector3.One);
        effect.SetActive(true);
        return effect;
    }

    private void Expire(Node? effect, float? life)
    {
        if (life is { } seconds) effect?.Destroy(seconds);
        else if (effect is not null) saveUIEffectList.Add(effect);
    }

    [StartupHook]
    private static void ResetStatics() => me = null;
}
