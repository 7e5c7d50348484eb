namespace Emberway.Game.Presentation.Widgets;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Assets;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

/// <summary>A strip of tabs made of plain buttons: it moves a highlight to the selected one and recolours the labels.</summary>
public sealed class UI_Toggles : Component
{
    /// <summary>The highlight, and its place under the selected tab.</summary>
    public Node? btnSwitchLight;
    public Vector2 localV2;

    /// <summary>Only the first kind changes its font.</summary>
    public Label[] toggleTexts = [], togglePlainTexts = [];
    public Image[] toggleImages = [];
    public Color baseColor = Color.FromBytes(48, 65, 88), toColor = Color.White;

    /// <summary>Markers rest at the first place; the selected tab's child "item" goes to the second.</summary>
    public Node[] moveItems = [];
    public Vector2 movefrome, moveTo;

    /// <summary>A content grid, and where it is put on each selection.</summary>
    public Node? grid;
    public Vector2 gridResetV2 = new(2500, 0);

    /// <summary>Whether the selected label takes the font named <see cref="toggle_selectTM"/>.</summary>
    public bool b_changeTMFONT;
    public string toggle_selectTM = "";

    public void BtnSwitchChange(Node? tab)
    {
        if (!tab.IsAlive()) return;
        grid?.LocalPosition = gridResetV2.WithZ(0);
        if (btnSwitchLight is { } light)
        {
            light.SetParent(tab);
            (light.SiblingIndex, light.LocalPosition) = (0, localV2.WithZ(0));
        }
        StyleLabels(tab.GetBelow<Label>());

        foreach (var marker in moveItems) marker.LocalPosition = movefrome.WithZ(0);
        UIManager.GetChild(tab, "item")?.LocalPosition = moveTo.WithZ(0);

        foreach (var image in toggleImages) image.Color = baseColor;
        if (toggleImages.Length > 0 && tab.Children is [var first, ..]) first.Get<Image>()?.Color = toColor;
    }

    private void StyleLabels(Label? selected)
    {
        foreach (var label in toggleTexts.Concat(togglePlainTexts)) label.Color = baseColor;
        selected?.Color = toColor;

        if (!b_changeTMFONT || toggle_selectTM == "") return;
        if (BundleManager.me.OrNull()?.LoadOneAB(BundleManager.CommonBundle) is not { } fonts) return;
        foreach (var label in toggleTexts) label.Font = fonts.Load<Font>(LG.GetNomalFontName());
        selected?.Font = fonts.Load<Font>(toggle_selectTM);
    }
}
