namespace Emberway.Game.Tests.Data;

using Emberway.Game.Data;

/// <summary>The log of a write that the disk keeps refusing: quiet while it stays the same, in full once not.</summary>
public sealed class RefusedWriteLogTests : GameTest
{
    public RefusedWriteLogTests()
    {
        Game.Host = Game.Host with { SceneNames = [] };
        Game.Boot();
    }

    /// <summary>
    /// The same refusal again within the minute is only counted; one of another kind is logged in full at once, with
    /// the count of the earlier kind that it ends; and a refusal after the write was taken starts a new run in full.
    /// </summary>
    [Fact]
    public void ARefusalOfAnotherKindIsLoggedAtOnce()
    {
        var log = new RefusedWriteLog("[Test] Unable to write", "[Test] Written", b_error: false);
        int before = Game.LogLines.Count;
        log.Refused("No space left on device");
        log.Refused("No space left on device");
        log.Refused("No space left on device");
        log.Refused("Access to the path is denied");
        log.Taken();
        log.Refused("No space left on device");
        Assert.Equal(
            [
                "[Test] Unable to write: No space left on device",
                "[Test] Unable to write: Access to the path is denied (after 2 more of: No space left on device)",
                "[Test] Written after 4 refusals",
                "[Test] Unable to write: No space left on device",
            ],
            Game.LogLines.Skip(before).Where(line => line.Contains("[Test]")));
    }
}
