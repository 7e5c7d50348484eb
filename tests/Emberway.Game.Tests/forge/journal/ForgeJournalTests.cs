/*
 * Checks that the forge's operation journal keeps its work through crashes, useless stored text,
 * failed writes and a power cut. The tests load a player's journal, append operations or plant
 * stored text under the player's key in Prefs, and compare what the journal then holds. Several
 * kill the game in between, boot it and load again. No test saves after an append, so whatever a
 * reload finds was written by the journal itself.
 */
namespace Emberway.Game.Tests.Forge.Journal;

using Emberway.Core.Json;
using Emberway.Engine.Platform;
using Emberway.Game.Data;
using Emberway.Game.Forge.Journal;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;

public sealed class ForgeJournalTests : GameTest
{
    /// <summary>
    /// A game has to be up before a test touches Prefs or the journal. The same call after a crash
    /// keeps the stored data, in spite of its name.
    /// </summary>
    public ForgeJournalTests() => Game.BootEmpty();

    [Fact]
    public void LoadingKeepsTheCompleteUnacknowledgedGroupsAndContinuesAfterThem()
    {
        var journal = ForgeOperationJournal.Load("ann", 0);
        journal.Append(Ticket(1), ForgeActions.Equip, false, 0);
        // Operation 1 is a group by itself; these are 2 to 6. i / 3 and i % 3 make "batch 0" whole
        // with 2, 3 and 4, and leave "batch 1" with only two of its three, 5 and 6.
        for (int i = 0; i < 5; i++) journal.Append(Ticket(2 + i), ForgeActions.Sell, false, 0, $"batch {i / 3}", i % 3, 3);
        // The limit counts operations but never splits a group here: the single one fits, and the
        // batch of three would make four.
        Assert.Single(journal.SnapshotCompleteGroups(maxCount: 3));
        Game.Crash();
        Game.BootEmpty();

        journal = ForgeOperationJournal.Load("ann", acknowledgedOpSeq: 1);

        Assert.Equal([2, 3, 4], journal.Snapshot().Select(operation => operation.opSeq));
        // The dropped tail gives its numbers back, so the next operation is 5, not 7. The group id
        // of a lone operation is built from the ticket's epoch and roll, 1 and 9.
        var appended = journal.Append(Ticket(9), ForgeActions.Sell, false, 0);
        Assert.True(appended is { opSeq: 5, confirmHighRarity: true, forgeGroupId: "single_1_9" });
    }

    /// <summary>
    /// Indices 0, 1 of 3 are an unbroken start and stay as a group of two. With 0, 2 there is a
    /// gap, and 1 alone has no start, so in both cases only the equip before the batch is kept.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, new long[] { 1, 2, 3 })]
    [InlineData(new[] { 0, 2 }, new long[] { 1 })]
    [InlineData(new[] { 1 }, new long[] { 1 })]
    public void ClosingABatchLeftPartWayKeepsItsFirstOperationsAsAGroupAndDropsAnyOtherTail(int[] indices, long[] kept)
    {
        var journal = ForgeOperationJournal.Load("ann", 0);
        journal.Append(Ticket(1), ForgeActions.Equip, false, 0);
        foreach (int index in indices) journal.Append(Ticket(2 + index), ForgeActions.AutoSell, true, 0, "batch", index, 3);

        // Loading drops an incomplete batch, as the test above shows, so operations 2 and 3 can
        // come back only if this call has stored them as a complete group.
        journal.CloseIncompleteTail();
        Game.Crash();
        Game.BootEmpty();

        journal = ForgeOperationJournal.Load("ann", 0);
        Assert.Equal(kept, journal.Snapshot().Select(operation => operation.opSeq));
        Assert.Equal(kept.Length, journal.SnapshotCompleteGroups(maxCount: 10).Count);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"schemaVersion":6,"playerId":"ann","outstandingRequest":{"operationId":"x","fromOpSeq":1}}""")]
    [InlineData("""{"schemaVersion":7,"playerId":"bob","outstandingRequest":{"operationId":"x","fromOpSeq":1}}""")]
    [InlineData("""{"schemaVersion":7,"playerId":"ann","list_operations":[null],"outstandingRequest":{},"pendingUpgrade":{}}""")]
    [InlineData("""{"schemaVersion":7,"playerId":"ann","outstandingRequest":{"operationId":"x","fromOpSeq":1,"barrierAction":"forge_upgrade_st"}}""")]
    public void AStoredJournalThatIsOfNoUseLoadsAsAnEmptyOne(string stored)
    {
        Prefs.SetString(ForgeOperationJournal.PlayerPrefsKeyPrefix + "ann", stored);
        // Pending operations, request and upgrade are checked separately, since one part could
        // survive while the others are dropped. Load must also return normally, even for text that
        // is not JSON.
        Assert.True(
            ForgeOperationJournal.Load("ann", 0) is { PendingCount: 0, HasOutstandingRequest: false, HasPendingUpgrade: false });
    }

    /// <summary>
    /// A journal from before sales stated their confirmation gets it, and its stored request, which no longer matches
    /// what would go under its id, is dropped. An upload without an id keeps its spend and progress under a new one.
    /// </summary>
    [Fact]
    public void AJournalOfAnOlderGameIsMendedOnLoadWithoutLosingItsWork()
    {
        // confirmHighRarity is left unset here, as in the older journals. The stored request holds
        // the same sale, so mending the pending one makes the two differ.
        var sale = new ForgePendingOperation
        {
            opSeq = 1, ticketEpoch = 1, rollSeq = 1, configVersion = 4, action = ForgeActions.Sell, forgeGroupId = "single_1_1",
        };
        var stored = new ForgeOperationJournalData
        {
            playerId = "ann",
            list_operations = [sale],
            outstandingRequest = new() { operationId = "sent", fromOpSeq = 1, list_operations = [sale] },
            outstandingUpgrade = new() { operationId = "", goldSpent = 500, tier = 1 },
            confirmedUpgrade = new() { operationId = "confirmed", revision = 4 },
        };
        Prefs.SetString(ForgeOperationJournal.PlayerPrefsKeyPrefix + "ann", Json.Write(stored));

        var journal = ForgeOperationJournal.Load("ann", 0);

        Assert.True(journal is { HasOutstandingRequest: false, PendingCount: 1, NextOpSeq: 2 });
        Assert.True(journal.Snapshot()[0].confirmHighRarity);
        // The new upload is placed on top of the confirmed upgrade: its base is revision 4, so its
        // own is 5.
        Assert.True(journal.OutstandingUpgrade is { baseRevision: 4, revision: 5, goldSpent: 500, tier: 1 });
        Assert.Matches("^[0-9a-f]{32}$", journal.OutstandingUpgrade.operationId);
        Assert.True(Game.HasLogged("Repaired an unsent upgrade with an empty operationId"));
    }

    /// <summary>A disk that stays full is told once a streak, not at every forge, or the log would fill with it.</summary>
    [Fact]
    public void AFailedWriteIsReportedOnceAStreakAndLosesNothingWhileTheGameRuns()
    {
        var journal = ForgeOperationJournal.Load("ann", 0);
        Game.AllowError("could not be written");
        Game.Host.Storage.FailWrites = true;
        // Three failures in a row make one error. The write that succeeds next ends the streak, so
        // the failure of the fifth append is reported anew: two errors for four failed writes,
        // with all five operations still in memory.
        for (int i = 1; i <= 3; i++) journal.Append(Ticket(i), ForgeActions.Sell, false, 0);
        Game.Host.Storage.FailWrites = false;
        journal.Append(Ticket(4), ForgeActions.Sell, false, 0);
        Game.Host.Storage.FailWrites = true;
        journal.Append(Ticket(5), ForgeActions.Sell, false, 0);
        Game.Host.Storage.FailWrites = false;

        Assert.Equal(5, journal.PendingCount);
        Assert.Equal(2, Game.Errors.Count(line => line.Contains("pending journal could not be written")));
        Assert.True(Game.HasLogged("The pending journal was written after 3 failed writes"));
    }

    [Fact]
    public void AJournalThatHeldItsOperationsItselfLoadsAndThenWritesOnlyWhatChanges()
    {
        // Measures how much one append lengthens the settings file. The file is read straight
        // after the append, so the write must be done by the time Append returns.
        long AppendedBytes(ForgeOperationJournal journal, int rollSeq)
        {
            long before = Game.Host.Storage.Read("settings")!.Length;
            journal.Append(Ticket(rollSeq), ForgeActions.Sell, false, 0);
            return Game.Host.Storage.Read("settings")!.Length - before;
        }

        long[] CostsOfAppends(string player, int pending)
        {
            var stored = new ForgeOperationJournalData { playerId = player, nextOpSeq = pending + 1 };
            for (int i = 1; i <= pending; i++)
            {
                stored.list_operations.Add(new ForgePendingOperation
                {
                    opSeq = i, ticketEpoch = 1, rollSeq = i, configVersion = 4, action = ForgeActions.Equip,
                    forgeGroupId = $"single_1_{i}",
                });
            }
            Prefs.SetString(ForgeOperationJournal.PlayerPrefsKeyPrefix + player, Json.Write(stored));
            Prefs.Save();
            var journal = ForgeOperationJournal.Load(player, 0);
            // Sorted so that the caller can take index 2, the median of five: a single append that
            // costs far more or less, such as one during which the file is replaced, does not
            // decide the result.
            long[] costs = [.. Enumerable.Range(pending + 1, 5).Select(rollSeq => AppendedBytes(journal, rollSeq)).Order()];

            journal.RemoveAcknowledged(pending / 2);
            Game.Crash();
            Game.BootEmpty();
            // Acknowledging 0 here means that Load removes nothing by itself, so the removal must
            // have been stored before the crash. With 10 pending, 1 to 5 are gone and 6 to 15
            // remain, the five new appends included.
            journal = ForgeOperationJournal.Load(player, 0);
            Assert.Equal(Enumerable.Range(pending / 2 + 1, pending - pending / 2 + 5).Select(i => (long)i),
                journal.Snapshot().Select(operation => operation.opSeq));
            Assert.DoesNotContain("list_operations\":[{", Prefs.GetString(ForgeOperationJournal.PlayerPrefsKeyPrefix + player));
            return costs;
        }

        long few = CostsOfAppends("ann", 10)[2];
        long many = CostsOfAppends("bob", 5000)[2];
        // With 500 times as many operations pending, an append may cost only a few bytes more, for
        // instance for longer numbers. Rewriting the whole list would go far past the limit.
        Assert.InRange(many, few / 2, few + 64);
    }

    [Fact]
    public void APowerCutWhileTheSettingsAreReplacedLosesNoOperationThatWasAppended()
    {
        var disk = new Storage(Game.Host.Storage.Folder, simulatesPowerCuts: true);
        Game.Crash();
        // The disk is exchanged between the crash and the boot, so that the new game opens its
        // settings through the one that can lose power. It uses the same folder.
        Game.Host = Game.Host with { Storage = disk };
        Game.BootEmpty();
        var journal = ForgeOperationJournal.Load("ann", 0);

        // The game dies as the settings' new version takes their name, before the folder is on the disk.
        disk.Renamed += name =>
        {
            if (name != "settings") return;
            disk.CutPower();
            throw new PowerFailed();
        };
        int appended = 0;
        void AppendUntilThePowerFails()
        {
            while (true) journal.Append(Ticket(++appended), ForgeActions.Sell, false, 0);
        }
        Assert.Throws<PowerFailed>(AppendUntilThePowerFails);
        Game.Crash();
        Game.BootEmpty();

        // The lower bound makes sure that the cut came after a fair number of appends, so there is
        // something to lose.
        Assert.InRange(appended, 10, 100_000);
        // The counter goes up before Append is called, and the last call threw instead of
        // returning. If it stopped at 500, operations 1 to 499 must be there.
        Assert.Equal(Enumerable.Range(1, appended - 1).Select(i => (long)i),
            ForgeOperationJournal.Load("ann", 0).Snapshot().Select(operation => operation.opSeq));
    }

    /// <summary>
    /// A type of its own lets the test tell the simulated cut from any other failure, as
    /// Assert.Throws accepts only this exact type.
    /// </summary>
    private sealed class PowerFailed : Exception;

    private static ForgeRollTicket Ticket(int rollSeq) => new() { ticketEpoch = 1, rollSeq = rollSeq, configVersion = 4 };
}
