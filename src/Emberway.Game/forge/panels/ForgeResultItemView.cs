namespace Emberway.Game;

/// <summary>One icon of the forge tray's result grid.</summary>
internal sealed class ForgeResultItemView
{
    private const float ResultIconScale = 0.58f;

    /// <summary>The forged item that it stands for, even while it shows the one that this has displaced.</summary>
    public readonly string sourceInstanceID;

    private readonly Node obj_root;

    public ForgeResultItemView(Node icon, ForgeEquipmentInstance item)
    {
        (obj_root, sourceInstanceID, equipment) = (icon, item.instanceId, item);
        icon.Name = $"ForgeResult_{item.instanceId}";
        Shrink();

        // Taps belong to the grid as a whole.
        icon.Get<Button>()?.Enabled = false;
        icon.Get<UI_Description>()?.Enabled = false;
        foreach (var graphic in icon.GetAllBelow<Graphic>(includeInactive: true)) graphic.TakesPointer = false;
        icon.FindBelow("tx_title")?.SetActive(false);
        icon.FindBelow("effect")?.SetActive(true);
        Show(item);
    }

    /// <summary>A copy of the item as it was last shown.</summary>
    public ForgeEquipmentInstance equipment { get; private set; }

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

    public void Destroy()
    {
        obj_root.SetActive(false);
        obj_root.Destroy();
    }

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
