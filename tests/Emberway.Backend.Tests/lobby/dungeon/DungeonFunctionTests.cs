namespace Emberway.Backend.Tests.Lobby.Dungeon;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Data;

public sealed class DungeonFunctionTests : BackendTest
{
    private const int Element = 21, FrostKey = 7;

    public DungeonFunctionTests()
    {
        Options.Tables = GameTables.FromDirectory(ContentPaths.Backend);
        ClearStage(1, 5);
    }

    [Fact]
    public void ANewPlayerGetsTheDailyKeysAndSeesTheFourDungeons()
    {
        var login = Json.Parse(LoginElement(Element));
        Assert.Equal((true, 1, 4), (login.Get("success").IsTrue(), login.Get("rewardDeltaProtocol").ToInt(), login.Get("dungeons")!.AsArray().Count));
        Assert.True(login.Get("nextResetAt").ToLong() > login.Get("serverNow").ToLong());
        Assert.Equal("", login.Get("runToken").Text());
        Assert.NotNull(login.Get("settledReceiptIds"));

        var read = Invoke("GetLobbyDungeonData", new { rc_readOnly = "1" });
        var first = Dungeon(read, 1);
        Assert.Equal((400, 0, FrostKey, 1, 2, true), (first.Get("maxLayer").ToInt(), first.Get("highestCleared").ToInt(),
            first.Get("keyItemId").ToInt(), first.Get("keyCost").ToInt(), first.Get("keyCount").ToInt(), first.Get("unlocked").IsTrue()));
        Assert.Equal((false, 2, 5), (Dungeon(read, 2).Get("unlocked").IsTrue(),
            Dungeon(read, 2).Get("unlockChapter").ToInt(), Dungeon(read, 2).Get("unlockStage").ToInt()));
        Assert.Equal(2, Balance(FrostKey));
    }

    [Fact]
    public void AWonFloorGrantsItsRewardsOnceAndOpensTheNext()
    {
        int gold = Balance(ItemIds.Gold), hammers = Balance(ItemIds.Hammer);
        var begun = Begin(1, 1, "op1");
        Assert.Equal(("op1_run", 1), (begun.Get("runToken").Text(), Balance(FrostKey)));
        long revision = begun.Get("revision").ToLong();

        var won = Complete("op1_run", victory: true, waves: 2, kills: 6);
        Assert.Equal((true, "op1_run"), (won.Get("success").IsTrue(), won.Get("receiptId").Text()));
        Assert.Equal("[{\"itemId\":2,\"count\":60},{\"itemId\":1,\"count\":4000}]", won.Get("grantedRewards")!.ToJsonString());
        Assert.Equal((gold + 4000, hammers + 60, 1), (Balance(ItemIds.Gold), Balance(ItemIds.Hammer), Dungeon(won, 1).Get("highestCleared").ToInt()));
        Assert.True(won.Get("revision").ToLong() > revision);
        Assert.True(won.Get("runClosed").IsTrue());

        var again = Complete("op1_run", victory: true, waves: 2, kills: 6);
        Assert.Equal(("op1_run", gold + 4000), (again.Get("receiptId").Text(), Balance(ItemIds.Gold)));
        Assert.Contains("op1_run", Json.Parse(LoginElement(Element)).Get("settledReceiptIds")!.AsArray().Select(id => id.Text()));

        var sweep = Invoke("SweepLobbyDungeon", Floor(1, 1, "sweep1"));
        Assert.Equal((true, 0, gold + 8000), (sweep.Get("success").IsTrue(), Balance(FrostKey), Balance(ItemIds.Gold)));
        Assert.Equal(gold + 8000, (Invoke("SweepLobbyDungeon", Floor(1, 1, "sweep1")), Balance(ItemIds.Gold)).Item2);
    }

    [Fact]
    public void HostileSettlementsAndOperationsAreRefusedAndChangeNothing()
    {
        SetBalance(FrostKey, 0);
        Invoke("GetLobbyDungeonData", new { rc_readOnly = "1" });
        SetBalance(FrostKey, 0);
        string before = Snapshot();

        Assert.Equal("副本钥匙不足", Begin(1, 1, "poor").Get("error").Text());
        Assert.Equal("L_loc_dungeon_floor_unavailable", Invoke("SweepLobbyDungeon", Floor(1, 1, "sweep")).Get("error").Text());
        Assert.Equal("L_loc_dungeon_run_closed", Complete("never_run", victory: true, waves: 2, kills: 6).Get("error").Text());
        Assert.Equal("L_loc_dungeon_locked", Begin(2, 1, "locked").Get("error").Text());
        Assert.Equal("副本结算编号为空或无效", Complete("", victory: true, waves: 2, kills: 6).Get("error").Text());
        Assert.Equal(before, Snapshot());

        SetBalance(FrostKey, 3);
        Assert.Equal("L_loc_dungeon_floor_unavailable", Begin(1, 2, "skip").Get("error").Text());
        Begin(1, 1, "op");
        Assert.Equal("L_loc_dungeon_result_invalid", Complete("op_run", victory: true, waves: 1, kills: 3).Get("error").Text());
        Assert.Equal("L_loc_dungeon_run_open", Begin(1, 1, "second").Get("error").Text());
        Assert.Equal(2, Balance(FrostKey));

        Complete("op_run", victory: true, waves: 2, kills: 6);
        var replayedAsLoss = Complete("op_run", victory: false, waves: 0, kills: 0);
        Assert.Equal((1, 2), (Dungeon(replayedAsLoss, 1).Get("highestCleared").ToInt(), Balance(FrostKey)));
    }

    /// <summary>
    /// A run's token is its begin's operation id with a suffix, and a settlement takes none longer than any id: a begin whose
    /// token would be longer is refused as a bad id and spends no key, and the longest that is taken settles.
    /// </summary>
    [Theory]
    [InlineData(124, true)]
    [InlineData(125, false)]
    [InlineData(128, false)]
    [InlineData(129, false)]
    public void ABeginIsTakenOnlyWithAnIdWhoseRunCanBeSettled(int length, bool taken)
    {
        string id = new('b', length);
        var begun = Execute("BeginLobbyDungeon", Floor(1, 1, id));
        Assert.Equal(taken ? null : "InvalidParameter", begun.Error?.Error);
        Assert.Equal(taken ? 1 : 2, Balance(FrostKey));
        if (!taken) return;
        var won = Complete(begun.FunctionResult.Get("runToken").Text(), victory: true, waves: 2, kills: 6);
        Assert.Equal((true, 1), (won.Get("success").IsTrue(), Dungeon(won, 1).Get("highestCleared").ToInt()));
    }

    [Theory]
    [InlineData("CompleteLobbyDungeon", 0)]
    [InlineData("RetreatLobbyDungeon", 0)]
    [InlineData("CompleteLobbyDungeon", 2)] // a loss long after the run expired
    public void ALossOrRetreatGrantsNothingAndKeepsTheKeySpent(string function, int hours)
    {
        int gold = Balance(ItemIds.Gold);
        Begin(1, 1, "op");
        Now += TimeSpan.FromHours(hours);
        // A retreat is never a victory, whatever the game says.
        string victory = function == "RetreatLobbyDungeon" ? "1" : "0";
        var reply = Invoke(function, new { rc_runToken = "op_run", rc_victory = victory, rc_completedWaves = "2", rc_killedCount = "6" });

        Assert.Equal((true, true, "", 0), (reply.Get("success").IsTrue(), reply.Get("runClosed").IsTrue(), reply.Get("runToken").Text(),
            Dungeon(reply, 1).Get("highestCleared").ToInt()));
        Assert.Equal((gold, 1), (Balance(ItemIds.Gold), Balance(FrostKey)));
    }

    /// <summary>
    /// Another device, which found the run open and not its own, closed it as lost: the victory that the fighting device
    /// then reports is refused as a closed run, not answered with the loss as though it were won.
    /// </summary>
    [Fact]
    public void AVictoryOfARunThatWasClosedAsLostIsRefused()
    {
        int gold = Balance(ItemIds.Gold);
        Begin(1, 1, "op");
        Complete("op_run", victory: false, waves: 0, kills: 0);

        var won = Complete("op_run", victory: true, waves: 2, kills: 6);
        Assert.Equal((false, "L_loc_dungeon_run_closed"), (won.Get("success").IsTrue(), won.Get("error").Text()));
        Assert.Equal((gold, 0), (Balance(ItemIds.Gold), Dungeon(won, 1).Get("highestCleared").ToInt()));
        Assert.True(Complete("op_run", victory: false, waves: 0, kills: 0).Get("success").IsTrue());
    }

    /// <summary>A game that was closed or offline may settle late; only a new begin closes the old run as lost.</summary>
    [Fact]
    public void AnExpiredRunIsClosedByTheNextBeginButItsOwnLateVictoryIsTakenUntilThen()
    {
        Begin(1, 1, "late");
        Now += TimeSpan.FromHours(10);
        Assert.True(Complete("late_run", victory: true, waves: 2, kills: 6).Get("success").IsTrue());

        Begin(1, 2, "old");
        Now += TimeSpan.FromHours(2);
        Assert.Equal(("new_run", true), (Begin(1, 2, "new").Get("runToken").Text(), Begin(1, 2, "new").Get("success").IsTrue()));
        Assert.Equal("L_loc_dungeon_run_closed", Complete("old_run", victory: true, waves: 3, kills: 9).Get("error").Text());
    }

    /// <summary>
    /// A begin that the game made the day before reaches the server after the day's top-up: it spends a key of that day, so
    /// the top-up comes out as it would have; and no more keys are spent so than were held before the top-up.
    /// </summary>
    [Fact]
    public void ABeginMadeBeforeTheDaysTopUpSpendsAKeyOfTheDayBefore()
    {
        long yesterday = Invoke("GetLobbyDungeonData", new { rc_readOnly = "1" }).Get("revision").ToLong();
        Now += TimeSpan.FromDays(1);
        int[] keysLeft = [.. new[] { "a", "b", "c" }.Select(id =>
        {
            Invoke("BeginLobbyDungeon", Floor(1, 1, id) with { rc_revision = $"{yesterday}" });
            Complete(id + "_run", victory: false, waves: 0, kills: 0);
            return Balance(FrostKey);
        })];
        Assert.Equal([2, 2, 1], keysLeft);

        long today = Invoke("GetLobbyDungeonData", new { rc_readOnly = "1" }).Get("revision").ToLong();
        Invoke("BeginLobbyDungeon", Floor(1, 1, "d") with { rc_revision = $"{today}" });
        Assert.Equal(0, Balance(FrostKey));
    }

    /// <summary>
    /// Another device spends the day's keys first, and then the floor that this one began offline the day before, with
    /// the key it held then, reaches the server: that key was the day before's, and the top-up would have replaced it.
    /// </summary>
    [Fact]
    public void ABeginOfTheDayBeforeIsTakenAfterTheDaysKeysAreSpent()
    {
        long yesterday = Invoke("GetLobbyDungeonData", new { rc_readOnly = "1" }).Get("revision").ToLong();
        SetBalance(FrostKey, 1);
        Now += TimeSpan.FromDays(1);
        long today = Invoke("GetLobbyDungeonData", new { rc_readOnly = "1" }).Get("revision").ToLong();
        foreach (string id in (string[])["a", "b"])
        {
            Invoke("BeginLobbyDungeon", Floor(1, 1, id) with { rc_revision = $"{today}" });
            Complete(id + "_run", victory: false, waves: 0, kills: 0);
        }
        Assert.Equal(0, Balance(FrostKey));

        var begun = Invoke("BeginLobbyDungeon", Floor(1, 1, "late") with { rc_revision = $"{yesterday}" });
        Assert.Equal((true, "late_run", 0), (begun.Get("success").IsTrue(), begun.Get("runToken").Text(), Balance(FrostKey)));
        // The day before's one key is spent now; nothing more is owed for it.
        Complete("late_run", victory: false, waves: 0, kills: 0);
        Assert.False(Invoke("BeginLobbyDungeon", Floor(1, 1, "again") with { rc_revision = $"{yesterday}" }).Get("success").IsTrue());
        Assert.Equal(0, Balance(FrostKey));
    }

    /// <summary>
    /// The key of the day before that a late begin owes the top-up is counted beside a balance at the largest that it holds,
    /// which must not run over into a shortage of keys, nor lose the owed key to the bound: the key spent makes room for it.
    /// </summary>
    [Fact]
    public void ABeginOfTheDayBeforeIsTakenFromTheLargestBalanceOfKeys()
    {
        long yesterday = Invoke("GetLobbyDungeonData", new { rc_readOnly = "1" }).Get("revision").ToLong();
        Now += TimeSpan.FromDays(1);
        Invoke("GetLobbyDungeonData", new { rc_readOnly = "1" });
        SetBalance(FrostKey, int.MaxValue);

        var begun = Invoke("BeginLobbyDungeon", Floor(1, 1, "late") with { rc_revision = $"{yesterday}" });

        Assert.Equal((true, "late_run"), (begun.Get("success").IsTrue(), begun.Get("runToken").Text()));
        Assert.Equal(int.MaxValue, Balance(FrostKey));
    }

    [Fact]
    public void KeysAreToppedUpOnceADayAtMidnightInUtcPlus8()
    {
        Invoke("GetLobbyDungeonData", new { rc_readOnly = "1" });
        SetBalance(FrostKey, 0);
        SetBalance(FrostKey + 1, 5);
        Now = Now.Date.AddHours(15).AddMinutes(59); // 23:59 in UTC+8
        Invoke("GetLobbyDungeonData", new { rc_readOnly = "1" });
        Assert.Equal(0, Balance(FrostKey));

        Now = Now.AddMinutes(1);
        Invoke("GetLobbyDungeonData", new { rc_readOnly = "1" });
        Assert.Equal((2, 5), (Balance(FrostKey), Balance(FrostKey + 1)));

        // The game's own server reads the computer's clock: set back a day and forward again, it tops nothing up.
        SetBalance(FrostKey, 0);
        foreach (var now in new[] { Now.AddDays(-1), Now })
        {
            Now = now;
            Invoke("GetLobbyDungeonData", new { rc_readOnly = "1" });
            Assert.Equal(0, Balance(FrostKey));
        }
    }

    private JsonNode? Begin(int type, int layer, string id) => Invoke("BeginLobbyDungeon", Floor(type, layer, id));

    private static FloorRequest Floor(int type, int layer, string id) => new($"{type}", $"{layer}", id, "0", "1");

    private JsonNode? Complete(string token, bool victory, int waves, int kills) => Invoke("CompleteLobbyDungeon", new
    {
        rc_runToken = token, rc_victory = victory ? "1" : "0", rc_completedWaves = $"{waves}", rc_killedCount = $"{kills}",
    });

    private static JsonNode? Dungeon(JsonNode? reply, int type) =>
        reply.Get("dungeons").Items().First(dungeon => dungeon.Get("type").ToInt() == type);

    private string Snapshot()
    {
        var reply = Invoke("GetLobbyDungeonData", new { rc_readOnly = "1" })!.AsObject();
        reply.Remove("serverNow");
        return reply.ToJsonString() + Balance(FrostKey) + Balance(ItemIds.Gold);
    }

    private sealed record FloorRequest(string rc_type, string rc_layer, string rc_operationId, string rc_revision, string rc_protocolVersion);
}
