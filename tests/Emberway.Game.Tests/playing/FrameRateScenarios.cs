namespace Emberway.Game.Tests.Playing;

using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Data;
using Emberway.Testing.Scenario;

/// <summary>A window out of focus draws half as often, and its game plays on exactly as in one that is watched.</summary>
public sealed class FrameRateScenarios
{
    private const int RefreshRate = 60;

    [Fact]
    public void TheSameSeedPlaysTheSameAtThirtyAndSixtyFramesASecond()
    {
        var (watched, watchedFrames) = PlayFor(seconds: 100, focused: true);
        var (behind, behindFrames) = PlayFor(seconds: 100, focused: false);

        Assert.Equal(watched, behind);
        Assert.Equal((60, 30), (watchedFrames / 100, behindFrames / 100));
    }

    /// <returns>What the game holds, and how many frames were drawn.</returns>
    private static (string State, int Frames) PlayFor(double seconds, bool focused)
    {
        using var game = new Scenario(seed: 11) { FrameTime = 1.0 / RefreshRate };
        game.EnterLobby();
        Display.TargetFrameRate = 120;
        App.SetFocus(focused);
        int rate = Display.FrameRate(RefreshRate), steps = Display.StepsPerFrame(RefreshRate);
        game.FrameTime = 1.0 / (rate * steps);

        // As the window's frame loop does: a drawn frame's time in equal steps, and then its picture.
        var list = new DrawList();
        int frames = 0;
        for (double end = Clock.Time + seconds; Clock.Time < end - 1e-6; frames++)
        {
            game.Step(steps);
            App.Draw(list);
        }

        var battle = LobbyIdleBattleController.me!;
        var save = SaveManager.me!;
        return ($"{battle.CurrentLevelLabel}/{battle.CurrentSubStage}, gold {save.GetLocalItemCount(ItemIds.Gold)}, "
            + $"diamonds {save.GetLocalItemCount(ItemIds.GreenDiamond)}, forged {ForgeLoopController.me!.State.totalForgeCount}, "
            + $"task {MainLoopTaskProgress.TaskSerial}:{MainLoopTaskProgress.CurrentProgress}, hp {Emberway.Engine.Scenes.Scenes.Find<Emberway.Game.Battle.Hero.MainRole>()?.CurrentHp}, "
            + $"time {Clock.Time:0.000}", frames);
    }
}
