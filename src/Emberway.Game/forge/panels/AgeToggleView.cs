/*
 * Fills one row with an age's emblem, name and odds through Show, then reports through IsChosen
 * whether that age is picked.
 */
namespace Emberway.Game.Forge.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Rules.Forge;

/// <summary>One of the ages at which auto forge can be told to stop.</summary>
public sealed class AgeToggleView : Component
{
    /// <summary>
    /// The slot's part of an icon id, added to age times 10000, so age 3 gives 30000 plus this.
    /// </summary>
    private const int HelmetOfAge = (int)EquipmentSlot.Helmet * 100;

    public Toggle toggle_age = null!;
    public Image im_background = null!, im_emblem = null!;
    public Label tx_name = null!, tx_probability = null!;

    public int Age { get; private set; }

    /// <summary>
    /// A row whose node is inactive counts as not chosen, even if its toggle was left on.
    /// </summary>
    public bool IsChosen => Node.Active && toggle_age.IsOn;

    public void Show(int age, double weight, Sprite background, bool chosen)
    {
        Age = age;
        toggle_age.SetSilently(chosen);
        im_background.Sprite = background;
        im_emblem.Sprite = ForgePanels.LoadIcon(age * 10000 + HelmetOfAge);
        tx_name.Text = ForgeDataTables.GetQualityName(age) ?? "";
        tx_probability.Text = ForgePanels.FormatOdds(weight);
    }
}
