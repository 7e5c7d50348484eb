using Emberway.Testing;

namespace Emberway.Game.Tests;

/// <summary>The whole game, from its first scene, on the bundles that the build packed.</summary>
public sealed class ShippedBundleScenarios : IDisposable
{
    private readonly Scenario game = new();

    public void Dispose()
    {
        if (Bundles.DataFolder != ContentPaths.Data) Directory.Delete(Bundles.DataFolder, recursive: true);
        Bundles.DataFolder = ContentPaths.Data;
        game.Dispose();
    }

    [Fact]
    public void ALoginBringsTheKeysThatOpenTheTablesAndTheLobby()
    {
        game.EnterLobby();
        game.WaitUntil(() => BundleManager.b_getlocalDataOver);

        var tables = typeof(SaveManager).GetProperties().Where(table => table.PropertyType.IsAssignableTo(typeof(DataAsset)));
        Assert.Equal(37, tables.Count(table => table.GetValue(SaveManager.me) != null));
        Assert.Single(game.Link.CallsTo("GetEncryptionKey"), call => call.Parameters.Has("rc_keyIds"));
        Assert.StartsWith("RCNE", File.ReadAllText(BundleManager.me!.GetStreamingPath("com_data")));
    }

    [Fact]
    public void GroupBGetsItsOwnLevelUpRewards()
    {
        game.BootEmpty().StartAssets();
        typeof(PlayFabManager).GetProperty(nameof(PlayFabManager.abTestName))!.SetValue(null, "B");

        var state = Bundles.Builtin.Load<Node>("SaveManager")!.Clone().Require<SaveManager>();
        game.WaitUntil(() => BundleManager.b_getlocalDataOver);

        Assert.Equal(TableNames.MainRoleLevelUpReward + "_B", state.dataMainRoleLevelUpReward!.Name);
    }

    [Fact]
    public void RefusedKeysStopAtTheLoadingScreensError()
    {
        game.Link.Impostor = call => call.Parameters.Has("rc_keyIds") ? new ResourceKeyResponse() : null;

        AssertLoadingFails("AssetBundle keys are unavailable");
        Assert.False(BundleManager.b_getlocalDataOver);
    }

    [Fact]
    public void AMissingBundleStopsAtTheLoadingScreensError()
    {
        Bundles.DataFolder = Directory.CreateTempSubdirectory("emberway-data-").FullName;
        foreach (string path in Directory.GetFiles(ContentPaths.Data).Where(path => Path.GetFileName(path) != "audio_ani"))
            File.Copy(path, Path.Combine(Bundles.DataFolder, Path.GetFileName(path)));

        AssertLoadingFails("Required AssetBundle is missing: audio_ani");
    }

    private void AssertLoadingFails(string error)
    {
        foreach (string expected in new[] { error, "audio_ani", "could not be retrieved" }) game.AllowError(expected);
        game.Boot();
        game.WaitUntil(() => game.ShowsText(LG.St("L_tip_poserror")), seconds: 60);
        game.Run(10);

        Assert.StartsWith(error, BundleManager.SceneLoadError);
        Assert.False(game.IsInLobby);
    }
}
