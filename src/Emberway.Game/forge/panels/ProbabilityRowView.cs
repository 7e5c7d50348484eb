namespace Emberway.Game.Forge.Panels;

using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;

/// <summary>The odds of one age, at this forge level and at the next.</summary>
public sealed class ProbabilityRowView : Component
{
    private const float PulseScale = 1.1f;
    private const float PulseSeconds = 0.4f;

    public Image im_light = null!;
    public Label tx_age = null!, tx_currentProbability = null!, tx_nextProbability = null!;

    /// <summary>Dims an age that neither level can make.</summary>
    public Node obj_outOfReach = null!;
    public Color risingColor = Color.White;

    public void Show(int age, double current, double next)
    {
        tx_age.Text = ForgeDataTables.GetQualityName(age) ?? "";
        tx_currentProbability.Text = ForgePanels.FormatOdds(current);
        tx_nextProbability.Text = ForgePanels.FormatOdds(next);
        tx_nextProbability.Color = next > current ? risingColor : Color.White;
        obj_outOfReach.SetActive(current <= 0 && next <= 0);
    }

    /// <summary>Has the row swell and light up once, at that time of the chain.</summary>
    public void AddPulse(TweenChain chain, float start) => chain
        .At(start, () => im_light.Node.SetActive(true))
        .At(start, Node.TweenScale(PulseScale, PulseSeconds / 2).Eased(Ease.InOutSine).Yoyo(2))
        .At(start, im_light.TweenAlpha(1, PulseSeconds / 2).Eased(Ease.InOutSine).Yoyo(2));

    public void ResetPulse()
    {
        Node.LocalScale = Vector3.One;
        im_light.Alpha = 0;
        im_light.Node.SetActive(false);
    }
}
