namespace Emberway.Game.Tests.Playing;

using Emberway.Desktop;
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

    [Fact]
    public void AGameMinimisedForAMinuteCatchesUpWithOneThatNeverLeft()
    {
        string stayed, left;
        using (var game = new Scenario(seed: 11) { FrameTime = 1.0 / RefreshRate })
        {
            game.EnterLobby();
            game.Run(90);
            stayed = Describe(away: true);
        }
        using (var game = new Scenario(seed: 11) { FrameTime = 1.0 / RefreshRate })
        {
            game.Host = game.Host with { LongestCatchUpSeconds = GameHost.Basic.LongestCatchUpSeconds };
            game.EnterLobby();
            game.Run(10);
            game.PassTime(TimeSpan.FromSeconds(60));
            Assert.True(App.CatchUpSeconds > 59, "The minute away is owed");
            game.Step();
            Assert.InRange(App.CatchUpSeconds, 58, 59.5); // Half a second of it in each frame, not all at once.
            game.Run(20 - 1.0 / RefreshRate);
            Assert.Equal(0, App.CatchUpSeconds);
            left = Describe(away: true);
        }

        // Her health and the diamonds are left out: the sounds and the flying coins draw from the fight's random numbers,
        // and going to the background and back shows and plays things that a game that never left does not; and the
        // online rewards, which pay diamonds, count only the time in front.
        Assert.Equal(stayed, left);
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

        return (Describe(), frames);
    }

    /// <param name="away">Leaves out what a time in the background may rightly change.</param>
    private static string Describe(bool away = false)
    {
        var battle = LobbyIdleBattleController.me!;
        var save = SaveManager.me!;
        string hp = $"{Emberway.Engine.Scenes.Scenes.Find<Emberway.Game.Battle.Hero.MainRole>()?.CurrentHp}";
        return $"{battle.CurrentLevelLabel}/{battle.CurrentSubStage}, gold {save.GetLocalItemCount(ItemIds.Gold)}, "
            + (away ? "" : $"diamonds {save.GetLocalItemCount(ItemIds.GreenDiamond)}, hp {hp}, ")
            + $"forged {ForgeLoopController.me!.State.totalForgeCount}, "
            + $"task {MainLoopTaskProgress.TaskSerial}:{MainLoopTaskProgress.CurrentProgress}, time {Clock.Time:0.000}";
    }
}
