namespace Emberway.Game.Presentation.Language;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Game.Assets;

/// <summary>Keeps a label in the font of the active language.</summary>
public sealed class UI_LocalizedFont : Component
{
    public enum Style { Medium, NoOutline }

    // Disabled ones stay in it, so that they are right when they show again.
    private static readonly HashSet<UI_LocalizedFont> set_bindings = [];

    /// <summary>The label on the same node, unless content names another.</summary>
    public Label? tx_target;

    [Authored] public Style FontStyle { get; set; }

    public static void RefreshLoadedBindings()
    {
        foreach (var binding in set_bindings) binding.Apply();
    }

    [StartupHook]
    private static void ResetBindings() => set_bindings.Clear();

    protected override void OnEnable()
    {
        tx_target ??= Node.Get<Label>();
        set_bindings.Add(this);
        Apply();
    }

    protected override void OnDestroy() => set_bindings.Remove(this);

    private void Apply()
    {
        if (BundleManager.me.OrNull()?.GetLanguageFont(FontStyle) is { } font) tx_target.OrNull()?.Font = font;
    }
}
