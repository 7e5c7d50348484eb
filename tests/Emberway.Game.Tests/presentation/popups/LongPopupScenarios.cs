namespace Emberway.Game.Tests.Presentation.Popups;

using Emberway.Core.Maths;
using Emberway.Engine.UI;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Tests.Lobby.Battle;

public sealed class LongPopupScenarios : BattleScenario
{
    /// <summary>Each quality's name stands out from its row's dark plate, the deep purple and red ones too.</summary>
    [Fact]
    public void EveryQualityNameOfTheChancesReadsOnItsRow()
    {
        StartAt(5, 11);
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        Game.Tap("btn_out_skills");
        Game.WaitUntil(() => Game.Shows("tab_pets"));
        Game.Tap("tab_pets");
        Game.WaitUntil(() => Game.Shows("btn_odds"));
        Game.Tap("btn_odds");
        Game.WaitUntil(() => Game.Shows("MP_PopLong/row5/quality"));

        foreach (var row in Game.Find("MP_PopLong").Require<UI_PopLong>().probabilityRows)
        {
            var plate = row.im_background.Node.Find("plate")!.Require<Image>().Color;
            var ground = Color.Lerp(row.im_background.Color, plate.WithAlpha(1), plate.A);
            Assert.True(Contrast(row.tx_quality.Color, ground) >= 3, $"{row.tx_quality.Text} hardly shows on its row");
        }
    }

    private static float Contrast(Color a, Color b)
    {
        static float Luminance(Color c)
        {
            var linear = c.GammaToLinear();
            return 0.2126f * linear.R + 0.7152f * linear.G + 0.0722f * linear.B;
        }
        var (light, dark) = (MathF.Max(Luminance(a), Luminance(b)), MathF.Min(Luminance(a), Luminance(b)));
        return (light + 0.05f) / (dark + 0.05f);
    }
}
