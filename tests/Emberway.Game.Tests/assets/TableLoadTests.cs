/*
 * Boots a game on the shipped bundles, sets the test group, clones SaveManager and checks that its
 * DataAsset properties are all filled. The group must be set before the clone, whose loading picks
 * the reward table by it; group C falls back to the plain one.
 */
using Emberway.Testing;

namespace Emberway.Game.Tests;

public sealed class TableLoadTests
{
    [Theory]
    [InlineData("B", "DataMainRoleLevelUpReward(Cloud)_B")]
    [InlineData("C", "DataMainRoleLevelUpReward(Cloud)")]
    public void TheShippedBundlesFillEveryTableOfTheGameState(string group, string levelUpRewards)
    {
        using var game = new Scenario();
        game.Host = game.Host with { SceneNames = [] };
        game.Boot().StartAssets();
        typeof(PlayFabManager).GetProperty(nameof(PlayFabManager.abTestName))!.SetValue(null, group);

        var state = Bundles.Builtin.Load<Node>("SaveManager")!.Clone().Require<SaveManager>();
        game.WaitUntil(() => BundleManager.b_getlocalDataOver);

        var tables = typeof(SaveManager).GetProperties().Where(table => table.PropertyType.IsAssignableTo(typeof(DataAsset)))
            .ToList();
        Assert.NotEmpty(tables);
        // Selecting the names makes a failure list the tables left empty.
        Assert.Empty(tables.Where(table => table.GetValue(state) == null).Select(table => table.Name));
        Assert.Equal(levelUpRewards, state.dataMainRoleLevelUpReward!.Name);
    }
}
