/*
 * Checks that GetEarliestAppearanceAge returns the lowest matching age from a fixed table, and 0
 * for a null, empty, "null" or unlisted name.
 */
namespace Emberway.Game.Tests.Lobby.Animation;

using Emberway.Game.Lobby.Animation;
using Emberway.Rules.Data.Tables;

public sealed class AppearanceAgeTests
{
    /// <summary>
    /// Age 4 stands before age 3 for the same skin, so returning the first matching row would give
    /// 4 where 3 is expected. A blank and a "0" texture name are mixed in.
    /// </summary>
    private static readonly ForgeEquipmentDataClass[] Rows =
    [
        new() { age = 1, appearanceTextureName = "" },
        new() { age = 2, appearanceTextureName = "0" },
        new() { age = 4, appearanceTextureName = "Cloak_5" },
        new() { age = 3, appearanceTextureName = "cloak_5.png" },
        new() { age = 0, appearanceTextureName = "cloak_6" },
        new() { age = 1, appearanceTextureName = "cloak_7" },
    ];

    /// <summary>The earliest age whose bundle holds a skin, whatever case and ending the name is written in.</summary>
    [Theory]
    [InlineData(" CLOAK_5 ", 3)]
    [InlineData("cloak_5.png", 3)]
    [InlineData("cloak_6", 0)]
    [InlineData("cloak_7", 1)]
    [InlineData("cloak_8", 0)]
    [InlineData("", 0)]
    [InlineData("null", 0)]
    [InlineData(null, 0)]
    public void ASkinComesFromTheFirstAgeThatWearsItAndNoSkinFromNone(string? name, int age) =>
        Assert.Equal(age, AppearanceTexture.GetEarliestAppearanceAge(Rows, name));
}
