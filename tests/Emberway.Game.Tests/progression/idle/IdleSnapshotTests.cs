/*
 * Checks how the idle snapshot reads its time cap from JSON and limits elapsed time to it, and how
 * the idle panel formats durations.
 */
namespace Emberway.Game.Tests.Progression.Idle;

using System.Text.Json.Nodes;
using Emberway.Game.Progression.Idle;
using Emberway.Rules.Progression;

public sealed class IdleSnapshotTests
{
    /// <summary>
    /// A missing or non-numeric cap falls back like zero or a negative one, without throwing; 1 is
    /// the smallest value kept.
    /// </summary>
    [Theory]
    [InlineData("{}", IdleIncome.DefaultCapSeconds)]
    [InlineData("""{"maxSeconds":0}""", IdleIncome.DefaultCapSeconds)]
    [InlineData("""{"maxSeconds":-60}""", IdleIncome.DefaultCapSeconds)]
    [InlineData("""{"maxSeconds":"soon"}""", IdleIncome.DefaultCapSeconds)]
    [InlineData("""{"maxSeconds":1}""", 1)]
    [InlineData("""{"maxSeconds":7200}""", 7200)]
    public void ACapThatIsNotAboveZeroIsTheDefaultCap(string snapshot, int cap)
    {
        var idle = new IdleSnapshot((JsonObject)JsonNode.Parse(snapshot)!);
        Assert.Equal(cap, idle.MaxSeconds);
        // The huge elapsed time must stop at exactly the cap, not overflow.
        Assert.Equal(cap, idle.SecondsAfter(long.MaxValue / 2));
    }

    /// <summary>
    /// Hours appear from 3,600 seconds even without includeHours: 3,605 is 1 hour, 0 minutes, 5
    /// seconds. The leading part is unpadded, and negative input shows as zero.
    /// </summary>
    [Theory]
    [InlineData(14_400, true, "4:00:00")]
    [InlineData(65, false, "1:05")]
    [InlineData(3_605, false, "1:00:05")]
    [InlineData(-3, false, "0:00")]
    public void ADurationOfThePanelShowsTwoDigitsAfterEachColon(int seconds, bool includeHours, string shown) =>
        Assert.Equal(shown, UI_AutoIncome.FormatDuration(seconds, includeHours));
}
