namespace Emberway.Game.Tests.Playing;

using System.Globalization;
using Emberway.Rules.Lobby;
using Emberway.Testing.Player;
using Emberway.Testing.Scenario;

/// <summary>
/// The fight's numbers are the tables' to choose, and its pace is not: whatever the size of the numbers, a seed clears the
/// same levels at the same moments and falls back as often.
/// </summary>
public sealed class FightPaceScenarios
{
    /// <summary>When seed 2 cleared each level of its first twelve minutes, in tenths of a second, and its defeats.</summary>
    private const string Pinned = "178 439 746 1091 1442 1796 2572 3019 3896 4738 5746 6861 / 5";

    [Fact]
    public void ASeedClearsTheSameLevelsAtTheSameMoments()
    {
        using var game = new Scenario(seed: 2) { FrameTime = 0.1 }.EnterLobby();
        var (player, diary) = (new ScriptedPlayer(game), new PlayDiary(game));
        while (diary.Seconds < 12 * 60)
        {
            player.Step();
            diary.Observe();
        }

        var cleared = Enumerable.Range(1, 20).Select(stage => diary.ClearedAt(new MainlineNode(1, stage)))
            .TakeWhile(seconds => seconds is not null)
            .Select(seconds => Math.Round(seconds!.Value * 10).ToString(CultureInfo.InvariantCulture));
        Assert.Equal(Pinned, $"{string.Join(' ', cleared)} / {diary.Defeats}");
    }
}
