/*
 * Drives the sample scene through a Scenario, checking that one seed gives one picture, which taps
 * and errors a scenario refuses, and which settings outlive a crash. Show boots an empty game
 * before it builds the scene, whose Build is handed no game to build in. The reboot test builds no
 * scene, since settings and ids are enough for it.
 */
namespace Emberway.Game.Tests.Desktop;

using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.UI;
using Emberway.Sample;
using Emberway.Testing.Scenario;

public sealed class SampleSceneTests
{
    private static Scenario Show(int seed = 1)
    {
        var game = new Scenario(seed).BootEmpty();
        SampleScene.Build();
        return game;
    }

    [Fact]
    public void OneSeedGivesOneDrawList()
    {
        static Vertex[] Play(int seed)
        {
            using var game = Show(seed);
            game.Drag("list", new Vector2(0, 120));
            game.Run(2);
            var list = new DrawList();
            App.Draw(list);
            // Looks each index up, so that the corners are compared in the order drawn: indices 0,
            // 1, 2, 2, 1, 3 give six vertices.
            return [.. list.Indices.ToArray().Select(index => list.Vertices[index])];
        }

        // Pictures are packed into pages shared by every game in the process, in the order first drawn, which other tests
        // running beside this one change: a first run packs this scene's, so that the two compared read the same places.
        Play(1);
        Assert.Equal(Play(1), Play(1));
        // Without this, a scene that ignored its seed would pass too.
        Assert.NotEqual(Play(1), Play(2));
    }

    [Fact]
    public void AScenarioTapsOnlyWhatAPlayerCouldAndFailsOnErrors()
    {
        using var game = Show();
        game.Type("field", "锻造");
        game.Tap("list/row25");
        Assert.True(game.HasLogged("Typed 锻造") && game.HasLogged("Tapped row 25"));

        // Stretched over the canvas, the mask takes the tap meant for the row.
        new Node("mask", game.Find("canvas")).Add<Image>().Node.Rect.Stretch();
        Assert.Contains("lands on canvas/mask", Assert.Throws<ScenarioException>(() => game.Tap("row25")).Message);

        game.AllowError("harmless");
        App.Post(() => Log.Error("harmless"));
        game.Step();
        App.Post(() => throw new InvalidOperationException("broken"));
        Assert.Contains("broken", Assert.Throws<ScenarioException>(() => game.Step()).Message);
    }

    [Fact]
    public void ARebootKeepsWhatWasSavedAndMakesNewIds()
    {
        using var game = new Scenario().BootEmpty();
        string firstId = Chance.NewId();
        Settings.SetInt("saved", 1);
        Settings.Save();
        Settings.SetInt("unsaved", 1);
        // Comes before a second Save, so "unsaved" was never kept.
        game.Crash();
        game.Boot();
        Assert.Equal((true, false), (Settings.Has("saved"), Settings.Has("unsaved")));
        Assert.NotEqual(firstId, Chance.NewId());
    }
}
