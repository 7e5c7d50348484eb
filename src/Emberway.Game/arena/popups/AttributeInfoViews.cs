/*
 * Shows single cells of the role details: Bind writes ready-made text and sprites and then turns
 * the node on, and Hide turns it off. Nothing is formatted or looked up here except the quality
 * background, and unbound labels and images are skipped.
 */
namespace Emberway.Game.Arena.Popups;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Presentation.Manager;

/// <summary>An equipment or drone slot of the role details.</summary>
public sealed class UI_AttributeInfoCollectionItem : Component
{
    public Image? im_quality, im_icon;
    public Label? tx_level;

    public void Bind(string level, Sprite? icon, int quality)
    {
        tx_level?.Text = level;
        // The quality is held to 0 to 7, so 9 takes the background of 7.
        im_quality?.Sprite = UIManager.GetQualityBgFrID(Math.Clamp(quality, 0, 7));
        // Without an icon the image is switched off, so a reused slot does not keep the last one.
        if (im_icon is not null) (im_icon.Sprite, im_icon.Enabled) = (icon, icon is not null);
        Node.SetActive(true);
    }
}

/// <summary>A skill or a pet of the role details.</summary>
public sealed class UI_AttributeInfoAbilityItem : Component
{
    public Image? im_quality, im_icon;
    public Label? tx_level;

    public void Bind(string level, Sprite? icon, int quality)
    {
        tx_level?.Text = level;
        im_quality?.Sprite = UIManager.GetLobbySkillQualityBackgroundSprite(quality);
        if (im_icon is not null) (im_icon.Sprite, im_icon.Enabled) = (icon, icon is not null);
        Node.SetActive(true);
    }

    public void Hide()
    {
        // Lets go of the sprite; the next Bind sets both it and the image's Enabled again.
        im_icon?.Sprite = null;
        Node.SetActive(false);
    }
}

/// <summary>One attribute and its value.</summary>
public sealed class UI_AttributeInfoStatItem : Component
{
    public Image? im_icon;
    public Label? tx_name, tx_value;

    public void Bind(string name, string value, Sprite? icon = null)
    {
        tx_name?.Text = name;
        tx_value?.Text = value;
        if (im_icon is not null) (im_icon.Sprite, im_icon.Enabled) = (icon, icon is not null);
        Node.SetActive(true);
    }

    public void Hide() => Node.SetActive(false);
}
