/*
 * Covers the UIManager helpers that split packed texts, name levels and find pictures, and checks
 * that the age frames match the colours of the ages' names. The lookups are compared by reference:
 * two keys that must share a picture have to return the same object. The colour check reads one
 * pixel of each frame and compares it with the name's colour through HueAndSaturation.
 */
namespace Emberway.Game.Tests.Presentation.Manager;

using Emberway.Game.Forge;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;

/// <summary>The shared readers of packed texts and the names under which the shared pictures are found.</summary>
public sealed class LookupTests : LobbyInterfaceTest
{
    [Fact]
    public void PackedListsKeepTheirPartsAndReadBadNumbersAsZero()
    {
        // Four parts give three numbers, so an index in this list need not be the index of the
        // part. The string reader keeps the empty part, and there the two agree.
        Assert.Equal([1, 0, 3], UIManager.StringToIntList("1||x|3"));
        Assert.Equal(["a", "", "b"], UIManager.StringToStringList("a||b"));
        Assert.Equal(["a"], UIManager.StringToStringList("a"));
        Assert.Equal(["k", "v"], UIManager.StringEqualToStringList("k=v"));
        Assert.Equal("1 and 1", UIManager.ReplaceF1("[f1] and [f1]", 1));

        Game.AllowError("Input string is null or empty");
        // An empty text gives null, not an empty list, and logs an error, which is allowed
        // beforehand.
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

    /// <summary>
    /// 10007 and 10009 share the number 3 and differ only in difficulty, so the number does not
    /// follow from the last digits alone.
    /// </summary>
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
        // Callers must expect null for a level of another kind.
        Assert.Null(UIManager.LevelName("1|30000"));
    }

    [Fact]
    public void PicturesAreFoundWhateverTheCaseAndQualitiesOutsideTheRangeTakeTheNearest()
    {
        // Checked first, as two missing pictures would also pass for the same one.
        Assert.NotNull(UIManager.GetQualityBgFrID(0));
        Assert.Same(UIManager.GetQualityBgFrID(0), UIManager.GetQualityBgFrID(-3));
        Assert.Same(UIManager.GetQualityBgFrID(7), UIManager.GetQualityBgFrID(12));
        Assert.Same(UIManager.GetQualityBgFrID(4), UIManager.GetQualityBg((ItemQuality)9));

        // A mythic skill's ring in the fight is its own, as its card is, not the legendary one.
        Assert.NotSame(UIManager.GetLobbySkillQualityBackgroundSprite(4), UIManager.GetLobbySkillQualityBackgroundSprite(5));
        Assert.NotNull(UIManager.GetLobbySkillQualityBackgroundSprite(5));
        Assert.Same(UIManager.GetLobbySkillQualityBackgroundSprite(5), UIManager.GetLobbySkillQualityBackgroundSprite(9));

        Assert.NotNull(UIManager.GetIconSprite("item_1"));
        Assert.Same(UIManager.GetIconSprite("item_1"), UIManager.GetIconSprite("Item_1.PNG"));
    }

    /// <summary>An equipment cell shows its age twice, in the frame and in the name's colour: the two must agree.</summary>
    [Fact]
    public void EachAgeFrameHasTheColourOfItsAgesName()
    {
        for (int rarity = 0; rarity <= 7; rarity++)
        {
            var frame = UIManager.GetQualityBgFrID(rarity)!;
            var texture = frame.Texture;
            // Uv is in fractions of the texture, so it is scaled to pixels. The sample lies at the
            // middle of the frame's width and eight tenths along its height.
            int x = (int)(frame.Uv.Center.X * texture.Width), y = (int)((frame.Uv.Y + frame.Uv.Height * 0.8f) * texture.Height);
            // Pixels lie row by row, four bytes each, of which the first three are read. In a
            // texture 100 wide, x 50 and y 10 start at byte 4200.
            var pixel = texture.ReadPixels().AsSpan((y * texture.Width + x) * 4, 3);
            var (frameHue, frameSaturation) = HueAndSaturation(pixel[0] / 255f, pixel[1] / 255f, pixel[2] / 255f);
            var name = ForgeDataTables.GetQualityColor((EquipmentRarity)rarity);
            var (nameHue, nameSaturation) = HueAndSaturation(name.R, name.G, name.B);

            Assert.True(frameSaturation > 0.3f == nameSaturation > 0.3f, $"rarity {rarity}: one of the two is grey");
            float apart = Math.Abs(frameHue - nameHue);
            // Hue is a circle, so 355 and 5 are 10 apart, not 350. A grey has no meaningful hue
            // and is skipped.
            if (nameSaturation > 0.3f) Assert.True(Math.Min(apart, 360 - apart) < 12, $"rarity {rarity}: hues {frameHue} and {nameHue}");
        }
    }

    private static (float Hue, float Saturation) HueAndSaturation(float r, float g, float b)
    {
        float max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b)), range = max - min;
        // Greys and black leave here, which also keeps the divisions below from dividing by zero.
        if (range <= 0) return (0, 0);
        float hue = max == r ? (g - b) / range % 6 : max == g ? (b - r) / range + 2 : (r - g) / range + 4;
        // Adding 360 brings a negative hue into range: (1, 0, 0.5) gives -0.5, then -30, then 330.
        return ((hue * 60 + 360) % 360, range / max);
    }
}
