namespace Emberway.Backend.Tests.Collections.Skills;

using Emberway.Backend.Collections.Skills;
using Emberway.Backend.Collections.Training;
using Emberway.Backend.Lobby;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Collections.Training;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;

public sealed class SkillFunctionTests : BackendTest
{
    private const int Ticket = 83;

    public SkillFunctionTests()
    {
        Options.Tables = GameTables.FromDirectory(ContentPaths.Backend);
        Catalog = new SkillCatalog(SkillTableSet.From(Options.Tables));
    }

    private SkillCatalog Catalog { get; }

    [Fact]
    public void TwoHundredTicketsGiveFiveDrawsAndDuplicatesGiveShards()
    {
        var state = Open(tickets: 200);
        Arrange(call =>
        {
            // The first two draws give the first common skill, so that the second is a duplicate.
            foreach (var ticket in call.Section<SkillAccount>().state!.rollTickets.Take(2)) (ticket.qualityRoll, ticket.skillRoll) = (0, 0);
        });
        state = Expect(Invoke("GetSkillCollectionData"));

        var draw = Draw(state, 5);
        var reply = Sync(draw);
        state = Expect(reply);
        Assert.Equal((0, 0, 45), (Balance(Ticket), reply.Get("ticketCount").ToInt(), state.rollTickets.Count));
        Assert.Equal((1, 1), (draw.resultSkillIDs[0], draw.resultSkillIDs[1]));
        foreach (var group in draw.resultSkillIDs.GroupBy(id => id))
        {
            Assert.True(Catalog.TryGetSkill(group.Key, out var row));
            Assert.Equal((1, (group.Count() - 1) * row.duplicateShardCount), (state.skills[group.Key].level, state.skills[group.Key].shards));
        }
        Assert.True(state.skills[1].shards >= 3);
        Assert.Equal(SkillErrors.TicketShortage(40, 0), Refusal(Sync(Draw(state, 1))));

        // The shards pay for a level, and the skill is worn in the one slot that is open before 2-15.
        int cost = SkillRules.GetUpgradeCost(Catalog, 1, 1), shards = state.skills[1].shards;
        state = Expect(Sync(Upgrade(state, 1), Equip(1, 0, 0)));
        Assert.Equal((2, shards - cost), (state.skills[1].level, state.skills[1].shards));
        Assert.Equal([1, 0, 0], state.equipped);
        Assert.Equal(SkillErrors.InvalidEquip, Refusal(Sync(Equip(0, 1, 0))));
    }

    [Theory]
    [InlineData("invented skill", SkillErrors.ResultSkillMismatch)]
    [InlineData("unknown skill", SkillErrors.ResultSkillMismatch)]
    [InlineData("reused ticket", SkillErrors.TicketOrderChanged)]
    [InlineData("forged ticket", SkillErrors.TicketOrderChanged)]
    [InlineData("upgrade without shards", SkillErrors.InsufficientShards)]
    [InlineData("upgrade from a claimed level", SkillErrors.InvalidUpgrade)]
    [InlineData("upgrade of a skill not owned", SkillErrors.InvalidUpgrade)]
    [InlineData("equip a skill not owned", SkillErrors.InvalidEquip)]
    [InlineData("equip a closed slot", SkillErrors.InvalidEquip)]
    [InlineData("equip one skill twice", SkillErrors.InvalidEquip)]
    [InlineData("three draws", SkillErrors.InvalidDrawCount)]
    public void AHostileClientsOperationIsRefusedAndChangesNothing(string cheat, string error)
    {
        var state = Open(tickets: 400, reached: (3, 1));
        var first = Draw(state, 5);
        state = Expect(Sync(first));
        int owned = state.skills.Keys.First();
        Arrange(call => call.Section<SkillAccount>().state!.skills[owned].shards = 0);
        state = Expect(Invoke("GetSkillCollectionData"));
        int missing = Enumerable.Range(1, 18).First(id => !state.skills.ContainsKey(id));
        var before = Json.Write(Invoke("GetSkillCollectionData"));
        int balance = Balance(Ticket);

        var operation = cheat switch
        {
            "reused ticket" => Reuse(Draw(state, 5), first),
            "forged ticket" => Forge(Draw(state, 1)),
            "upgrade without shards" or "upgrade from a claimed level" => Upgrade(state, owned),
            "upgrade of a skill not owned" => Upgrade(state, missing),
            "equip a skill not owned" => Equip(missing, 0, 0),
            "equip a closed slot" => Equip(0, 0, owned),
            "equip one skill twice" => Equip(owned, owned, 0),
            _ => Draw(state, 1),
        };
        switch (cheat)
        {
            case "invented skill": operation.resultSkillIDs[0] = operation.resultSkillIDs[0] % 18 + 1; break;
            case "unknown skill": operation.resultSkillIDs[0] = 999; break;
            case "upgrade from a claimed level": (operation.expectedLevel, operation.targetLevel) = (5, 6); break;
            case "three draws": operation.drawCount = 3; break;
        }

        Assert.Equal(error, Refusal(Sync(operation)));
        Assert.True(SkillErrors.IsDefinitive(error));
        Assert.Equal(before, Json.Write(Invoke("GetSkillCollectionData")));
        Assert.Equal(balance, Balance(Ticket));
    }

    [Fact]
    public void ATicketShortageLeavesNoReceiptAndTheResendSucceedsOnceTheTicketsHaveArrived()
    {
        var state = Open(tickets: 10);
        var draw = Draw(state, 1);
        string error = Refusal(Sync([draw], "resent"));
        Assert.True(SkillErrors.IsTicketShortage(error));
        Assert.False(SkillErrors.IsDefinitive(error));
        Assert.Equal(10, Balance(Ticket));

        SetBalance(Ticket, 40);
        state = Expect(Sync([draw], "resent"));
        Assert.Equal((0, 1L, 1), (Balance(Ticket), state.ackedOpSeq, state.skills.Count));

        // Settled once: the same id and payload change nothing more, another payload under it is refused for good.
        Assert.Equal(Json.Write(state), Json.Write(Expect(Sync([draw], "resent"))));
        Assert.Equal(0, Balance(Ticket));
        Assert.Equal(SkillErrors.PayloadMismatch, Refusal(Sync([Equip(state.skills.Keys.First(), 0, 0)], "resent")));
        Assert.True(SkillErrors.IsDefinitive(SkillErrors.PayloadMismatch));
    }

    [Fact]
    public void OperationsMustFollowOnFromWhatTheServerApplied()
    {
        var state = Open(tickets: 80);
        var draw = Draw(state, 1);
        draw.opSeq = 3;
        Assert.Equal(SkillErrors.SequenceMismatch, Refusal(Post([draw], fromOpSeq: 3)));

        var again = Draw(state, 1);
        again.opSeq = 1;
        var gap = Equip(0, 0, 0);
        gap.opSeq = 3;
        Assert.Equal(SkillErrors.InvalidOperation, Refusal(Post([again, gap], fromOpSeq: 1)));
        Assert.Equal(0, Expect(Invoke("GetSkillCollectionData")).ackedOpSeq);

        // Operations that were applied before are passed over, and the rest go on from there.
        state = Expect(Post([again], fromOpSeq: 1));
        var next = Draw(state, 1);
        next.opSeq = 2;
        state = Expect(Post([again, next], fromOpSeq: 1));
        Assert.Equal((2L, 0), (state.ackedOpSeq, Balance(Ticket)));
    }

    [Fact]
    public void ASuccessfulReplyNeverHoldsFewerThanTenTicketsOrTicketsOfOlderTables()
    {
        var state = Open(tickets: 2000);
        for (int batch = 0; batch < 9; batch++)
        {
            state = Expect(Sync(Draw(state, 5)));
            Assert.True(state.rollTickets.Count >= SkillKeeper.TicketRefillBelow, $"batch {batch}");
        }
        Assert.Equal(50, state.rollTickets.Count);
        Assert.Equal(Enumerable.Range(46, 50).Select(seq => (long)seq), state.rollTickets.Select(ticket => ticket.ticketSeq));

        var stale = Draw(state, 1);
        var skills = Options.Tables!.Get<SkillCollectionDataClassObject>(TableNames.SkillCollection);
        skills.summonConfigVersion = 2;
        Options.Tables.Add(skills);
        state = Expect(Invoke("GetSkillCollectionData"));
        Assert.Equal(50, state.rollTickets.Count);
        Assert.All(state.rollTickets, ticket => Assert.Equal(2, ticket.configVersion));
        Assert.True(state.rollTickets[0].ticketSeq > 95);
        Assert.Equal(SkillErrors.TicketOrderChanged, Refusal(Sync(stale)));
    }

    /// <summary>
    /// The game opens the second slot from the stage it has played, which the saved mainline may not have reached yet. The
    /// equip then waits for the save, unless the hero could not have got there.
    /// </summary>
    [Theory]
    [InlineData(true, SkillErrors.MainlineSavePending)]
    [InlineData(false, SkillErrors.InvalidEquip)]
    public void AnEquipIntoASlotThatOnlyTheGamesStageOpensWaitsForItsSave(bool believable, string refusal)
    {
        if (believable) BelieveAnyStrength();
        var table = Catalog.Source.Skills!;
        var opens = new MainlineNode(table.secondSlotUnlockChapter, table.secondSlotUnlockStage);
        Open(tickets: 0);
        Arrange(call => call.Section<SkillAccount>().state!.skills = new() { [1] = new(), [2] = new() });

        var equip = Equip(1, 2, 0);
        Assert.Equal(refusal, Refusal(Sync([equip], "equip", opens)));
        Assert.Equal(!believable, SkillErrors.IsDefinitive(refusal));
        if (!believable) return;

        // The save lands, and the same batch under its id is taken.
        ClearStage(opens.Chapter, opens.Stage);
        Assert.Equal([1, 2, 0], Expect(Sync([equip], "equip", opens)).equipped);
    }

    /// <summary>
    /// Five draws made in a cycle of skills, of which the last two reach the server only once the next cycle of skills has
    /// begun, as when the game was shut across the cycles between: the device counted all five in their cycle, and so does
    /// the server. The rewards claimed for them there are paid whole, and the newer cycle does not count the two again.
    /// </summary>
    [Fact]
    public void DrawsThatReachTheServerInTheNextCycleOfSkillsCountInTheCycleTheyWereMadeIn()
    {
        Now = Now.AddHours(133);
        var training = Options.Tables!.Get<SkillTrainingData>(SkillTrainingData.AssetName);
        long cycle = SkillTrainingRules.CycleAt(training, new DateTimeOffset(Now).ToUnixTimeSeconds()).Number;
        var state = Open(tickets: 400);
        List<SkillCollectionPendingOperation> draws = [];
        for (int i = 0; i < 5; i++)
        {
            var draw = Draw(state, 1);
            draw.trainingCycle = cycle;
            draws.Add(draw);
            state.rollTickets.RemoveAt(0);
            (state.summonLevel, state.summonExperience) =
                SkillRules.AdvanceSummonProgress(Catalog, state.summonLevel, state.summonExperience);
        }
        Expect(Sync([.. draws[..3]]));

        Now = Now.AddDays(9);
        var later = SkillTrainingRules.CycleAt(training, new DateTimeOffset(Now).ToUnixTimeSeconds());
        Assert.Equal(SkillTrainingActivityType.Skill, later.Type);
        Invoke("GetSkillCollectionData");
        Expect(Sync([.. draws[3..]]));

        // The first and third targets, the first round and the day's free gift.
        UploadTickets(320);
        Assert.Equal(400 - 200 + 320, Balance(Ticket));

        // What is left: the older cycle's two later gifts, and the newer cycle's own gift, which no draw of its own has added to.
        UploadTickets(10000);
        Assert.Equal(520 + 80 + 40, Balance(Ticket));
    }

    /// <summary>
    /// Five draws of a cycle of skills, the last two of which reach the server only in the next cycle of skills, first one
    /// alone and then both in a batch that begins again at the first, naming a cycle: the one they were made in counts them
    /// there, and any other name (the running cycle, one to come, a kept cycle of nets, one the account never kept, a number
    /// past any) counts them as a draw that names none. Whether the claims come before the draws or after, and however the
    /// batch is sent again, the tickets paid are the same, so no spend counts twice, nor in a cycle that cannot count it.
    /// </summary>
    [Theory]
    [InlineData("own", false, 640)]
    [InlineData("own", true, 640)]
    [InlineData("none", false, Unnamed)]
    [InlineData("none", true, Unnamed)]
    [InlineData("running", false, Unnamed)]
    [InlineData("to come", false, Unnamed)]
    [InlineData("nets", false, Unnamed)]
    [InlineData("never kept", false, Unnamed)]
    [InlineData("past any", true, Unnamed)]
    [InlineData("below any", false, Unnamed)]
    public void ALateDrawCountsOnceAndOnlyInTheCycleItWasMadeIn(string named, bool claimsFirst, int paid)
    {
        var training = Options.Tables!.Get<SkillTrainingData>(SkillTrainingData.AssetName);
        long CycleNow() => SkillTrainingRules.CycleAt(training, new DateTimeOffset(Now).ToUnixTimeSeconds()).Number;
        long nets = CycleNow();
        var (cycle, draws) = FiveDrawsOfACycleOfSkillsThreeSynced();

        // A call in the cycle of nets between, so that the older cycle of nets is kept with its bound set.
        Now = Now.AddDays(3);
        Assert.Equal(SkillTrainingActivityType.Pet, SkillTrainingRules.CycleAt(training, new DateTimeOffset(Now).ToUnixTimeSeconds()).Type);
        Invoke("GetSkillCollectionData");
        Now = Now.AddDays(6);
        Assert.Equal(cycle + 3, CycleNow());
        foreach (var draw in draws[3..])
        {
            draw.trainingCycle = named switch
            {
                "own" => cycle,
                "none" => -1,
                "running" => cycle + 3,
                "to come" => cycle + 6,
                "nets" => nets,
                "never kept" => cycle - 3,
                "past any" => long.MaxValue,
                _ => long.MinValue,
            };
        }
        Invoke("GetSkillCollectionData");
        if (claimsFirst) UploadTickets(10000);
        Expect(Sync([draws[3]], "late"));
        Expect(Sync([.. draws[3..]], "late again"));
        Expect(Sync([.. draws[3..]], "late again"));
        Expect(Sync([.. draws[3..]], "late once more"));
        UploadTickets(10000);
        UploadTickets(10000);
        Assert.Equal((paid, 5L), (Balance(Ticket), Expect(Invoke("GetSkillCollectionData")).ackedOpSeq));
    }

    /// <summary>
    /// The late draws of a cycle of skills sent on several connections at once, each under an id of its own, as by two
    /// devices of one account: they are taken once, in the cycle they name, and pay as a single send does.
    /// </summary>
    [Fact]
    public void LateDrawsSentManyTimesAtOnceCountOnce()
    {
        var (_, draws) = FiveDrawsOfACycleOfSkillsThreeSynced();
        Now = Now.AddDays(9);
        Invoke("GetSkillCollectionData");
        // Threads of their own, which wait for the answers without holding the pool that the server answers on.
        var replies = new JsonNode?[8];
        var sends = Enumerable.Range(0, replies.Length)
            .Select(send => new Thread(() => replies[send] = Post([.. draws[3..]], 4, "raced " + send))).ToList();
        sends.ForEach(thread => thread.Start());
        sends.ForEach(thread => thread.Join());
        Assert.All(replies, reply => Expect(reply));
        UploadTickets(10000);
        UploadTickets(10000);
        Assert.Equal(640, Balance(Ticket));
    }

    /// <summary>
    /// An account kept the cycle of skills just ended only by what it could still pay, as accounts did before, so what was
    /// spent in it is not known: draws that name it add nothing to it, or they would reach again the targets it had paid.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DrawsNamingACycleKeptWithoutItsSpendsAddNothingToIt(bool named)
    {
        var training = Options.Tables!.Get<SkillTrainingData>(SkillTrainingData.AssetName);
        var cycle = SkillTrainingRules.CycleAt(training, new DateTimeOffset(Now).ToUnixTimeSeconds());
        Assert.Equal(SkillTrainingActivityType.Pet, cycle.Type);
        var state = Open(tickets: 400);
        Arrange(call => call.Section<TrainingAllowance>().previousLeft = new() { [Ticket] = 40 });

        var draw = Draw(state, 5);
        if (named) draw.trainingCycle = cycle.Number - 1;
        Expect(Sync(draw));
        UploadTickets(10000);
        UploadTickets(10000);
        Assert.Equal(400 - 200 + 40, Balance(Ticket));
    }

    /// <summary>
    /// After a call in the cycle of nets that the clock begins in, five single draws of the cycle of skills after it, numbered
    /// and naming it, of which the first three reach the server then; 400 tickets before them.
    /// </summary>
    private (long Cycle, List<SkillCollectionPendingOperation> Draws) FiveDrawsOfACycleOfSkillsThreeSynced()
    {
        var training = Options.Tables!.Get<SkillTrainingData>(SkillTrainingData.AssetName);
        Invoke("GetSkillCollectionData");
        Now = Now.AddHours(133);
        long cycle = SkillTrainingRules.CycleAt(training, new DateTimeOffset(Now).ToUnixTimeSeconds()).Number;
        var state = Open(tickets: 400);
        List<SkillCollectionPendingOperation> draws = [];
        for (int i = 0; i < 5; i++)
        {
            var draw = Draw(state, 1);
            (draw.opSeq, draw.trainingCycle) = (i + 1, cycle);
            draws.Add(draw);
            state.rollTickets.RemoveAt(0);
            (state.summonLevel, state.summonExperience) =
                SkillRules.AdvanceSummonProgress(Catalog, state.summonLevel, state.summonExperience);
        }
        Expect(Sync([.. draws[..3]]));
        return (cycle, draws);
    }

    /// <summary>What the draws of <see cref="ALateDrawCountsOnceAndOnlyInTheCycleItWasMadeIn"/> pay when they name no cycle.</summary>
    private const int Unnamed = 440;

    [Fact]
    public void MissingTablesAreReportedAsRecoverable()
    {
        Options.Tables = new GameTables(GameTables.FromDirectory(ContentPaths.Backend).Get<LumoEngine.DataTableObject>(TableNames.MainLoopTask));
        SetBalance(Ticket, 7);
        var reply = Invoke("GetSkillCollectionData");
        Assert.Equal((false, SkillErrors.ConfigUnavailable, 7),
            (reply.Get("success").ToBool(), reply.Get("error").Text(), reply.Get("ticketCount").ToInt()));
        Assert.False(SkillErrors.IsDefinitive(SkillErrors.ConfigUnavailable));
    }

    private SkillCollectionState Open(int tickets, (int Chapter, int Stage)? reached = null)
    {
        var completed = reached ?? (1, 1);
        Arrange(call =>
        {
            var mainline = call.Section<MainlineRecord>();
            (mainline.highestCompletedChapter, mainline.highestCompletedStage) = completed;
            call.Account.Items.Set(Ticket, tickets);
        });
        var reply = Invoke("GetSkillCollectionData", new { rc_get = "all" });
        Assert.Equal(tickets, reply.Get("ticketCount").ToInt());
        return Expect(reply);
    }

    private SkillCollectionPendingOperation Draw(SkillCollectionState state, int count)
    {
        var operation = new SkillCollectionPendingOperation
        {
            operationType = SkillCollectionOperationType.Summon,
            drawCount = count,
            quotedCost = SkillRules.GetSummonCost(Catalog, TechModifiers.None, count),
            ticketEpoch = state.ticketEpoch,
        };
        var (level, experience) = (state.summonLevel, state.summonExperience);
        var results = new List<int>();
        foreach (var ticket in state.rollTickets.Take(count))
        {
            if (SkillRules.TryResolveSkillID(Catalog, ticket, state.ticketEpoch, level, out int skillID)) results.Add(skillID);
            operation.rollTickets.Add(ticket.Copy());
            (level, experience) = SkillRules.AdvanceSummonProgress(Catalog, level, experience);
        }
        operation.resultSkillIDs = [.. results];
        return operation;
    }

    /// <summary>A draw that claims the tickets of one that was applied before.</summary>
    private static SkillCollectionPendingOperation Reuse(SkillCollectionPendingOperation draw, SkillCollectionPendingOperation earlier)
    {
        draw.rollTickets = [.. earlier.rollTickets.Select(ticket => ticket.Copy())];
        draw.resultSkillIDs = [.. earlier.resultSkillIDs];
        return draw;
    }

    /// <summary>A draw whose ticket is rewritten to give the rarest skill.</summary>
    private SkillCollectionPendingOperation Forge(SkillCollectionPendingOperation draw)
    {
        draw.rollTickets[0].qualityRoll = int.MaxValue - 1;
        draw.rollTickets[0].nonce = "forged";
        draw.resultSkillIDs[0] = Catalog.Skills[^1].skillID;
        return draw;
    }

    private static SkillCollectionPendingOperation Upgrade(SkillCollectionState state, int skillID)
    {
        int level = state.skills.TryGetValue(skillID, out var skill) ? skill.level : 1;
        return new() { operationType = SkillCollectionOperationType.Upgrade, skillID = skillID, expectedLevel = level, targetLevel = level + 1 };
    }

    private static SkillCollectionPendingOperation Equip(params int[] slots) =>
        new() { operationType = SkillCollectionOperationType.Equip, equippedSkillIDs = slots };

    private JsonNode? Sync(params SkillCollectionPendingOperation[] operations) => Sync(operations, Guid.NewGuid().ToString("N"));

    /// <summary>Numbers new operations after the acknowledged ones; a resend keeps its numbers.</summary>
    private JsonNode? Sync(SkillCollectionPendingOperation[] operations, string id, MainlineNode? claim = null)
    {
        long acked = Invoke("GetSkillCollectionData").Get("state").Get("ackedOpSeq").ToLong();
        if (operations.Length > 0 && operations[0].opSeq == 0)
        {
            long next = acked + 1;
            foreach (var operation in operations) operation.opSeq = next++;
        }
        return Post(operations, operations.Length > 0 ? operations[0].opSeq : acked + 1, id, claim);
    }

    /// <param name="claim">The stage that the game says it has cleared; 1-1 by default.</param>
    private JsonNode? Post(SkillCollectionPendingOperation[] operations, long fromOpSeq, string? id = null, MainlineNode? claim = null) =>
        Invoke("SyncSkillCollection", new
        {
            rc_operations = Json.Write(new SkillCollectionOperationList { operations = [.. operations] }),
            rc_operationId = id ?? Guid.NewGuid().ToString("N"),
            rc_fromOpSeq = fromOpSeq,
            rc_needTicketCount = 0,
            rc_completedChapter = claim?.Chapter ?? 1,
            rc_completedStage = claim?.Stage ?? 1,
        });

    private void UploadTickets(int gain) => Invoke("UpLoadCoins", new
    {
        rc_coinArr = $"['{Ticket}|{gain}']", rc_operationId = Guid.NewGuid().ToString("N"), rc_forgeUpgrade = "",
        rc_goldReconciliation = 1,
    });

    private static SkillCollectionState Expect(JsonNode? reply)
    {
        Assert.True(reply.Get("success").ToBool(), reply.Get("error").Text());
        var state = Json.Read<SkillCollectionState>(reply.Get("state"));
        Assert.True(state.rollTickets.Count >= SkillKeeper.TicketRefillBelow);
        return state;
    }

    private static string Refusal(JsonNode? reply)
    {
        Assert.False(reply.Get("success").ToBool());
        Assert.NotNull(reply.Get("state"));
        Assert.True(reply.Get("ticketCount").ToInt() >= 0);
        return reply.Get("error").Text();
    }
}
