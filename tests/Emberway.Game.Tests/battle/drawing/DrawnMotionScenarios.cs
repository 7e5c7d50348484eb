namespace Emberway.Game.Tests.Battle.Drawing;

using System.Globalization;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Game.Battle.Feedback;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Services;
using Emberway.Game.Battle.Waves;
using Emberway.Testing.Scenario;
using Xunit.Abstractions;

/// <summary>The fight moves in the physics steps, and is drawn moving in every frame.</summary>
public sealed class DrawnMotionScenarios(ITestOutputHelper output)
{
    /// <summary>A move of less than this on the screen, in pixels, counts as standing still.</summary>
    private const float Still = 0.01f;

    /// <summary>
    /// Half a minute of the lobby's fight, at 60 and at 144 frames a second, where a physics step falls between some
    /// frames and not others: the hero, the road and each monster, and the bars over them, are drawn moving on in every
    /// frame that follows one in which they moved, and the road, which slides evenly, by nearly even steps; and none is
    /// ever drawn far from where it is, as it would be on the way across a spawn, a leap's start or the rollback after a
    /// defeat.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void TheFightIsDrawnMovingInEveryFrameAndNeverOnTheWayAcrossAJump(int framesASecond)
    {
        using var game = new Scenario(seed: 11) { FrameTime = 1.0 / 60 };
        game.EnterLobby();
        game.FrameTime = 1.0 / framesASecond;
        var camera = GameManager.gameManager!.battle_Go_Camera!;
        var road = Scenes.Find("Level_0")!;
        // A mark on the road, in the middle of the view.
        var mark = road.PointToLocal(camera.Node.Position + camera.Node.Forward * 15);
        var list = new DrawList();
        var tracks = new Dictionary<Node, Track>();
        var figures = new Dictionary<string, Figures>();
        bool beaten = false;
        for (int frame = 0; frame < framesASecond * 30; frame++)
        {
            // A defeat, after which the road and the fighters are put back where the stage begins.
            if (frame == framesASecond * 8) MainRole.me!.TakeDamage(MainRole.me.maxHp * 10, 0);
            game.Step();
            App.Draw(list);
            beaten |= MainRole.me?.hp <= 0;
            var seen = new HashSet<Node>();
            void Follow(string kind, Node node, Vector2 drawn, Vector2 truly)
            {
                seen.Add(node);
                var track = tracks.GetValueOrDefault(node) ?? (tracks[node] = new Track(drawn, truly));
                var sums = figures.GetValueOrDefault(kind) ?? (figures[kind] = new Figures());
                sums.Add(track, drawn, truly);
            }
            Vector2 OnScreen(Node node) => camera.DrawnWorldToScreen(node.DrawnPosition).XY();
            Vector2 Truly(Node node) => camera.WorldToScreen(node.Position).XY();

            var (drawnMark, trueMark) = (Vector3.Transform(mark, road.DrawnToWorld), road.PointToWorld(mark));
            Follow("road", road, camera.DrawnWorldToScreen(drawnMark).XY(), camera.WorldToScreen(trueMark).XY());
            // In the world, where the camera's turn and shake do not blur its pace: the slide along the road, in centimetres.
            Follow("slide", camera.Node, new Vector2(drawnMark.Z * 100, 0), new Vector2(trueMark.Z * 100, 0));
            var bodies = (EnemysManager.me?.targetRoomAllEnemys ?? []).Select(enemy => ("monster", enemy.Node)).ToList();
            if (MainRole.me is { } hero) bodies.Add(("hero", hero.Node));
            foreach (var (kind, body) in bodies)
            {
                Follow(kind, body, OnScreen(body), Truly(body));
                if (body.Get<HpSliderController>()?.hpObject is { ActiveInHierarchy: true } bar)
                    Follow("bar", bar, bar.Position.XY(), bar.Position.XY());
            }
            foreach (var gone in tracks.Keys.Where(node => !seen.Contains(node)).ToList()) tracks.Remove(gone);
        }

        Assert.True(beaten);
        foreach (var (kind, sums) in figures) output.WriteLine($"{framesASecond} a second, {kind}: {sums}");
        foreach (var (kind, sums) in figures)
        {
            Assert.True(sums.Moves > framesASecond * 10, $"{kind} hardly moved: {sums}");
            Assert.True(sums.StoodStill <= sums.Moves / 200, $"{kind} stood still between moves: {sums}");
            if (kind != "bar") Assert.True(sums.FarthestFromTrue < 40, $"{kind} was drawn far from where it was: {sums}");
        }
        var slide = figures["slide"];
        Assert.True(slide.Jerks < slide.TrueJerks / 10, $"The road slid by uneven steps: {slide}");
    }

    private sealed class Track(Vector2 drawn, Vector2 truly)
    {
        public Vector2 Drawn = drawn, True = truly, Move, TrueMove;
    }

    /// <summary>Of the frames after one in which a thing was drawn moving.</summary>
    private sealed class Figures
    {
        public int Moves, StoodStill, TrueStoodStill, Jerks, TrueJerks;
        public double FarthestFromTrue;

        public void Add(Track track, Vector2 drawn, Vector2 truly)
        {
            var (move, trueMove) = (drawn - track.Drawn, truly - track.True);
            if (track.Move.Length() > Still)
            {
                Moves++;
                if (move.Length() < Still) StoodStill++;
                if (track.TrueMove.Length() > Still && trueMove.Length() < Still) TrueStoodStill++;
                if (IsJerk(move, track.Move)) Jerks++;
                if (IsJerk(trueMove, track.TrueMove)) TrueJerks++;
            }
            FarthestFromTrue = Math.Max(FarthestFromTrue, (drawn - truly).Length());
            (track.Drawn, track.True, track.Move, track.TrueMove) = (drawn, truly, move, trueMove);
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Moves} moves, {StoodStill} stood still after one (by the steps {TrueStoodStill}), {Jerks} a quarter "
            + $"longer or shorter than the one before (by the steps {TrueJerks}), at most {FarthestFromTrue:0.0} from where it is");

        private static bool IsJerk(Vector2 move, Vector2 before) =>
            (move - before).Length() > 0.25f * MathF.Max(move.Length(), before.Length());
    }
}
