/*
 * Tests two scene helpers in an otherwise empty game: the fog that sets the shared Atmosphere, and
 * the tool that lays trunks along waypoints and saves them as a route. xUnit builds the class anew
 * for each test, so BootEmpty runs before each one.
 */
namespace Emberway.Game.Tests.Lobby.Scene;

using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.World;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Lobby.Scene;
using Emberway.Game.Lobby.Scene.Tools;

public sealed class SceneToolTests : GameTest
{
    public SceneToolTests() => Game.BootEmpty();

    [Fact]
    public void TheLastFogAppliedTintsTheFightersUntilItGoes()
    {
        var old = new Node("old").Add<LevelFog>();
        var fog = new Node("new")
            .Add(new LevelFog { fogColor = new Color(1, 0.5f, 0.25f), fogStartDistance = -5, fogEndDistance = 0 });
        // Switching off the older fog must not undo what the newer one has applied.
        old.Node.SetActive(false);
        // The start of -5 is raised to 0, and the end is kept 0.01 beyond it.
        Assert.Equal((0, 0.01f), (Atmosphere.Fog.Start, Atmosphere.Fog.End));
        // 0.5125 is white moved 65% of the way to the fog's blue of 0.25.
        Assert.Equal(0.5125, Atmosphere.ShadowTint.B, 0.0001);
        Assert.Equal(0.875, Atmosphere.LightTint.G, 0.0001);
        Assert.Equal(0.081, Atmosphere.BottomTint!.Value.G, 0.0001);

        fog.Node.SetActive(false);
        Assert.Equal((Color.White, Vector3.Zero, true),
            (Atmosphere.ShadowTint, Atmosphere.DistanceTintRamp, Atmosphere.Fog.IsOn));
    }

    [Fact]
    public void TrunksAreLaidAlongTheWaypointsSpacedEvenlyAndSavedAsARoute()
    {
        var (waypoints, routes) = (new Node("waypoints"), new Node("WaypontManager"));
        foreach (float z in new[] { 0, 10 }) new Node("point", waypoints).LocalPosition = new Vector3(0, 0, z);
        var template = Node.NewTemplate("trunk");
        template.Add<EnemyBody>();
        _ = new Node("model", template);
        var tool = new Node("tool").Add(new JB_CreatWatpointTrunks { trunk = template, waypointParent = waypoints });

        tool.CreatTrunk();
        var trunks = Scenes.Find("TrunkPath")!.Children;
        // Fourteen trunks, 0.75 apart, reach 9.75; another would pass the waypoint at 10.
        Assert.Equal(Enumerable.Range(0, 14).Select(i => 0.75f * i), trunks.Select(trunk => trunk.Position.Z));

        trunks[1].Position = new Vector3(0, 0, 0.1f);
        tool.FixTrunksDrawLine();
        // The trunk pushed to 0.1 returns to its even place.
        Assert.Equal(0.75, trunks[1].Position.Z, 0.001);
        Assert.Equal(-1, trunks[0].Forward.Z, 0.001);

        // Saved, the trunks are bare points at once, before the frame is over.
        tool.SaveTrunks();
        Assert.NotNull(routes.Find("TrunkPath_0")?.Get<GetWaypoint>());
        Assert.All(trunks, point => Assert.True(point.Get<EnemyBody>() is null && point.Children.Count == 0, point.Name));
    }
}
