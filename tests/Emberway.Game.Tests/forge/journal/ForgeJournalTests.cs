namespace Emberway.Game.Tests.Forge.Journal;

using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Game.Data;
using Emberway.Game.Forge.Journal;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;

public sealed class ForgeJournalTests : GameTest
{
    public ForgeJournalTests() => Game.BootEmpty();

    [Fact]
    public void LoadingKeepsTheCompleteUnacknowledgedGroupsAndContinuesAfterThem()
    {
        var journal = ForgeOperationJournal.Load("ann", 0);
        journal.Append(Ticket(1), ForgeActions.Equip, false);
        for (int i = 0; i < 5; i++) journal.Append(Ticket(2 + i), ForgeActions.Sell, false, $"batch {i / 3}", i % 3, 3);
        Assert.Single(journal.SnapshotCompleteGroups(maxCount: 3));
        Game.Crash();
        Game.BootEmpty();

        journal = ForgeOperationJournal.Load("ann", acknowledgedOpSeq: 1);

        Assert.Equal([2, 3, 4], journal.Snapshot().Select(operation => operation.opSeq));
        var appended = journal.Append(Ticket(9), ForgeActions.Sell, false);
        Assert.True(appended is { opSeq: 5, confirmHighRarity: true, forgeGroupId: "single_1_9" });
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"schemaVersion":6,"playerId":"ann","outstandingRequest":{"operationId":"x","fromOpSeq":1}}""")]
    [InlineData("""{"schemaVersion":7,"playerId":"bob","outstandingRequest":{"operationId":"x","fromOpSeq":1}}""")]
    [InlineData("""{"schemaVersion":7,"playerId":"ann","list_operations":[null],"outstandingRequest":{},"pendingUpgrade":{}}""")]
    public void AStoredJournalThatIsOfNoUseLoadsAsAnEmptyOne(string stored)
    {
        Prefs.SetString(ForgeOperationJournal.PlayerPrefsKeyPrefix + "ann", stored);
        Assert.True(
            ForgeOperationJournal.Load("ann", 0) is { PendingCount: 0, HasOutstandingRequest: false, HasPendingUpgrade: false });
    }

    [Fact]
    public void AFailedWriteIsReportedAndLosesNothingWhileTheGameRuns()
    {
        var journal = ForgeOperationJournal.Load("ann", 0);
        Game.AllowError("could not be written");
        Game.Host.Storage.FailWrites = true;
        journal.Append(Ticket(1), ForgeActions.Sell, false);
        Game.Host.Storage.FailWrites = false;

        Assert.True(journal.HasCompleteOperations && Game.HasLogged("could not be written"));
    }

    private static ForgeRollTicket Ticket(int rollSeq) => new() { ticketEpoch = 1, rollSeq = rollSeq, configVersion = 4 };
}
