namespace Emberway.Game.Forge.Panels;

using Emberway.Engine.Nodes;
using Emberway.Engine.Particles;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation.Descriptions;
using Emberway.Game.Presentation.Rewards;
using Emberway.Rules.Forge;

/// <summary>One icon of the forge tray's result grid.</summary>
internal sealed class ForgeResultItemView
{
    private const float ResultIconScale = 0.58f;

    private readonly Node obj_root;
    private readonly Label tx_count;
    private readonly float templateLevelFontSize;
    private readonly Vector2 templateLevelSize;
    private float levelFontSize;

    /// <summary>It shows nothing until <see cref="Enter"/>.</summary>
    public ForgeResultItemView(Node icon)
    {
        obj_root = icon;
        tx_count = Part<Label>("tx_count");
        (templateLevelFontSize, templateLevelSize) = (tx_count.FontSize, tx_count.Node.Rect.SizeDelta);
        levelFontSize = templateLevelFontSize;
        Shrink();

        // Taps belong to the grid as a whole.
        icon.Get<Button>()?.Enabled = false;
        icon.Get<UI_Description>()?.Enabled = false;
        foreach (var graphic in icon.GetAllBelow<Graphic>(includeInactive: true)) graphic.TakesPointer = false;
        icon.FindBelow("tx_title")?.SetActive(false);
        icon.FindBelow("effect")?.SetActive(true);
    }

    public Node Root => obj_root;

    /// <summary>The forged item that it stands for, even while it shows the one that this has displaced.</summary>
    public string sourceInstanceID { get; private set; } = "";

    /// <summary>A copy of the item as it was last shown.</summary>
    public ForgeEquipmentInstance equipment { get; private set; } = null!;

    /// <summary>Pops up at the end of the grid, for a newly forged item.</summary>
    public void Enter(ForgeEquipmentInstance item)
    {
        sourceInstanceID = item.instanceId;
        obj_root.Name = $"ForgeResult_{item.instanceId}";
        obj_root.MoveToFront();
        obj_root.SetActive(true);
        obj_root.Get<TweenPlayer>()?.Restart();
        if (obj_root.GetBelow<Particles>() is { } twinkles)
        {
            twinkles.Stop(clear: true);
            twinkles.Play();
        }
        Show(item);
    }

    public void Show(ForgeEquipmentInstance item)
    {
        equipment = item.Clone();
        ForgePanels.DrawItem(item, Part<Image>("im_icon"), Part<Image>("im_quality"));
        tx_count.Text = $"Lv.{Math.Max(1, item.level)}";
        FitLevel();
    }

    /// <summary>
    /// Keeps the level as large on the screen as <paramref name="screenFontSize"/> however small the grid draws the icon:
    /// the label then takes the icon's whole width, or a little more where its letters need it, and as much more of its
    /// height as they do.
    /// </summary>
    /// <param name="gridScale">The grid's own scale, by which the icon is drawn besides its shrink.</param>
    public void FitLevel(float gridScale, float screenFontSize)
    {
        levelFontSize = Math.Max(templateLevelFontSize, screenFontSize / (ResultIconScale * gridScale));
        FitLevel();
    }

    private void FitLevel()
    {
        tx_count.FontSize = levelFontSize;
        if (levelFontSize <= templateLevelFontSize)
        {
            tx_count.Node.Rect.SizeDelta = templateLevelSize;
            return;
        }
        float width = tx_count.Measure(float.PositiveInfinity).X - obj_root.Rect.Width;
        tx_count.Node.Rect.SizeDelta = new(Math.Max(0, width), templateLevelSize.Y * levelFontSize / templateLevelFontSize);
    }

    public void PlaySellBurst(long gold)
    {
        if (gold > 0) GoldActionManager.Action_ShowForgeSellGoldBurst?.Invoke(obj_root, gold);
    }

    public void Hide() => obj_root.SetActive(false);

    private T Part<T>(string name) where T : class => obj_root.FindBelow(name)!.Require<T>();

    /// <summary>The template's entrance is made for its full size, and has to shrink with it.</summary>
    private void Shrink()
    {
        obj_root.LocalScale = new Vector3(ResultIconScale);
        foreach (var tween in obj_root.GetAllBelow<TweenPlayer>(includeInactive: true))
        {
            if (tween.Kind != TweenKind.Scale || tween.Subject != obj_root) continue;
            tween.Value *= ResultIconScale;
            tween.RealTime = true;
            tween.Rebuild();
        }
    }
}
