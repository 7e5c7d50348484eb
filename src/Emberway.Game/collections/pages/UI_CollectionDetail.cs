namespace Emberway.Game.Collections.Pages;

using System.Globalization;
using System.Text;
using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Effects;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;

/// <summary>
/// "MP_CollectionDetail": the card of one skill, pet, egg or research node. It draws the model that the page built,
/// runs the model's callbacks when a button is pressed, and, when the model asks, draws a fresh one once a second.
/// </summary>
public sealed class UI_CollectionDetail : Component
{
    public const string PanelName = "MP_CollectionDetail";

    /// <summary>The sound of an upgrade among the interface sounds.</summary>
    public const int UpgradeSound = 4;

    /// <summary>The upgrade label's ink, whatever the state: dark green on the green button.</summary>
    public static readonly Color UpgradeLabelColor = Color.FromBytes(40, 66, 8);

    /// <summary>The videos that a research's speed-up counts, as its badges name them.</summary>
    public const string AdPriceKey = "research_accelerate";
    private const float UpgradeEffectScale = 1.5f;

    public Button? btn_close, btn_upgrade, btn_equip, btn_complete;
    public Image? im_quality, im_icon, im_upgradeButton, im_completeItem;
    public Node? obj_equipped, obj_iconLight;
    public Label? tx_title, tx_qualityAndName, tx_level, tx_progress, tx_description, tx_status, tx_upgrade, tx_equip,
        tx_completeDescription, tx_completeCost;
    public Slider? slider_progress;

    private CollectionDetailViewData? viewData;
    private Sprite? sp_defaultQuality;
    private double nextRefreshTime;

    public void InitMe(CollectionDetailViewData? data)
    {
        UIEffectManager.ReleaseCollectionIconEffect(im_quality?.Node);
        BindButtons();
        ApplyData(data);
    }

    public void ApplyData(CollectionDetailViewData? data)
    {
        viewData = data;
        if (data is null)
        {
            Log.Error("[CollectionDetail] 详情数据为空。");
            Close();
            return;
        }
        im_quality?.Sprite = data.QualityBackgroundSprite ?? sp_defaultQuality;
        if (im_icon is not null)
        {
            (im_icon.Sprite, im_icon.KeepAspect, im_icon.Enabled) = (data.Icon, true, data.Icon is not null);
        }
        Show(obj_equipped, data.IsEquipped);
        Show(obj_iconLight, data.IconOnLight && data.Icon is not null);

        tx_title?.Text = data.Title;
        tx_qualityAndName?.Text = data.DisplayName;
        tx_level?.Text = data.LevelText;
        if (tx_progress is not null)
        {
            tx_progress.Text = data.ProgressText;
            bool unmet = data.UseProgressRequirementColor && !data.IsMaximumLevel && !data.CanUpgrade;
            tx_progress.Color = unmet ? UIManager.color_red : UIManager.color_white;
            Show(tx_progress.Node, data.ShowProgress);
        }
        if (slider_progress is not null)
        {
            Show(slider_progress.Node, data.ShowProgress);
            (slider_progress.Min, slider_progress.Max) = (0, 1);
            slider_progress.Value = Maths.Clamp01(data.ProgressNormalized);
        }
        tx_description?.Text = data.Description;
        tx_status?.Text = "";

        Show(btn_upgrade?.Node, data.ShowUpgradeButton && !data.ShowCompleteButton);
        Show(btn_complete?.Node, data.ShowCompleteButton);
        ApplyCompleteBlock(data);

        if (tx_upgrade is not null)
        {
            string label = data.UpgradeButtonText != "" ? data.UpgradeButtonText
                : LG.St(data.IsMaximumLevel ? "L_yimanji" : "L_shengji");
            (tx_upgrade.Text, tx_upgrade.Color) = (FormatButtonText(label), UpgradeLabelColor);
        }
        UIManager.SetImageGray(im_upgradeButton, false);

        Show(btn_equip?.Node, data.ShowEquipButton);
        tx_equip?.Text = FormatButtonText(data.EquipButtonText != "" ? data.EquipButtonText
            : LG.St(data.IsEquipped ? "L_loc_unequip" : "L_zhuangbei"));
        nextRefreshTime = Clock.RealTime + 1;
    }

    /// <summary>Upgrade, or the complete button, which stands in its place.</summary>
    public void BtnUpgrade()
    {
        if (viewData is not { } data)
        {
            ShowPrompt("L_tip_errcaozuopf");
            return;
        }
        if (data.GetLatestData is { } latest)
        {
            if (latest() is not { } fresh)
            {
                ShowPrompt("L_tip_errcaozuopf");
                return;
            }
            ApplyData(fresh);
            data = fresh;
        }
        if (data.IsMaximumLevel || !data.CanUpgrade)
        {
            string message = data.UpgradeUnavailableText != "" ? data.UpgradeUnavailableText
                : LG.St(data.IsMaximumLevel ? "L_loc_max_reached" : "L_needitemno");
            // A reason that the card already gives in red is not written under it a second time; the toast still
            // answers the press.
            tx_status?.Text = data.Description.Contains(message, StringComparison.Ordinal) ? "" : message;
            ShowPrompt(message);
            return;
        }
        if (data.TryUpgrade is { } attempt)
        {
            if (!attempt()) return;
            if (data.PlayDefaultUpgradeAudioOnSuccess) AudioControl.me.OrNull()?.GoGUIAudioFormChild(UpgradeSound);
            if (data.PlayUpgradeEffectOnSuccess && im_quality is not null)
                UIEffectManager.PlayCollectionIconEffect(im_quality.Node, upgrade: true, UpgradeEffectScale);
            if (data.CloseAfterUpgradeAction) Close();
            else if (data.GetLatestData?.Invoke() is { } after) ApplyData(after);
            return;
        }
        if (data.UpgradeAction is { } action)
        {
            if (data.CloseAfterUpgradeAction) Close();
            action();
            return;
        }
        ShowPrompt("L_tip_errcaozuopf");
    }

    /// <summary>The popup gives way before the equip runs, so that the page shows what changed.</summary>
    public void BtnEquip()
    {
        if (viewData?.EquipOrUnequip is not { } equip)
        {
            ShowPrompt("L_tip_errcaozuopf");
            return;
        }
        Close();
        equip();
    }

    public void BtnClose() => Close();

    /// <summary>
    /// In English every letter outside rich-text tags is a capital, as the buttons are; other languages keep their text.
    /// </summary>
    public static string FormatButtonText(string text)
    {
        if (string.IsNullOrEmpty(text) || !string.Equals(PlayFabManager.language, "English", StringComparison.Ordinal)) return text;
        var upper = new StringBuilder(text.Length);
        bool inTag = false;
        foreach (char c in text)
        {
            if (c == '<') inTag = true;
            upper.Append(inTag ? c : char.ToUpperInvariant(c));
            if (c == '>') inTag = false;
        }
        return upper.ToString();
    }

    /// <summary>The item's icon; none for an id outside the item table.</summary>
    public static Sprite? GetItemIcon(int itemID) => ItemTable.Row(itemID).icon;

    /// <summary>A toast of a term, or of a text that is already the player's.</summary>
    public static void ShowPrompt(string text) => Prompts.Term(text);

    protected override void OnCreate() => sp_defaultQuality = im_quality?.Sprite;

    /// <summary>A model that asks for it is drawn afresh once a second; one that cannot be built leaves the last on screen.</summary>
    protected override void OnFrame()
    {
        if (viewData is not { RefreshEverySecond: true } data || Clock.RealTime < nextRefreshTime || UIManager.IsClosed(Node)) return;
        nextRefreshTime = Clock.RealTime + 1;
        if (data.GetLatestData?.Invoke() is { } fresh) ApplyData(fresh);
    }

    protected override void OnEnable() => Localization.Changed += Retranslate;

    protected override void OnDisable()
    {
        Localization.Changed -= Retranslate;
        Forget();
    }

    /// <summary>
    /// Every text of the model was written in the language of its day: a new language needs a model built afresh. A model
    /// that cannot rebuild itself is drawn again, so that at least the popup's own labels follow.
    /// </summary>
    private void Retranslate() => Redraw();

    /// <summary>
    /// Draws the open popup afresh from its model's latest state, as when what it shows has changed under it; a model that
    /// cannot rebuild itself is drawn again as it was.
    /// </summary>
    public void Redraw()
    {
        if (viewData is not { } data || UIManager.IsClosed(Node)) return;
        ApplyData(data.GetLatestData?.Invoke() ?? data);
    }

    private void Close()
    {
        UIManager.uiManager.OrNull()?.CloseOnceUI(PanelName);
        Forget();
    }

    private void Forget()
    {
        UIEffectManager.ReleaseCollectionIconEffect(im_quality?.Node);
        viewData = null;
        nextRefreshTime = 0;
    }

    private void BindButtons()
    {
        btn_close?.Clicked.Set(BtnClose);
        btn_upgrade?.Clicked.Set(BtnUpgrade);
        btn_equip?.Clicked.Set(BtnEquip);
        btn_complete?.Clicked.Set(BtnUpgrade);
    }

    /// <summary>The label, the price and its item while the complete button shows; in the ad edition a badge for the price.</summary>
    private void ApplyCompleteBlock(CollectionDetailViewData data)
    {
        bool shown = data.ShowCompleteButton;
        tx_completeDescription?.Text = shown ? FormatButtonText(data.CompleteButtonText) : "";
        if (im_completeItem is not null)
        {
            var icon = shown ? GetItemIcon(data.CompleteItemID) : null;
            (im_completeItem.Sprite, im_completeItem.KeepAspect) = (icon, true);
            Show(im_completeItem.Node, icon is not null && !data.CompleteUsesAD);
        }
        if (tx_completeCost is null) return;
        tx_completeCost.Text = shown ? data.CompleteCost.ToString(CultureInfo.InvariantCulture) : "";
        tx_completeCost.Color = data.CanAffordComplete ? UIManager.color_white : UIManager.color_red;
        StoreGiftPackCatalog.RefreshADPrice(tx_completeCost, AdPriceKey, 1, shown && data.CompleteUsesAD);
    }

    private static void Show(Node? node, bool shown)
    {
        if (node is not null && node.Active != shown) node.SetActive(shown);
    }
}
