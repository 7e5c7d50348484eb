namespace Emberway.Backend.Tests.Hosting;

using Emberway.Backend.Collections;
using Emberway.Core.Json;
using Emberway.Rules.Collections;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Collections.Tech;

// A collection's journal whose numbers the server has applied: a batch that names one of them as another operation, however
// it dresses that up, is no resend of it and is refused, and one that sends it again as it was changes nothing.
public sealed partial class HostileClientTests
{
    private const int SkillTicket = 83;

    /// <summary>
    /// What a batch sent under a new operation id holds, once the server applied a draw of one as operation 1, and the error
    /// it is answered with ("" for an answer that passes over what was applied).
    /// </summary>
    public static TheoryData<string, string> JournalBatches => new()
    {
        { "the draw as it was sent", "" },
        { "another operation under the draw's number", SkillErrors.SequenceMismatch },
        { "the draw with its price changed", SkillErrors.SequenceMismatch },
        { "another operation, beside a list of digests that names it as applied", SkillErrors.SequenceMismatch },
        { "the draw, and another operation under its number again", SkillErrors.InvalidOperation },
        { "numbers below the first, which were never applied", "" },
        { "numbers from the lowest there is", "" },
        { "numbers from the highest there is, which run over", SkillErrors.SequenceMismatch },
        { "a number past the next", SkillErrors.SequenceMismatch },
    };

    [Theory]
    [MemberData(nameof(JournalBatches))]
    public void ABatchThatNamesAnAppliedOperationAsAnotherIsRefused(string batch, string error)
    {
        host!.Server.WithAccount(Player.PlayFabId, call => call.Account.Items.Set(SkillTicket, 100));
        var state = Json.Read<SkillCollectionState>(Json.Parse(Call("GetSkillCollectionData", [])).Get("FunctionResult").Get("state"));
        var draw = DrawOne(state);
        var applied = Json.Parse(Call("SyncSkillCollection", SkillBatch("applied", 1, [draw]))).Get("FunctionResult");
        Assert.True(applied.Get("success").IsTrue(), Shorten(Json.Write(applied)));

        var equip = new SkillCollectionPendingOperation
        {
            opSeq = 1, operationType = SkillCollectionOperationType.Equip, equippedSkillIDs = [draw.resultSkillIDs[0], 0, 0],
        };
        var dearer = Json.Read<SkillCollectionPendingOperation>(Json.Write(draw));
        dearer.quotedCost++;
        static SkillCollectionPendingOperation At(long opSeq) =>
            new() { opSeq = opSeq, operationType = SkillCollectionOperationType.Equip, equippedSkillIDs = [0, 0, 0] };
        var sent = batch switch
        {
            "the draw as it was sent" => SkillBatch(batch, 1, [draw]),
            "another operation under the draw's number" => SkillBatch(batch, 1, [equip]),
            "the draw with its price changed" => SkillBatch(batch, 1, [dearer]),
            "another operation, beside a list of digests that names it as applied" =>
                SkillBatch(batch, 1, [equip], forgedDigests: [new AppliedOperation { opSeq = 1, digest = OperationDigest.Of(equip) }]),
            "the draw, and another operation under its number again" => SkillBatch(batch, 1, [draw, At(1)]),
            "numbers below the first, which were never applied" => SkillBatch(batch, -1, [At(-1), At(0)]),
            "numbers from the lowest there is" => SkillBatch(batch, long.MinValue, [At(long.MinValue), At(long.MinValue + 1)]),
            "numbers from the highest there is, which run over" => SkillBatch(batch, long.MaxValue, [At(long.MaxValue), At(long.MinValue)]),
            _ => SkillBatch(batch, 3, [At(3)]),
        };

        string before = Document(Player.PlayFabId);
        var reply = Json.Parse(Call("SyncSkillCollection", sent)).Get("FunctionResult");
        Assert.True(reply.Get("error").Text() == error && reply.Get("success").IsTrue() == (error == ""), Shorten(Json.Write(reply)));
        Assert.Equal(before, Document(Player.PlayFabId));
        // The draw stands as the one operation applied under its number.
        Assert.Equal(Json.Write(applied.Get("appliedOperations")), Json.Write(reply.Get("appliedOperations")));
        Assert.True(seenFaults.IsEmpty, string.Join('\n', seenFaults));
    }

    /// <summary>A draw of one ticket, as the game makes it from the first ticket that the server dealt.</summary>
    private static SkillCollectionPendingOperation DrawOne(SkillCollectionState state)
    {
        var catalog = new SkillCatalog(SkillTableSet.From(Content));
        var ticket = state.rollTickets[0];
        Assert.True(SkillRules.TryResolveSkillID(catalog, ticket, state.ticketEpoch, state.summonLevel, out int skill));
        return new SkillCollectionPendingOperation
        {
            opSeq = 1, operationType = SkillCollectionOperationType.Summon, drawCount = 1, ticketEpoch = state.ticketEpoch,
            quotedCost = SkillRules.GetSummonCost(catalog, TechModifiers.None, 1), rollTickets = [ticket.Copy()], resultSkillIDs = [skill],
        };
    }

    /// <summary>
    /// The parameters of a sync of the operations as the game sends them, with a list of what was applied beside them, which
    /// no game sends, where one is given.
    /// </summary>
    private static Dictionary<string, string> SkillBatch(
        string operationId, long fromOpSeq, SkillCollectionPendingOperation[] batch, AppliedOperation[]? forgedDigests = null)
    {
        var operations = Json.Parse(Json.Write(new SkillCollectionOperationList { operations = [.. batch] }))!.AsObject();
        if (forgedDigests is not null) operations["appliedOperations"] = Json.ToTree(forgedDigests);
        return Fragments(new
        {
            rc_operationId = operationId, rc_operations = operations.ToJsonString(), rc_fromOpSeq = $"{fromOpSeq}",
            rc_needTicketCount = "0", rc_completedChapter = "5", rc_completedStage = "10",
        });
    }
}
