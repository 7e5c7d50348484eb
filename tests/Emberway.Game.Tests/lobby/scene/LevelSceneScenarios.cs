/*
 * Checks the land behind the lobby's fight: its assets, its first appearance, how the road
 * scrolls, where the camera puts the hero, and how blood splats and far backgrounds come and go.
 * Most scenarios start with the inherited EnterFight, then drive the live Battle controller with
 * Game.Step or Game.WaitUntil and read the scene through Level and View. The controller's private
 * fields and methods are reached by name through Field and Invoke, so a rename there shows up only
 * when the scenarios run.
 */
namespace Emberway.Game.Tests.Lobby.Scene;

using System.Reflection;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Particles;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI;
using Emberway.Engine.World;
using Emberway.Game.Battle.Services;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Scene;
using Emberway.Game.Lobby.Scene.Land;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Tests.Lobby.Battle;

public sealed class LevelSceneScenarios : BattleScenario
{
    /// <summary>
    /// Looked up by name at each read, so it can be used only while the land is in the scene.
    /// </summary>
    private static Node Level => Scenes.Find("Level_0")!;

    private static Camera View => UIManager.uiManager!.camera_lobby_battle!;

    [Fact]
    public void EveryLandHasItsOwnAirGroundAndProps()
    {
        Game.BootEmpty();
        var lands = Enumerable.Range(1, 10).Select(n => Bundles.Find($"pack_level_{n}")!.Load<Node>("LevelSc")!).ToList();
        // Colours are compared by equality, so two lands that share exactly the same fog colour
        // fail.
        Assert.Distinct(lands.Select(land => land.Require<LevelFog>().fogColor));
        Assert.All(lands.Select(land => land.Require<Landscape>()), land =>
        {
            // The pattern refuses a missing texture too; a side of 512 passes, one of 500 does
            // not.
            Assert.All(land.ribbons, ribbon => Assert.True(ribbon.texture is { Repeats: true, Width: var width, Height: var height }
                && int.IsPow2(width) && int.IsPow2(height)));
            // Sprites are counted over all the kinds of prop together, and one that several kinds
            // share counts once.
            Assert.True(land.props.SelectMany(kind => kind.sprites).Distinct().Count() >= 5);
            Assert.NotEmpty(land.secondSky);
        });
    }

    /// <summary>No frame of the lobby shows its interface over a battlefield that has no land yet.</summary>
    [Fact]
    public void TheFirstFrameOfTheLobbyShowsTheLand()
    {
        Game.Boot();
        int dark = 0;
        Game.WaitUntil(() =>
        {
            // The predicate doubles as a probe: it counts the lobby's uncovered frames without a
            // land, until the first one that has it.
            bool covered = Scenes.Find("MP_Loading") is not null;
            if (Game.IsInLobby && !covered && Scenes.Find("Level_0") is null) dark++;
            return Game.IsInLobby && !covered && Scenes.Find("Level_0") is not null;
        }, seconds: 60);
        Assert.Equal(0, dark);
    }

    [Fact]
    public void ADayOfTravelLeavesNoGapInTheRoadAndLosesNoPrecision()
    {
        EnterFight();
        var range = Level.Require<Landscape>().groundRange;
        var grounds = Level.GetAllBelow<RoadGround>();

        // More than a group in each frame, and no multiple of one, so that the joint is seen in every place.
        Battle.sceneTravelSpeed = 701 / (float)Game.FrameTime;
        for (int frame = 0; frame < 620; frame++)
        {
            // Full health in each frame keeps enemy blows from felling the hero during the long
            // journey.
            Hero.RestoreLobbyHealthToFull();
            Game.Step();
            // Pieces of ground with an empty span are left out; the rest, sorted from near to far,
            // must fill the range exactly from end to end.
            var shown = grounds.Select(ground => ground.Shown).Where(part => part.Max > part.Min)
                .OrderBy(part => part.Min).ToList();
            Assert.Equal(range, new Between(shown[0].Min, shown[^1].Max));
            if (shown.Count > 1) Assert.Equal(shown[0].Max, shown[1].Min, 0.01);
            Assert.InRange(Level.GetBelow<Skyline>()!.Node.Position.Z, 473, View.Far - 20);
        }
        // 620 frames of 701 units make 434,620, so a bound of 50,000 shows that the root does not
        // pile up the distance travelled.
        Assert.InRange(Level.LocalPosition.Z, 0, 50_000);
    }

    /// <summary>
    /// The hero stands just above the tray in any window. A phone's narrow window shows the fight smaller, so that the far
    /// road, where a large wave's back rows stand, lies lower than in a wide one: below the inner columns of entries.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1330, 1450)]
    [InlineData(540, 1260, 1330, 1450)]
    [InlineData(900, 960, 1450, 1600)]
    public void TheFightStaysBetweenTheTrayAndTheTopBarInAnyWindow(int width, int height, float farLeast, float farMost)
    {
        EnterFight();
        Display.Resize(width, height);
        // Dividing screen heights by the canvas scale turns them into canvas units, so one set of
        // limits for the hero serves every window size.
        float scale = Game.Find("LobbyCanvas").Require<Canvas>().ScaleFor(Display.Size);
        for (int frame = 0; frame < 150; frame++)
        {
            Game.Step();
            Assert.InRange(View.WorldToScreen(Hero.Node.Position).Y / scale, 760, 830);
            Assert.InRange(View.WorldToScreen(new Vector3(0.8f, 3.5f, 35)).Y / scale, farLeast, farMost);
            Assert.InRange(View.WorldToViewport(new Vector3(-3, 0, 13)).X, 0.1, 0.5);
            Assert.InRange(View.WorldToViewport(new Vector3(3, 0, 13)).X, 0.5, 0.9);
        }
    }

    [Fact]
    public void BloodRidesAwayWithTheRoadAndSmallSplatsAreLimited()
    {
        EnterFight();
        var small = GameManager.GetBattleEffectPrefab("EF_decal_bloodSmall0")!;
        for (int i = 0; i < 14; i++) Battle.SpawnEnemyHitBloodDecal(new Vector3(0, 0, 90), b_useSecond: false);
        var splats = GameManager.SharedPool!.FindShelf(small)!.Spawned.ToList();
        // Fourteen splats were asked for, so the limit leaves ten out in the pool.
        Assert.Equal(10, splats.Count);
        Assert.All(splats, splat => Assert.Equal(Level, splat.Parent));

        // They start at Z 90; each must be put away or have moved more than ten units towards the
        // viewer.
        Game.WaitUntil(() => splats.TrueForAll(splat => !splat.Active || splat.Position.Z < 80), seconds: 5);
    }

    /// <summary>Where the scene stands still, splats go by age, and the oldest goes first once thirty lie about.</summary>
    [Fact]
    public void InAStillSceneSplatsLastFifteenSecondsAndThirtyAtMost()
    {
        EnterFight();
        EnemysManager.me!.AbortInlineSession();
        // The tracked list must start empty, because the counts below are exact.
        Invoke("ClearEnemyDeathBloodDecals");
        var tracked = (List<Node>)Field("list_enemyDeathBloodDecals").GetValue(Battle)!;
        var at = Hero.Node.Position;
        Battle.SpawnEnemyDeathBloodDecal(at);
        var fromTheRoad = tracked[^1];

        // Only the flag is set, no dungeon is entered; splats made from here on go by age, unlike
        // the one before.
        Field("_dungeonActive").SetValue(Battle, true);
        List<Node> still = [];
        // With the one from the road, the thirtieth is one too many.
        for (int i = 0; i < 30; i++)
        {
            // The new splat is found by comparing with a snapshot; Single fails if none or several
            // were added.
            var before = tracked.ToHashSet();
            Battle.SpawnEnemyDeathBloodDecal(at + new Vector3(i * 0.1f, 0, 0));
            still.Add(tracked.Single(decal => !before.Contains(decal)));
            Game.Step();
        }
        // 31 splats were made in all. The oldest of the still ones makes room, not the older one
        // from the road.
        Assert.Equal(30, tracked.Count);
        Assert.DoesNotContain(still[0], tracked);
        Assert.False(still[0].Active);
        Assert.Contains(fromTheRoad, tracked);

        // Timed from just after the last splat, which is the last to expire, until only the road's
        // is left.
        double spawned = Clock.RealTime;
        Game.WaitUntil(() => tracked.Count == 1, seconds: 20);
        Assert.InRange(Clock.RealTime - spawned, 15, 17);
        Assert.Equal(fromTheRoad, tracked[0]);
        Assert.True(fromTheRoad.Active);
        Assert.All(still, decal => Assert.False(decal.Active));
    }

    [Fact]
    public void EachResetShowsTheOtherFarBackground()
    {
        EnterFight();
        // True only if the second background shows and the first does not, so showing both counts
        // as false.
        bool Second() => Level.Find("active_yuanjing_1")!.Active && !Level.Find("active_yuanjing_0")!.Active;
        bool before = Second();
        Invoke("ResetReusableBattleScene");
        Assert.NotEqual(before, Second());
        Invoke("ResetReusableBattleScene");
        Assert.Equal(before, Second());
    }

    /// <summary>
    /// For private instance methods without parameters. A wrong name fails on the null result of
    /// GetMethod, and an exception inside the method arrives wrapped in a
    /// TargetInvocationException.
    /// </summary>
    private static void Invoke(string method) => typeof(LobbyIdleBattleController)
        .GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(Battle, []);

    /// <summary>
    /// Only the part of the travel beyond 473 is held: from 470 to 475 that is 2 of the 5 units,
    /// and on the way back from 475 to 470 it is -2.
    /// </summary>
    [Theory]
    [InlineData(5, 500, 505, 5)]
    [InlineData(5, 470, 475, 2)]
    [InlineData(5, 400, 405, 0)]
    [InlineData(-5, 475, 470, -2)]
    public void AFarBackgroundHoldsOnlyBeyondItsDistance(float travel, float previous, float current, float held) =>
        Assert.Equal(held, LobbyIdleBattleController.GetFarBackgroundFollowingTravel(travel, previous, current, 473), 0.001);
}
