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

    /// <summary>It shows nothing until <see cref="Enter"/>.</summary>
    public ForgeResultItemView(Node icon)
    {
        obj_root = icon;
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
        Part<Label>("tx_count").Text = $"Lv.{Math.Max(1, item.level)}";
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
