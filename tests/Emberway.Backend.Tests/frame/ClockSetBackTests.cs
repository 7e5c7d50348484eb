namespace Emberway.Backend.Tests.Frame;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Lobby.Dungeon;

/// <summary>
/// A wait that the server stamped before its clock was set back refuses no longer than its own length, rather than until the
/// clock has also caught up with the time that it went back.
/// </summary>
public sealed class ClockSetBackTests : BackendTest
{
    private const int FrostKey = 7;

    public ClockSetBackTests()
    {
        Options.Tables = GameTables.FromDirectory(ContentPaths.Backend);
        ClearStage(1, 5);
    }

    public static TheoryData<string, int> Cases() => new()
    {
        { "dungeon run", -1 }, { "dungeon run", -24 }, { "call limit", -1 }, { "call limit", -24 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AWaitStampedBeforeTheClockWentBackLastsNoLongerThanItself(string feature, int hours)
    {
        var (start, wait, through) = Feature(feature);
        start();
        Now = Now.AddHours(hours);
        Assert.False(through(), $"{feature} lets the player through before its wait");
        Now += wait;
        Assert.True(through(), $"{feature} still refuses once its {wait} has passed, {-hours} hours after the clock went back");

        // Forward again to where the clock stood: the wait begun since runs on from there, not anew.
        start();
        Now = Now.AddHours(-hours);
        Assert.True(through(), $"{feature} refuses after the clock came forward again past its wait");
    }

    /// <summary>What starts a feature's wait, how long it lasts, and whether it lets the player through.</summary>
    private (Action Start, TimeSpan Wait, Func<bool> Through) Feature(string feature)
    {
        int tries = 0;
        if (feature == "dungeon run")
        {
            SetBalance(FrostKey, 9);
            return (() => Invoke("BeginLobbyDungeon", Floor($"abandoned {++tries}")), DungeonRules.RunLifetime,
                () => Invoke("BeginLobbyDungeon", Floor($"again {++tries}")).Get("success").IsTrue());
        }

        Options.FunctionCallsPerMinute = 3;
        Reopen();
        string ticket = Player.SessionTicket;
        int Load() => Post("ExecuteCloudScript", new { FunctionName = "GetUserItems" }, ticket).Status;
        return (() => Enumerable.Range(0, 3).ToList().ForEach(_ => Load()), TimeSpan.FromMinutes(1), () => Load() == 200);
    }

    private static object Floor(string id) =>
        new { rc_type = "1", rc_layer = "1", rc_operationId = id, rc_revision = "0", rc_protocolVersion = "1" };
}
