namespace Emberway.Game.Tests.Playing;

using Emberway.Game.Forge;
using Emberway.Testing.Player;
using Emberway.Testing.Scenario;

/// <summary>The opening, as the scripted player lives it. <c>./dev balance</c> measures the hours and days after.</summary>
public sealed class FirstMinutesScenarios
{
    [Fact]
    public void ANewPlayerForgesAtOnceWinsSteadilyAndOutgrowsTheFirstDefeat()
    {
        using var game = new Scenario(seed: 5) { FrameTime = 0.1 }.EnterLobby();
        var (player, diary) = (new ScriptedPlayer(game), new PlayDiary(game));

        while (diary.Seconds < 7 * 60)
        {
            player.Step();
            diary.Observe();
        }

        Assert.InRange(diary.FirstForge!.Value, 0, 10);
        Assert.InRange(diary.ClearedAt(new(1, 1))!.Value, 0, 60);
        Assert.InRange(diary.LongestLull.Seconds, 0, 60);
        Assert.InRange(diary.LongestTask.Seconds, 0, 180);
        Assert.NotNull(diary.ClearedAt(diary.FirstDefeat!.Value.Level));
        Assert.InRange(ForgeLoopController.me!.State.forgeIndex, 1, 4);
        Assert.False(LiveForge.CompletedNode.HasReached(new(1, 12)), "Nothing holds the player back");
        Assert.Empty(game.BoundsMet);
    }

    /// <summary>The server bounds what the game reports, and an honest game never meets a bound, on any of a few seeds.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AnHonestPlayerMeetsNoBoundOfTheServer(int seed)
    {
        using var game = new Scenario(seed) { FrameTime = 0.1 }.EnterLobby();
        var player = new ScriptedPlayer(game);
        player.Play(15 * 60);
        Assert.Empty(game.BoundsMet);
    }
}
