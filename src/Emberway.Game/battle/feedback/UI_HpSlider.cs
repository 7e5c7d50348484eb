namespace Emberway.Game.Battle.Feedback;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Game.Presentation.Widgets;

/// <summary>The picture of a health bar: a fill, and behind it a pale one that trails each loss.</summary>
public sealed class UI_HpSlider : Component
{
    public Image? blood;
    public UI_FillAmoutWhite? whiteFill;

    /// <param name="b_resetWhite">Moves the trailing fill there at once.</param>
    public void SetFillAmount(float fillAmount, bool b_resetWhite)
    {
        if (!blood.IsAlive()) return;
        blood.Amount = fillAmount;
        if (b_resetWhite) (whiteFill ??= Node.GetBelow<UI_FillAmoutWhite>(includeInactive: true))?.ResetToTarget();
    }

    public void BloodChangeToRed() => blood?.Color = new Color(0.86f, 0.06f, 0);

    public void BloodChangeToReset() => blood?.Color = new Color(0.4f, 0.71f, 0.29f);
}
