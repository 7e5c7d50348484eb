/*
 * Drives the forge's server functions through Invoke and checks that hammers, gold and upgrade
 * time are accounted for once, whatever is resent, reordered or made up. Sale and Sales build
 * operations from the tickets that the server has queued, Sync sends them as a ForgeSync batch,
 * and Upload sends a claim of an upgrade made on the device through UpLoadCoins. Tests arrange
 * balances, the clock or the stored state first, act, and then compare the reply with State, which
 * asks the server again. Operation ids and revisions decide whether a call counts as new, as a
 * resend or as a conflict, so the helpers' defaults for them matter.
 */
namespace Emberway.Backend.Tests.Forge;

using Emberway.Backend.Forge;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;

public sealed class ForgeFunctionTests : BackendTest
{
    /// <summary>
    /// Numbers the operation ids of Sync calls that name none, so that each counts as a new
    /// operation and not as a resend.
    /// </summary>
    private int calls;

    /// <summary>
    /// Pins the first two levels of the shipped upgrade table, since the tests' numbers rest on
    /// them: level 0 takes one tier of 100 gold and 60 seconds, level 1 two tiers of 280 gold each
    /// and 300 seconds. Reaching level 2 therefore costs 100 + 2 × 280 = 660 gold and 60 + 300 =
    /// 360 seconds.
    /// </summary>
    public ForgeFunctionTests()
    {
        Options.Tables = GameTables.FromDirectory(ContentPaths.Backend);
        var upgrades = Options.Tables.Get<ForgeUpgradeDataClassObject>(TableNames.ForgeUpgrade);
        upgrades[0] = upgrades[0] with { tierCount = 1, goldCostPerTier = 100, upgradeTimeSeconds = 60 };
        upgrades[1] = upgrades[1] with { tierCount = 2, goldCostPerTier = 280, upgradeTimeSeconds = 300 };
    }

    /// <summary>
    /// Each use calls the server and reads a fresh copy from its reply. A value kept in a variable
    /// is thus a snapshot that later calls do not change, which the before and after comparisons
    /// need.
    /// </summary>
    private ForgeSaveData State => Json.Read<ForgeServerEnvelope>(Invoke("GetForgeData")!).state!;

    /// <summary>
    /// The test clock in Unix seconds, the unit of an upgrade's finishAt.
    /// </summary>
    private long NowSeconds => new DateTimeOffset(Now).ToUnixTimeSeconds();

    [Fact]
    public void ABatchIsSettledOnceHoweverOftenItIsSent()
    {
        SetBalance(ItemIds.Hammer, 5);
        var sales = Sales(3);
        // Three sales take the 5 hammers to 2. The queue holds 50 tickets afterwards although only
        // 3 were asked for, as 50 is the least that the server fills it to.
        var first = Sync(sales, need: 3, id: "same", revision: 0);
        var repeat = Sync(sales, need: 3, id: "same", revision: 0);
        // This send has a new id and the current revision, so no receipt matches it. Only the
        // sequence numbers 1 to 3, already acknowledged, show that the sales are settled.
        var underAnotherId = Sync(sales);

        Assert.All([first, repeat, underAnotherId], reply => Assert.Equal(
            (true, 3, 61, 2, 50),
            (reply.ok, reply.outcome!.ackedOpSeq, reply.outcome.goldCount, reply.outcome.hammerCount,
                reply.state!.rollTickets.Count)));
        // A known id is compared with its receipt before the revision is looked at: the exact
        // repeat above is answered although its revision 0 is out of date, while other operations
        // or another revision under that id are a mismatch. Under a new id the old revision is a
        // conflict.
        Assert.Equal("receipt_payload_mismatch", Sync([], id: "same").error);
        Assert.Equal("receipt_payload_mismatch", Sync(sales, need: 3, id: "same", revision: 1).error);
        Assert.Equal("revision_conflict", Sync([], revision: 0).error);
    }

    /// <summary>
    /// One batch of sales, sent at once on many threads under ids of their own, as two devices and their resends might: it
    /// is settled once, every send is answered as that settlement or refused, and no hammer is spent beyond what is held.
    /// </summary>
    [Fact]
    public void ABatchSentAtOnceUnderManyIdsIsSettledOnce()
    {
        SetBalance(ItemIds.Hammer, 5);
        var sales = Sales(3);
        // Read once before the threads start, so that the sends all claim the same revision. Sync
        // would otherwise read the revision at the moment of its own call, and late senders would
        // name the newer one.
        int revision = State.serverRevision;
        var replies = new ForgeServerEnvelope[24];
        // Each thread writes only its own slot of the array, and the joins come before the first
        // read, so the replies need no lock.
        var sends = Enumerable.Range(0, replies.Length)
            .Select(send => new Thread(() => replies[send] = Sync(sales, need: 3, id: $"at once {send}", revision: revision))).ToList();
        sends.ForEach(thread => thread.Start());
        sends.ForEach(thread => thread.Join());

        // Which sends win depends on timing, so a refusal is accepted if it gives an error. A
        // success must acknowledge all three sales.
        Assert.All(replies, reply => Assert.True(reply.ok ? reply.outcome!.ackedOpSeq == 3 : reply.error != "", reply.error));
        Assert.Contains(replies, reply => reply.ok);
        Assert.Equal((61, 2), (Balance(ItemIds.Gold), Balance(ItemIds.Hammer)));
        // A success that arrives late must report the same settlement, 61 gold and 5 − 3 = 2
        // hammers, and not a second one.
        Assert.All(replies.Where(reply => reply.ok), reply => Assert.Equal((61, 2), (reply.outcome!.goldCount, reply.outcome.hammerCount)));
    }

    /// <summary>
    /// A switch is sent again as it was first sent, on the revision that the game knew then: another revision under its id
    /// is refused. A receipt that a server kept before the revision was part of the request still answers it.
    /// </summary>
    [Fact]
    public void ASwitchIsAnsweredOnceForItsRevision()
    {
        object Switch(int revision) => new { rc_enabled = "0", rc_revision = revision, rc_operationId = "switch" };
        var first = Json.Read<ForgeServerEnvelope>(Invoke("ForgeSetAutoSell", Switch(0))!);
        var again = Json.Read<ForgeServerEnvelope>(Invoke("ForgeSetAutoSell", Switch(0))!);
        var elsewhere = Json.Read<ForgeServerEnvelope>(Invoke("ForgeSetAutoSell", Switch(1))!);

        // The revision went from 0 to 1 with the first send and stayed there at the second, which
        // shows that the resend was answered and not applied.
        Assert.Equal((true, true, 1), (first.ok, again.ok, State.serverRevision));
        Assert.Equal((false, "receipt_payload_mismatch", 1), (elsewhere.ok, elsewhere.error, State.serverRevision));
        KeepReceiptAsOf("ForgeSetAutoSell", "switch", "false");
        Assert.True(Json.Read<ForgeServerEnvelope>(Invoke("ForgeSetAutoSell", Switch(0))!).ok);
        // The revision still stands at 1, so the older form of the receipt answered the send
        // without applying the switch again.
        Assert.Equal(1, State.serverRevision);
    }

    /// <summary>
    /// Gear stored before the fight's numbers grew a hundredfold counts at today's scale as soon as it is read, not only once
    /// a forge has repaired it: the ladder and the mainline's bounds weigh the hero by what the server holds.
    /// </summary>
    [Fact]
    public void GearStoredBeforeTheNumbersGrewCountsGrownBeforeAnyForge()
    {
        long Power() => Invoke("GetArenaPlayerProfile", new { rc_playerid = Player.PlayFabId })
            .Get("playerProfile").Get("combatPower").TryLong(out long power) ? power : -1;
        // Writes the worn gear straight into the stored state under the given schema version,
        // without a forge call that might repair it.
        void Wear(int schema, double attack) => Arrange(call =>
        {
            var state = new Smithy(call).State;
            state.schemaVersion = schema;
            state.equipped = [new() { instanceId = "gun", age = 1, level = 3, preciseMainStat = attack, preciseAttack = attack }];
        });

        Wear(ForgeSaveData.SchemaVersion, 1220);
        long grown = Power();
        // The same gun as it was stored at schema 12: 12.2 is a hundredth of 1220, so both must
        // give the same power.
        Wear(12, 12.2);

        Assert.Equal(grown, Power());
        // Compared to six decimals, because 12.2 times 100 need not come out exactly in binary
        // floating point.
        Assert.Equal(1220, State.equipped[0].preciseAttack, precision: 6);
    }

    /// <summary>
    /// Each case spoils one thing in a batch of two good sales. The error must name that spoiled
    /// part, and the good sale beside it must not be settled either.
    /// </summary>
    [Theory]
    [InlineData("invented", "ticket_order_changed")]
    [InlineData("reused", "ticket_order_changed")]
    [InlineData("picked", "ticket_order_changed")]
    [InlineData("renamed", "ticket_instance_changed")]
    [InlineData("unpaid", "not_enough_hammers")]
    [InlineData("sold twice", "no_displaced_equipment")]
    [InlineData("kept and sold", "auto_sell_not_allowed")]
    [InlineData("half a group", "forge_group_incomplete")]
    [InlineData("gap", "operation_sequence_gap")]
    [InlineData("negative sequence", "operation_sequence_invalid")]
    [InlineData("missing", "operation_sequence_invalid")]
    [InlineData("huge group", "forge_group_incomplete")]
    [InlineData("twice in a group", "ticket_order_changed")]
    [InlineData("other epoch", "ticket_epoch_changed")]
    [InlineData("no action", "operation_config_invalid")]
    public void ACheatIsRefusedAndChangesNothing(string cheat, string error)
    {
        // Five hammers cover both sales, so only the "unpaid" case can fail for want of them.
        SetBalance(ItemIds.Hammer, cheat == "unpaid" ? 1 : 5);
        // Sales and the snapshot come from separate replies, so spoiling a sale below leaves the
        // tickets in the snapshot as they were.
        var (sales, before) = (Sales(2), State);
        switch (cheat)
        {
            case "invented": sales[1].rollSeq = 999; break;
            case "reused": sales[1] = Sale(before.rollTickets[0], 2); break;
            // The ticket is real and unused but stands eighth in the queue. Taking it second would
            // let a player choose among the known results.
            case "picked": sales[1] = Sale(before.rollTickets[7], 2); break;
            case "renamed": sales[1].expectedInstanceId = "mine"; break;
            case "sold twice": sales[1].action = ForgeActions.EquipSell; break;
            case "kept and sold": sales[1].action = ForgeActions.AutoSell; break;
            case "half a group": sales[1].forgeGroupCount = 2; break;
            // The batch now begins at sequence 2 while the server still waits for 1.
            case "gap": sales.RemoveAt(0); break;
            // The numbers still follow one another, so a check for gaps alone would let them pass.
            case "negative sequence": (sales[0].opSeq, sales[1].opSeq) = (-2, -1); break;
            case "missing": sales[1] = null!; break;
            case "huge group": sales[1].forgeGroupCount = int.MaxValue; break;
            case "twice in a group":
                // Both members of the pair use the first ticket. Index and count are filled in
                // correctly, so the group itself is complete and only the repeated ticket is
                // wrong.
                sales[1] = Sale(before.rollTickets[0], 2);
                foreach (var (i, sale) in sales.Index())
                    (sale.forgeGroupId, sale.forgeGroupIndex, sale.forgeGroupCount) = ("pair", i, 2);
                break;
            case "other epoch": sales[1].ticketEpoch = int.MinValue; break;
            case "no action": sales[1].action = null!; break;
        }

        var reply = Sync(sales, need: 10);

        Assert.Equal((false, error, 0), (reply.ok, reply.error, Balance(ItemIds.Gold)));
        Assert.Equal(Json.Write(before), Json.Write(State));
        // The refusal carries the unchanged state and hammer count, from which the game can
        // correct itself.
        Assert.Equal((Json.Write(before), Balance(ItemIds.Hammer)), (Json.Write(reply.state), reply.outcome!.hammerCount));
    }

    [Fact]
    public void TicketsOfTheCurrentLevelCannotBeThrownAwayAndAWaitingItemDoesNotBlockNewOnes()
    {
        // Even a request to retire tickets of levels below int.MaxValue leaves ticket 1, which
        // belongs to the current level, at the head.
        Assert.Equal(1, Sync([], retireBefore: int.MaxValue).state!.rollTickets[0].rollSeq);

        for (int level = 1; level <= 3; level++)
        {
            Arrange(call => new Smithy(call).State.forgeIndex = level);
            var tickets = Sync([], need: 50, retireBefore: 0).state!.rollTickets;
            // Ticket 1 is never forged here and stays at the head through three level changes. The
            // queue must still find room for at least 12 tickets of each new level within its
            // limit of 100.
            Assert.True(tickets is [{ rollSeq: 1 }, ..] and { Count: <= 100 });
            Assert.InRange(tickets.Count(ticket => ticket.forgeIndex == level), 12, 50);
        }
    }

    /// <summary>
    /// The game forges a batch from the first tickets of the highest level that it knows, after the item that waits at the
    /// head, and reports it only once the batch is through. A newer level's tickets that fill the queue meanwhile must not
    /// push those out, or the batch is refused.
    /// </summary>
    [Fact]
    public void AFullQueueKeepsTheTicketsOfABatchBegunOnALowerLevel()
    {
        SetBalance(ItemIds.Hammer, 5);
        for (int level = 1; level <= 2; level++)
        {
            Arrange(call => new Smithy(call).State.forgeIndex = level);
            Sync([], need: 50);
        }
        var queue = State.rollTickets;
        // What a game would hold that began its batch at level 2: the item waiting at the head,
        // then that level's first two tickets.
        List<ForgeRollTicket> inUse = [queue[0], .. queue.Where(ticket => ticket.forgeIndex == 2).Take(2)];

        Arrange(call => new Smithy(call).State.forgeIndex = 3);
        // The queue is refilled twice at level 3 before the batch is reported, and the second,
        // smaller request must not push out the held tickets either. The sales are numbered 1 to 3
        // since nothing has been settled yet.
        Assert.Equal(100, Sync([], need: 50).state!.rollTickets.Count);
        Sync([], need: 1);
        var reply = Sync([.. inUse.Select((ticket, i) => Sale(ticket, i + 1))]);

        Assert.Equal((true, "", 3), (reply.ok, reply.error, reply.outcome!.ackedOpSeq));
    }

    [Fact]
    public void ARequestCannotMakeTheAccountGrowWithoutBound()
    {
        // The requests run in this order on one account. The smallest number is raised to 50 and
        // the largest cut to 100, and the last request for 50 does not shrink the queue again.
        Assert.Equal([50, 100, 100], new[] { int.MinValue, int.MaxValue, 50 }.Select(
            need => Sync([], need).state!.rollTickets.Count));
        Assert.Equal("operation_config_invalid", Sync([], settings: new() { changeId = new('x', 100_000) }).error);
    }

    [Fact]
    public void SettingsAreStoredAndEchoedUnlessTheBatchSizeIsLocked()
    {
        var settings = new ForgeAutoSettingsSnapshot
        {
            changeId = "change", autoForgeStopAges = [4, 99], autoForgeBatchCount = 2,
        };
        // The batch size of 2 is still locked on a new account, and the error refuses the whole
        // snapshot.
        Assert.Equal("auto_batch_locked", Sync([], settings: settings).error);

        // With 100 forges made, the same settings pass. The stop age 99 is dropped when they are
        // stored and 4 is kept.
        Arrange(call => new Smithy(call).State.totalForgeCount = 100);
        Assert.Equal("change", Sync([], settings: settings).outcome!.autoSettingsChangeId);
        Assert.True(State is { autoForgeStopAges: [4], autoForgeBatchCount: 2 });
    }

    /// <summary>
    /// The columns are the seconds waited, the level and tier claimed, the seconds left on the
    /// timer (null for none), the gold and diamonds spent, and the verdict. Level 0 with 60 seconds
    /// left costs its one tier of 100 gold. Level 1 costs 100 gold and either 60 seconds of waiting
    /// or 1 diamond. Level 1, tier 1 with 300 seconds left has paid both tiers, 660 gold, and tier
    /// 0 with that timer is refused. Level 2 needs the full 360 seconds, so 300 are too few.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 60, 100, 0, true)]
    [InlineData(0, 0, 0, 60, 99, 0, false)]
    [InlineData(0, 0, 0, 1, 100, 0, false)]
    [InlineData(0, 0, 0, 600, 100, 0, false)]
    [InlineData(0, 1, 0, null, 100, 0, false)]
    [InlineData(0, 1, 0, null, 100, 1, true)]
    [InlineData(0, 1, 0, null, 100, -1, false)]
    [InlineData(60, 1, 1, 300, 660, 0, true)]
    [InlineData(60, 1, 0, 300, 660, 0, false)]
    [InlineData(300, 2, 0, null, 660, 0, false)]
    [InlineData(360, 2, 0, null, 660, 0, true)]
    [InlineData(360, 99, 0, null, 660, 0, false)]
    [InlineData(360, -1, 0, null, 0, 0, false)]
    [InlineData(360, 1, int.MaxValue, null, 660, 0, false)]
    [InlineData(0, 0, 0, null, -100, 0, false)]
    [InlineData(0, 0, 0, 60, int.MinValue, 0, false)]
    [InlineData(0, 0, 0, int.MinValue, 100, 0, false)]
    [InlineData(0, 0, 0, int.MaxValue, 100, 0, false)]
    [InlineData(0, 2, 0, null, 660, int.MaxValue, false)]
    // The confirmed state itself, paid with nothing: no step to confirm.
    [InlineData(0, 0, 0, null, 0, 0, false)]
    public void AStagedUpgradeMustBeReachableWithItsGoldTimeAndDiamonds(
        int waited, int level, int tier, int? secondsLeft, int gold, int diamonds, bool accepted)
    {
        // More than the 660 gold and 1 diamond of the dearest accepted claims, so those claims are
        // not refused for an empty purse.
        SetBalance(ItemIds.Gold, 1000);
        SetBalance(ItemIds.Diamond, 5);
        // Has the server read the forge once before the clock moves, so that the waited seconds
        // pass for a forge that it already knows.
        _ = State;
        Now = Now.AddSeconds(waited);
        // The sum binds tighter than ??, so a null secondsLeft makes finishAt 0, which stands for
        // no timer, and not the present time.
        var claim = new ForgeUpgradeSnapshot
        {
            forgeIndex = level, tier = tier, finishAt = NowSeconds + secondsLeft ?? 0, goldSpent = gold, diamondsSpent = diamonds,
        };

        // Both uploads use the same id. The second must get the same verdict, and the balances
        // below show that an accepted claim is charged once.
        Assert.All([Upload(claim), Upload(claim)],
            reply => Assert.Equal((accepted, !accepted), (reply.ok, reply.upgradeRejected || reply.upgradeDeferred)));
        Assert.Equal(
            accepted ? (level, 1000 - gold, 5 - diamonds) : (0, 1000, 5),
            (State.forgeIndex, Balance(ItemIds.Gold), Balance(ItemIds.Diamond)));
    }

    [Fact]
    public void AnUpgradeWithoutItsGoldWaitsForItButNotForEver()
    {
        var claim = new ForgeUpgradeSnapshot { finishAt = NowSeconds + 60, goldSpent = 100 };
        _ = State;
        // The claim is deferred, not refused, while its gold may still arrive. Revision 0 shows
        // that nothing was confirmed. The same claim under the same id is judged afresh two
        // minutes later, so a deferral does not settle the id.
        Assert.True(Upload(claim) is { upgradeDeferred: true, forgeUpgrade.revision: 0 });
        Now = Now.AddMinutes(2);
        Assert.True(Upload(claim) is { upgradeRejected: true, forgeUpgrade.revision: 0 });
    }

    [Fact]
    public void ACompletionThatComesEarlyWaitsForItsTime()
    {
        SetBalance(ItemIds.Gold, 100);
        _ = State;
        // A finish 25 seconds ahead is accepted although the timer is 60 seconds long. The start
        // has an id of its own because the completion below is a different operation and uses the
        // default one.
        Assert.True(Upload(new() { finishAt = NowSeconds + 25, goldSpent = 100 }, "the earliest start").ok);

        // The confirmed start raised the revision from 0 to 1, and the completion must build on
        // that.
        var completion = new ForgeUpgradeSnapshot { baseRevision = 1, forgeIndex = 1, completionPending = true };
        Assert.True(Upload(completion) is { upgradeDeferred: true, forgeUpgrade.forgeIndex: 0 });
        // The clock now stands exactly at finishAt, and that is late enough.
        Now = Now.AddSeconds(25);
        Assert.True(Upload(completion) is { ok: true, forgeUpgrade.forgeIndex: 1 });
    }

    /// <summary>
    /// The confirmed upgrade's id again with another claim: another price, another timer, or the next step, which would be
    /// a new operation under a new id. It is refused as a reused id, not answered as done, and changes nothing.
    /// </summary>
    [Theory]
    [InlineData(nameof(ForgeUpgradeSnapshot.goldSpent), "900")]
    [InlineData(nameof(ForgeUpgradeSnapshot.diamondsSpent), "1")]
    [InlineData(nameof(ForgeUpgradeSnapshot.finishAt), "0")]
    [InlineData(nameof(ForgeUpgradeSnapshot.baseRevision), "1")]
    [InlineData(nameof(ForgeUpgradeSnapshot.completionPending), "true")]
    public void AConfirmedUpgradesIdWithAnotherClaimIsRefused(string field, string value)
    {
        SetBalance(ItemIds.Gold, 1000);
        SetBalance(ItemIds.Diamond, 5);
        _ = State;
        var claim = new ForgeUpgradeSnapshot { finishAt = NowSeconds + 60, goldSpent = 100 };
        var confirmed = Upload(claim);
        Assert.True(confirmed.ok, confirmed.error);
        // An exact resend must get the very same reply, not merely another success.
        Assert.Equal(Json.Write(confirmed), Json.Write(Upload(claim)));
        var before = (Json.Write(State), Balance(ItemIds.Gold), Balance(ItemIds.Diamond));

        // Going through the JSON tree lets each case change one field by its name. The value is
        // parsed as JSON too, so that "true" becomes a boolean and "900" a number.
        var tree = Json.Parse(Json.Write(claim))!.AsObject();
        tree[field] = Json.Parse(value);
        var reused = Upload(Json.Read<ForgeUpgradeSnapshot>(tree)!);
        Assert.True(reused is { ok: false, upgradeRejected: true, error: ForgeErrors.ReceiptPayloadMismatch }, Json.Write(reused));
        // Still the revision of the first, confirmed claim.
        Assert.Equal(1, reused.forgeUpgrade!.revision);
        Assert.Equal(before, (Json.Write(State), Balance(ItemIds.Gold), Balance(ItemIds.Diamond)));
    }

    /// <summary>
    /// Starting costs 100 gold at level 0. With 99 the first start fails, while 200 leaves 100
    /// after it, so that the second start fails for the running upgrade and not for the price.
    /// </summary>
    [Theory]
    [InlineData(99, "start", "not_enough_gold")]
    [InlineData(200, "start start", "forge_upgrade_in_progress")]
    [InlineData(100, "complete", "forge_upgrade_state_changed")]
    [InlineData(100, "start complete", "forge_upgrade_not_ready")]
    [InlineData(100, "start accelerate", "not_enough_diamonds")]
    [InlineData(100, "ack", "no_forge_upgrade_completion")]
    public void ABarrierCannotSkipThePriceOrTheTimer(int gold, string steps, string error)
    {
        SetBalance(ItemIds.Gold, gold);
        SetBalance(ItemIds.Diamond, 0);
        string[] actions = [.. steps.Split(' ').Select(step => $"forge_upgrade_{step}")];
        // The steps before the last only set the scene and must succeed; the last one is the
        // refusal under test. The snapshot is taken between them, so it already includes what
        // those steps spent.
        Assert.All(actions[..^1], action => Assert.True(Sync([], barrier: action).ok));
        var before = (Json.Write(State), Balance(ItemIds.Gold));

        Assert.Equal(error, Sync([], need: 10, barrier: actions[^1]).error);
        Assert.Equal(before, (Json.Write(State), Balance(ItemIds.Gold)));
    }

    /// <summary>
    /// Gives each sale a group id of its own, so that sales stand alone unless a test joins them.
    /// </summary>
    private static ForgePendingOperation Sale(ForgeRollTicket ticket, int opSeq)
    {
        var sale = ForgePendingOperation.For(ticket);
        (sale.opSeq, sale.action, sale.forgeGroupId) = (opSeq, ForgeActions.Sell, $"group {opSeq}");
        return sale;
    }

    /// <summary>
    /// Takes tickets from the head of the queue, the order in which the server wants them used.
    /// Numbering starts at 1, which fits only an account that has settled no operation yet.
    /// </summary>
    private List<ForgePendingOperation> Sales(int count) =>
        [.. State.rollTickets.Take(count).Select((ticket, i) => Sale(ticket, i + 1))];

    /// <summary>
    /// Unless a test says otherwise, the call names a new id, the current revision and the forge
    /// level, tier and finish time that the server holds now, so a refusal comes from what the test
    /// changed. An empty list of operations is sent as starting from sequence 1.
    /// </summary>
    private ForgeServerEnvelope Sync(List<ForgePendingOperation> operations, int need = 0, int retireBefore = 0,
        string? id = null, int? revision = null, ForgeAutoSettingsSnapshot? settings = null, string barrier = "") =>
        Json.Read<ForgeServerEnvelope>(Invoke("ForgeSync", new
        {
            rc_operationId = id ?? $"call {Interlocked.Increment(ref calls)}",
            rc_revision = revision ?? State.serverRevision,
            rc_fromOpSeq = operations.FirstOrDefault()?.opSeq ?? 1,
            rc_operations = Json.Write(new ForgeOperationList { operations = operations, autoSettings = settings }),
            rc_needTicketCount = need,
            rc_barrierAction = barrier,
            rc_expectedForgeIndex = State.forgeIndex,
            rc_expectedForgeUpgradeTier = State.forgeUpgradeTier,
            rc_expectedForgeUpgradeFinishUnixSeconds = State.forgeUpgradeFinishUnixSeconds,
            rc_ticketProtocolVersion = 1,
            rc_retireTicketsBeforeForgeIndex = retireBefore,
        })!);

    /// <summary>
    /// The default id is the same for each call, so a second upload is a resend if the claim is
    /// equal and a reused id if it is not. The coin entry is built from the claim, so that 100 gold
    /// spent is also reported as '1|-100'.
    /// </summary>
    private ForgeUpgradeUploadResult Upload(ForgeUpgradeSnapshot claim, string id = "upgrade") =>
        Json.Read<ForgeUpgradeUploadResult>(Invoke("UpLoadCoins", new
        {
            rc_operationId = id, rc_coinArr = $"['1|-{claim.goldSpent}']", rc_forgeUpgrade = Json.Write(claim),
        })!);
}
