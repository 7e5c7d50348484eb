namespace Emberway.Game.Tests.Presentation.Manager;

using Emberway.Engine.Input;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Data.Tables;

/// <summary>The shared readers of packed texts and the names under which the shared pictures are found.</summary>
public sealed class LookupTests : LobbyInterfaceTest
{
    [Fact]
    public void PackedListsKeepTheirPartsAndReadBadNumbersAsZero()
    {
        Assert.Equal([1, 0, 3], UIManager.StringToIntList("1||x|3"));
        Assert.Equal(["a", "", "b"], UIManager.StringToStringList("a||b"));
        Assert.Equal(["a"], UIManager.StringToStringList("a"));
        Assert.Equal(["k", "v"], UIManager.StringEqualToStringList("k=v"));
        Assert.Equal("1 and 1", UIManager.ReplaceF1("[f1] and [f1]", 1));

        Game.AllowError("Input string is null or empty");
        Assert.Null(UIManager.StringToIntList(""));
    }

    [Theory]
    [InlineData("0", true)]
    [InlineData("255", true)]
    [InlineData("256", false)]
    [InlineData("-1", false)]
    [InlineData("s12", false)]
    public void OnlyTheFirstTwoHundredAndFiftySixNumbersAreItems(string key, bool item) =>
        Assert.Equal(item, UIManager.B_IsNumber(key));

    [Theory]
    [InlineData("1|10000", "1", "L_putong", "BFF1FF")]
    [InlineData("1|10004", "2", "L_kunnan", "ECCD90")]
    [InlineData("1|10007", "3", "L_kunnan", "ECCD90")]
    [InlineData("1|10009", "3", "L_emeng", "FFB9AC")]
    public void AChallengeIsNamedByItsNumberAndDifficulty(string level, string number, string difficulty, string color) =>
        Assert.Equal(
            $"<color=#7895FF>{LG.St("L_tiaozhan")}{number}(<color=#{color}>{LG.St(difficulty)}</color>)</color>",
            UIManager.LevelName(level));

    [Fact]
    public void TowerFloorsCountFromOneAndOtherLevelsHaveNoTitle()
    {
        Assert.Contains(UIManager.ReplaceF1(LG.St("L_lv_layer"), 1), UIManager.LevelName("1|40000"));
        Assert.Null(UIManager.LevelName("1|30000"));
    }

    [Fact]
    public void PicturesAreFoundWhateverTheCaseAndQualitiesOutsideTheRangeTakeTheNearest()
    {
        Assert.NotNull(UIManager.GetQualityBgFrID(0));
        Assert.Same(UIManager.GetQualityBgFrID(0), UIManager.GetQualityBgFrID(-3));
        Assert.Same(UIManager.GetQualityBgFrID(7), UIManager.GetQualityBgFrID(12));
        Assert.Same(UIManager.GetQualityBgFrID(4), UIManager.GetQualityBg((ItemQuality)9));

        Assert.NotNull(UIManager.GetIconSprite("item_1"));
        Assert.Same(UIManager.GetIconSprite("item_1"), UIManager.GetIconSprite("Item_1.PNG"));
    }
}
