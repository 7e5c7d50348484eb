namespace Emberway.Game.Tests.Presentation.Popups;

using Emberway.Core.Maths;
using Emberway.Engine.UI;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Rules.Data.Tables;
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
            Assert.True(TextContrast.Between(row.tx_quality.Color, ground) >= 3, $"{row.tx_quality.Text} hardly shows on its row");
        }
    }

    /// <summary>
    /// With the account's state in, a summon table that cannot be read is said to be missing, rather than still loading,
    /// which the player would be told for ever: the summon levels gone, or a quality without its row, whose chance could
    /// stand under no name.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ChancesWhoseTableCannotBeReadAreSaidToBeMissing(bool pet)
    {
        StartAt(5, 11);
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        Assert.True(pet ? PetCollectionProgress.HasServerData : SkillCollectionProgress.HasServerData);
        var save = SaveManager.me!;
        if (pet)
        {
            var damaged = new PetQualityDataClassObject();
            damaged.SetRows(save.dataPetQuality!.Table.Rows.Select(row => row.quality == 0 ? save.dataPetQuality.Table.Rows[1] : row));
            save.dataPetQuality = damaged;
        }
        else save.dataSkillSummon = null;

        UIManager.uiManager!.CallSummonProbabilityPop(pet);
        Game.Run(0.3);
        Assert.True(Game.ShowsText(LG.St(UI_PopLong.ConfigMissingTerm(pet))));
        Assert.False(Game.Shows("MP_PopLong/tx_probabilityLevel"));
    }
}
