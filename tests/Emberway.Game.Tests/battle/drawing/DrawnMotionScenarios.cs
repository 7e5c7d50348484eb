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
    /// ever drawn far from where it is, as it would be on the way across a spawn or a leap's start.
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
        var list = new DrawList();
        var tracks = new Dictionary<Node, Track>();
        var figures = new Dictionary<string, Figures>();
        for (int frame = 0; frame < framesASecond * 30; frame++)
        {
            game.Step();
            App.Draw(list);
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

            Follow("road", road, OnScreen(road), Truly(road));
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

        foreach (var (kind, sums) in figures) output.WriteLine($"{framesASecond} a second, {kind}: {sums}");
        foreach (var (kind, sums) in figures)
        {
            Assert.True(sums.Moves > framesASecond * 10, $"{kind} hardly moved: {sums}");
            Assert.True(sums.StoodStill <= sums.Moves / 200, $"{kind} stood still between moves: {sums}");
            if (kind != "bar") Assert.True(sums.FarthestFromTrue < 40, $"{kind} was drawn far from where it was: {sums}");
        }
        var slide = figures["road"];
        Assert.True(slide.Unevenness < slide.TrueUnevenness / 3, $"The road slid by uneven steps: {slide}");
    }

    private sealed class Track(Vector2 drawn, Vector2 truly)
    {
        public Vector2 Drawn = drawn, True = truly, Move, TrueMove;
    }

    /// <summary>Of the frames after one in which a thing was drawn moving.</summary>
    private sealed class Figures
    {
        public int Moves, StoodStill, TrueStoodStill;
        public double Unevenness, TrueUnevenness, FarthestFromTrue;

        public void Add(Track track, Vector2 drawn, Vector2 truly)
        {
            var (move, trueMove) = (drawn - track.Drawn, truly - track.True);
            if (track.Move.Length() > Still)
            {
                Moves++;
                if (move.Length() < Still) StoodStill++;
                if (track.TrueMove.Length() > Still && trueMove.Length() < Still) TrueStoodStill++;
                Unevenness += (move - track.Move).Length();
                TrueUnevenness += (trueMove - track.TrueMove).Length();
            }
            FarthestFromTrue = Math.Max(FarthestFromTrue, (drawn - truly).Length());
            (track.Drawn, track.True, track.Move, track.TrueMove) = (drawn, truly, move, trueMove);
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Moves} moves, {StoodStill} stood still after one (by the steps {TrueStoodStill}), change of move "
            + $"{Unevenness / Math.Max(1, Moves):0.000} px (by the steps {TrueUnevenness / Math.Max(1, Moves):0.000}), "
            + $"at most {FarthestFromTrue:0.0} px from where it is");
    }
}
