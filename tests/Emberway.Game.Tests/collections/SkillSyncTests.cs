/*
 * Feeds hand-written JSON to the skill collection's client state and checks what it keeps. One
 * test stores a damaged journal in Prefs, loads it and appends to it; the other applies server
 * replies to the static SkillCollectionProgress. Each boots an empty game first, so that it starts
 * from no installed server data.
 */
namespace Emberway.Game.Tests.Collections;

using Emberway.Core.Json;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Data;

/// <summary>The skill journal's repairs and what each kind of reply installs, without a server.</summary>
public sealed class SkillSyncTests : GameTest
{
    private const string Player = "P1";

    [Fact]
    public void ALoadedJournalKeepsEachUnacknowledgedOperationOnceAndDropsAnAcknowledgedRequest()
    {
        Game.BootEmpty();
        Prefs.SetString(SkillCollectionOperationJournal.KeyPrefix + Player, """
            {"schemaVersion":2,"playerID":"P1","nextOpSeq":3,"operations":[{"opSeq":5},{"opSeq":5},{"opSeq":4},{"opSeq":9}],
             "outstandingRequest":{"operationId":"abc","fromOpSeq":1,"operationsJson":"{}","needTicketCount":0,"lastOpSeq":4}}
            """);
        // The 4 is the last acknowledged sequence: operation 4 and the request ending at 4 go, and
        // the repeated 5 collapses to one. The callback runs each save at once, so Prefs can be
        // read straight after.
        var journal = SkillCollectionOperationJournal.Load(Player, 4, save => save());

        Assert.Equal([5L, 9L], journal.Operations.Select(operation => operation.opSeq));
        Assert.Null(journal.OutstandingRequest);
        // The stored nextOpSeq of 3 lags behind operation 9, so numbering resumes at 9 + 1 = 10
        // and no number is reused.
        Assert.Equal(10, journal.Append(new()).opSeq);
        Assert.Contains("\"nextOpSeq\":11", Prefs.GetString(SkillCollectionOperationJournal.KeyPrefix + Player));
    }

    /// <summary>
    /// A refusal still returns false when its state is installed; the ticket refusal installs only
    /// with confirm true.
    /// </summary>
    [Theory]
    [InlineData("""{"state":{"skills":{"7":{"level":3},"x":{}},"equipped":[7,0,0,5,5]}}""", false, true, true)]
    [InlineData("""{"success":false,"error":"operation_sequence_mismatch","state":{"skills":{"7":{}}}}""", false, false, true)]
    [InlineData("""{"success":false,"error":"skill_config_unavailable","state":{"skills":{"7":{}}}}""", false, false, false)]
    [InlineData("""{"success":false,"error":"insufficient_tickets:cost=40,held=0","state":{"skills":{"7":{}}}}""", false, false, false)]
    [InlineData("""{"success":false,"error":"insufficient_tickets:cost=40,held=0","state":{"skills":{"7":{}}}}""", true, false, true)]
    [InlineData("""{"success":true}""", false, false, false)]
    [InlineData("""{}""", false, false, false)]
    public void ARepliesStateIsInstalledOnSuccessOrAFinalRefusalOnly(string reply, bool confirm, bool succeeds, bool installs)
    {
        Game.BootEmpty();
        Assert.Equal(succeeds, SkillCollectionProgress.ApplyServerData(Json.Parse(reply), confirm));
        Assert.Equal(installs, SkillCollectionProgress.HasServerData);
        Assert.Equal(installs, SkillCollectionProgress.TryGetOwned(7, out var owned));
        if (!succeeds) return;
        // The reply gives level 3 and no shards, which read as 0.
        Assert.Equal((3, 0), (owned.Level, owned.Shards));
        Assert.Equal([7, 0, 0], SkillCollectionProgress.EquippedSkillIDs);
    }
}
