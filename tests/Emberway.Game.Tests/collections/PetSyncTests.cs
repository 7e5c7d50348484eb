/*
 * Drives the pet operation journal and PetCollectionProgress.ApplyServerData directly, with no
 * server answering. The journal tests plant a stored journal or start with none, load it by player
 * ID, then append, request, acknowledge or set aside operations. The snapshot tests build a reply
 * as JSON text and read the outcome from the return value and PetCollectionProgress's static
 * state. Every test calls Game.BootEmpty first, and the journal tests use different player IDs,
 * because a journal is stored under KeyPrefix plus the ID.
 */
using System.Text;

namespace Emberway.Game.Tests.Collections;

using Emberway.Core.Json;
using Emberway.Game.Collections;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Data;
using Emberway.Game.Presentation.Language;
using Emberway.Rules.Collections.Pets;

/// <summary>The pet journal's repairs and requests, and which pet snapshots are installed, without a server.</summary>
public sealed class PetSyncTests : GameTest
{
    [Fact]
    public void ALoadedJournalKeepsEachOperationOnceInOrderAndARequestIsSentAgainUntilAcknowledged()
    {
        Game.BootEmpty();
        // Operation 5 is stored twice, 4 comes after it, and nextOpSeq runs far ahead of the
        // highest operation, so the load has all three to repair.
        Prefs.SetString(PetCollectionOperationJournal.KeyPrefix + "P1", """
            {"schemaVersion":1,"playerID":"P1","nextOpSeq":30,"operations":[{"opSeq":5},{"opSeq":5},{"opSeq":4},{"opSeq":9}],
             "outstandingRequest":{"operationId":"abc","fromOpSeq":1,"operationsJson":"{}","needTicketCount":50,"lastOpSeq":0}}
            """);
        // The spaces around the ID must be trimmed, or the load would miss the journal stored
        // under "P1".
        var journal = PetCollectionOperationJournal.Load(" P1 ", 0);

        // A request that carried no operations, a refill only, never outlives a load.
        Assert.Equal([4L, 5L, 9L], journal.Operations.Select(operation => operation.opSeq));
        Assert.Null(journal.OutstandingRequest);
        // Numbering goes on from the highest operation kept, 9 + 1 = 10, and not from the stored
        // nextOpSeq of 30.
        Assert.Equal(10, journal.Append(new()).opSeq);

        var request = journal.CreateOutstandingRequest(20, 0, 1)!;
        // Operation 11 arrives while the request is outstanding. It must not widen that request: a
        // resend has to be the same one, covering 4 to 10.
        journal.Append(new());
        Assert.Same(request, journal.CreateOutstandingRequest(20, 0, 1));
        Assert.Equal((4L, 10L), (request.fromOpSeq, request.lastOpSeq));
        // An acknowledgement below the request's lastOpSeq of 10 leaves it outstanding; only
        // reaching 10 clears it, along with operations 4, 5, 9 and 10.
        journal.RemoveAcknowledged(0);
        Assert.NotNull(journal.OutstandingRequest);
        journal.RemoveAcknowledged(request.lastOpSeq);
        Assert.Null(journal.OutstandingRequest);
        Assert.Equal([11L], journal.Operations.Select(operation => operation.opSeq));
        // A blank ID falls back to "offline", so the journal still has an owner to be stored
        // under.
        Assert.Equal("offline", PetCollectionOperationJournal.Load("  ", 0).PlayerID);
    }

    [Fact]
    public void ARequestStaysWithinItsSizeAndTheOperationsLeftOutWaitForTheNext()
    {
        Game.BootEmpty();
        var journal = PetCollectionOperationJournal.Load("P2", 0);
        // Each operation carries 40 IDs of 30 characters, so the 20 together hold over 24,000
        // bytes of IDs, more than one request may take.
        for (int i = 0; i < 20; i++)
            journal.Append(new PetCollectionPendingOperation { materialPetInstanceIDs = [.. Enumerable.Repeat(new string('x', 30), 40)] });

        var request = journal.CreateOutstandingRequest(20, 0, 1)!;
        var sent = Json.Read<PetCollectionOperationList>(request.operationsJson).operations;
        Assert.InRange(Encoding.UTF8.GetByteCount(request.operationsJson), 1, PetCollectionOperationJournal.LargestRequestBytes);
        // At least two shows that operations are packed together; at most 19 shows that the size
        // limit really cut the list.
        Assert.InRange(sent.Count, 2, 19);
        // lastOpSeq has to name the last operation sent: acknowledging a higher one would drop
        // operations that never went out.
        Assert.Equal(sent[^1].opSeq, request.lastOpSeq);
        // Creating a request removes nothing; operations stay pending until they are acknowledged.
        Assert.Equal(20, journal.PendingCount);
    }

    [Fact]
    public void ANewEpochSetsThePendingOperationsAsideAndNumbersOnAfterTheAcknowledgedOne()
    {
        Game.BootEmpty();
        var journal = PetCollectionOperationJournal.Load("P3", 0);
        // Backups are counted over all keys, so the checks compare against this starting count.
        // Setting aside an empty journal must not add one.
        int backups = QuarantineKeys();
        journal.Quarantine("nothing pending", 0);
        Assert.Equal(backups, QuarantineKeys());

        journal.BindInteractionEpoch("first", 0);
        journal.Append(new());
        Game.AllowError("reason=interaction_epoch_changed");
        journal.BindInteractionEpoch("second", 7);
        Assert.Equal((0, backups + 1), (journal.PendingCount, QuarantineKeys()));
        // The second epoch was bound with 7 as acknowledged, so the next operation is 7 + 1 = 8.
        Assert.Equal(8, journal.Append(new()).opSeq);

        static int QuarantineKeys() => Prefs.ListKeys().Count(key => key.Contains(".Quarantine.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Until the session's first reply takes the journal up, the forge asks every frame while a skip waits what the stored
    /// journal holds of research: it is parsed once, and again only once the journal has been written or deleted.
    /// </summary>
    [Fact]
    public void TheStoredJournalsResearchIsParsedOnceAndAgainOnlyOnceWritten()
    {
        Game.BootEmpty();
        var store = new JournalStore<PetCollectionOperationJournalData>(PetCollectionOperationJournal.KeyPrefix, "P4");
        store.Write(new()
        {
            playerID = "P4", nextOpSeq = 41,
            operations = [.. Enumerable.Range(1, 40).Select(seq => new PetCollectionPendingOperation
            {
                opSeq = seq,
                operationType = seq switch
                {
                    12 => PetCollectionOperationType.CompleteResearch,
                    31 => PetCollectionOperationType.SkipResearch,
                    _ => PetCollectionOperationType.Feed,
                },
            })],
        });
        (bool, long) Stored(string player) => (PetCollectionOperationJournal.HasStoredResearchCompletion(player),
            PetCollectionOperationJournal.StoredNewestResearchSkip(player));
        // This first read does the parsing, so it must come before the allocation count is taken.
        Assert.Equal((true, 31L), Stored("P4"));

        long before = GC.GetAllocatedBytesForCurrentThread();
        int same = 0;
        // Matches are added up instead of asserted in the loop, as an assertion could allocate and
        // spoil the count. Parsing again would allocate, so zero bytes over 300 rounds shows that
        // the parsed result is reused.
        for (int frame = 0; frame < 300; frame++) same += Stored("P4") == (true, 31L) ? 1 : 0;
        Assert.Equal((300, 0L), (same, GC.GetAllocatedBytesForCurrentThread() - before));

        Assert.Equal((false, 0L), Stored("P5"));
        var journal = PetCollectionOperationJournal.Load("P4", 0);
        // Acknowledging up to 20 drops the completion at 12 and keeps the skip at 31. The next
        // read must see this, so the removal has to reach the store and outdate the parsed result.
        journal.RemoveAcknowledged(20);
        Assert.Equal((false, 31L), Stored("P4"));
        journal.RemoveAcknowledged(40);
        PetCollectionOperationJournal.DeleteForNewAccount("P4");
        Assert.Equal((false, 0L), Stored("P4"));
    }

    /// <summary>
    /// A damaged store may leave a missing entry in the operations: the forge reads the stored journal before a load drops
    /// it, and must still learn of the research completion after it.
    /// </summary>
    [Fact]
    public void AStoredJournalWithAMissingEntryStillTellsItsResearchCompletion()
    {
        Game.BootEmpty();
        // The missing entry comes first, so a reader that stopped or threw there would find
        // neither the completion at 2 nor the skip at 3.
        Prefs.SetString(PetCollectionOperationJournal.KeyPrefix + "P6", """
            {"schemaVersion":1,"playerID":"P6","nextOpSeq":4,"operations":[null,{"opSeq":2,"operationType":8},{"opSeq":3,"operationType":7}]}
            """);

        Assert.True(PetCollectionOperationJournal.HasStoredResearchCompletion("P6"));
        Assert.Equal(3, PetCollectionOperationJournal.StoredNewestResearchSkip("P6"));
        Assert.Equal([2L, 3L], PetCollectionOperationJournal.Load("P6", 0).Operations.Select(operation => operation.opSeq));
    }

    /// <summary>A reply whose currency part the server deferred installs nothing, and tells the caller why it failed.</summary>
    [Theory]
    [InlineData("", "L_loc_pet_request_failed")]
    [InlineData(",\"error\":\"interaction_currency_pending\"", "interaction_currency_pending")]
    public void AReplyWithItsCurrencyDeferredIsAFailureWithAReason(string error, string expected)
    {
        Game.BootEmpty();
        // With three dollar signs, only triple braces insert a value; single braces are plain
        // JSON. The reply claims success, so the deferral has to outweigh that flag.
        string reply = $$$"""
            {"success":true,"currencyDeferred":true{{{error}}},"captureItemCount":5,"diamondCount":1,"state":{"pets":{},"cans":{},
             "equipped":["","",""],"hatchSlots":["","","",""],"rollTickets":[],"ackedOpSeq":0,"captureLevel":3}}
            """;

        Assert.False(PetCollectionProgress.ApplyServerData(Json.Parse(reply)));
        // A reason from the server is passed on as it is; without one, the localized general
        // failure text stands in.
        Assert.Equal((false, expected.StartsWith("L_", StringComparison.Ordinal) ? LG.St(expected) : expected),
            (PetCollectionProgress.HasServerData, PetCollectionProgress.LastError));
        // Needed besides the comparison above, which would also pass if the localized text and
        // LastError were both empty.
        Assert.NotEqual("", PetCollectionProgress.LastError);
    }

    /// <summary>
    /// The first two rows show the open slot count held within 2 to 4: 0 becomes 2 and 9 becomes 4.
    /// The others are refused and leave the count at 2 despite the 3 sent: no diamond count, a can
    /// in a nest with a hatch end of 0, and a can naming slot 1 while the nest at index 2 holds it.
    /// </summary>
    [Theory]
    [InlineData(",\"diamondCount\":1", "{}", "", 0, true, 2)]
    [InlineData(",\"diamondCount\":1", "{}", "", 9, true, 4)]
    [InlineData("", "{}", "", 3, false, 2)]
    [InlineData(",\"diamondCount\":1", """{"c":{"quality":1,"hatchSlotIndex":2,"hatchEndUnixSeconds":0}}""", "c", 3, false, 2)]
    [InlineData(",\"diamondCount\":1", """{"c":{"quality":1,"hatchSlotIndex":1,"hatchEndUnixSeconds":5}}""", "c", 3, false, 2)]
    public void ASnapshotIsInstalledOnlyWhenItsSlotsAndCountsAreWhole(string diamonds, string cans, string thirdNest, int open,
        bool installs, int openAfter)
    {
        Game.BootEmpty();
        string reply = $$$"""
            {"captureItemCount":5{{{diamonds}}},"state":{"pets":{},"cans":{{{cans}}},"equipped":["","",""],
             "hatchSlots":["","","{{{thirdNest}}}",""],"rollTickets":[],"ackedOpSeq":0,"openHatchSlotCount":{{{open}}}}}
            """;
        Assert.Equal(installs, PetCollectionProgress.ApplyServerData(Json.Parse(reply)));
        Assert.Equal(installs ? "" : "snapshot_invalid", PetCollectionProgress.LastError);
        Assert.Equal(openAfter, PetCollectionProgress.OpenHatchSlotCount);
    }

    [Fact]
    public void AnOlderRevisionOfTheSameEpochIsIgnored()
    {
        Game.BootEmpty();
        static string Reply(int revision, int level) => $$$"""
            {"captureItemCount":5,"diamondCount":1,"state":{"pets":{},"cans":{},"equipped":["","",""],"hatchSlots":["","","",""],
             "rollTickets":[],"ackedOpSeq":0,"interactionEpoch":"e","interactionRevision":{{{revision}}},"captureLevel":{{{level}}}}}
            """;
        Assert.True(PetCollectionProgress.ApplyServerData(Json.Parse(Reply(5, 3))));
        Assert.False(PetCollectionProgress.ApplyServerData(Json.Parse(Reply(4, 4))));
        // The level stays at 3 from revision 5, which shows that nothing of revision 4 was
        // installed before it was refused.
        Assert.Equal((3, "snapshot_reconciliation_pending"), (PetCollectionProgress.CaptureLevel, PetCollectionProgress.LastError));
    }
}
