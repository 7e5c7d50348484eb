/*
 * Plays the game's side of the pet and research journal against the server's functions and checks
 * what is charged, granted or refused. A test usually starts with Open, which sets stage and
 * balances and returns the state; builders such as Draw, Hatch and Research turn that state into
 * operations with the results and prices that the game would claim. Sync and Post number the
 * operations and send them, and Expect or Refusal reads the reply. State replies are snapshots, so
 * a test must keep the newest one before it builds the next operation. Time moves only where a
 * test assigns Now.
 */
namespace Emberway.Backend.Tests.Collections.Pets;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Lobby;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Collections.Training;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;

public sealed class PetFunctionTests : BackendTest
{
    /// <summary>
    /// The item that a draw consumes, 100 for each egg.
    /// </summary>
    private const int Capture = 82;
    private const int Potion = 84;
    /// <summary>
    /// Post sets this from the server's last acknowledged number before it numbers a new batch.
    /// </summary>
    private long nextSeq = 1;

    public PetFunctionTests()
    {
        // The server and the two catalogs below read the same tables, so what the builders predict
        // can agree with what the server works out.
        Options.Tables = GameTables.FromDirectory(ContentPaths.Backend);
        Catalog = new PetCatalog(PetTableSet.From(Options.Tables));
        Tech = new TechCatalog(TechTableSet.From(Options.Tables));
    }

    private PetCatalog Catalog { get; }
    private TechCatalog Tech { get; }
    /// <summary>
    /// DateTimeOffset takes the offset from the Kind of the DateTime, so a test that moves Now has
    /// to assign a UTC time.
    /// </summary>
    private long NowSeconds => new DateTimeOffset(Now).ToUnixTimeSeconds();

    [Fact]
    public void FiveHundredCaptureItemsGiveFiveEggsAndTheThirdAndFourthSlotsAreBoughtInTurn()
    {
        var state = Open(captureItems: 500, diamonds: 600);
        // A new account has two hatch slots open, at indices 0 and 1.
        Assert.Equal((50, 2, 1), (state.rollTickets.Count, state.openHatchSlotCount, state.captureLevel));

        state = Expect(Sync(Draw(state, 5)));
        string[] eggs = [.. state.cans.Keys];
        // Five eggs at 100 each use up all 500 items. Post asks for no new tickets, so 50 - 5 = 45
        // remain.
        Assert.Equal((5, 45, 0), (eggs.Length, state.rollTickets.Count, Balance(Capture)));

        state = Expect(Sync(Hatch(state, eggs[0], 0), Hatch(state, eggs[1], 1)));
        // Index 2 is the third slot, which has not been bought yet.
        Assert.Equal(PetErrors.InvalidHatchSlot, Refusal(Sync(Hatch(state, eggs[2], 2))));
        // With two slots open only index 2 is for sale; index 3 has to wait until that one is
        // bought.
        Assert.Equal(PetErrors.InvalidSlotPurchase, Refusal(BuySlot(3)));
        Assert.Equal(3, Expect(BuySlot(2)).openHatchSlotCount);
        // The third slot cost 600 - 400 = 200 diamonds; the fourth takes the remaining 400.
        Assert.Equal(400, Balance(ItemIds.Diamond));
        Assert.Equal(4, Expect(BuySlot(3)).openHatchSlotCount);
        // No diamonds are left either, but the refusal names the slot and not the balance, because
        // there is no fifth slot to buy.
        Assert.Equal((0, PetErrors.InvalidSlotPurchase), (Balance(ItemIds.Diamond), Refusal(BuySlot(4))));
    }

    /// <summary>
    /// A record that holds fewer slots open than an account starts with loads with the starting slots: none of those is
    /// for sale, and the next one is sold at its price.
    /// </summary>
    [Fact]
    public void ARecordWithFewerSlotsThanTheStartLoadsWithTheStartingSlots()
    {
        Open(diamonds: 600);
        // Writes the stored record directly, since no call of the game would lower the count.
        Arrange(call => call.Section<PetAccount>().state!.openHatchSlotCount = 1);
        Assert.Equal(2, Expect(Invoke("GetPetCollectionData")).openHatchSlotCount);
        foreach (int slot in new[] { 0, 1 })
            Assert.Equal(PetErrors.InvalidSlotPurchase, Refusal(BuySlot(slot)));
        Assert.Equal(600, Balance(ItemIds.Diamond));
        Assert.Equal((3, 400), (Expect(BuySlot(2)).openHatchSlotCount, Balance(ItemIds.Diamond)));
    }

    /// <summary>
    /// A hatch skipped with diamonds is ready at once. A skip of it again has nothing to take off: it is answered as done, and
    /// takes no diamond and moves no revision, however often it comes; a journaled skip of it takes no diamond either.
    /// </summary>
    [Fact]
    public void ASkipOfAHatchWhoseTimeIsUpChangesNothing()
    {
        var state = Open(captureItems: 100, diamonds: 600);
        state = Expect(Sync(Draw(state, 1)));
        string egg = state.cans.Keys.First();
        Expect(Sync(Hatch(state, egg, 0)));
        // This local function is the direct call, and it hides the builder of the same name, which
        // makes a journaled operation and is reached below through this.Skip.
        JsonNode? Skip(string id) => Invoke("AcceleratePetHatch", new { rc_canInstanceId = egg, rc_operationId = id });

        var skipped = Expect(Skip("skip"));
        int diamonds = Balance(ItemIds.Diamond);
        // The drop in the balance shows that the first skip was charged, so the later checks for
        // an unchanged balance mean something.
        Assert.True(diamonds < 600 && skipped.cans[egg].hatchEndUnixSeconds <= NowSeconds);
        foreach (string id in (string[])["again", "and again"])
        {
            // Each round has its own operation id, so the reply cannot come from the receipt of an
            // earlier skip.
            var again = Skip(id);
            Assert.True(again.Get("success").ToBool());
            Assert.Equal(skipped.interactionRevision, again.Get("state").Get("interactionRevision").ToLong());
        }
        Assert.Equal(diamonds, Balance(ItemIds.Diamond));

        // A journaled skip of it, as from another device that had not heard of the first, is taken and charges nothing.
        Expect(Sync(this.Skip(egg, 4)));
        // The journaled skip quoted 4 diamonds, yet nothing is taken because no time was left.
        Assert.Equal(diamonds, Balance(ItemIds.Diamond));
    }

    /// <summary>
    /// The game keeps only the tickets of the tables that it has; once the tables are replaced, tickets of the older ones
    /// would stand at the head of the server's list for ever, and no catch could be made again.
    /// </summary>
    [Fact]
    public void TicketsOfOlderTablesAreDroppedAndReplacedSoThatCatchesGoOn()
    {
        var state = Open(captureItems: 200);
        // Built before the tables change, so it carries a ticket that the server is about to drop.
        var stale = Draw(state, 1);
        var capture = Options.Tables!.Get<PetCaptureDataClassObject>(TableNames.PetCapture);
        capture.configVersion = 2;
        Options.Tables.Add(capture);

        state = Expect(Invoke("GetPetCollectionData"));
        Assert.Equal(50, state.rollTickets.Count);
        Assert.All(state.rollTickets, ticket => Assert.Equal(2, ticket.configVersion));
        // Numbering goes on after the first fifty tickets instead of starting again, so an old
        // ticket's number can never match a new one.
        Assert.True(state.rollTickets[0].ticketSeq > 50);
        // The old draw names a ticket that no longer stands at the head of the list.
        Assert.Equal(PetErrors.TicketOrderChanged, Refusal(Sync(stale)));
        Assert.Single(Expect(Sync(Draw(state, 1))).cans);
    }

    /// <summary>
    /// Follows one egg from draw to worn pet, with the clock set so that exactly an hour of
    /// hatching is left when it is skipped.
    /// </summary>
    [Fact]
    public void ASkipPricesTheHourLeftAndTheRevealedPetCanBeWorn()
    {
        var qualities = Options.Tables!.Get<PetQualityDataClassObject>(TableNames.PetQuality);
        // Gives each quality the same two hours, so the test does not depend on which quality the
        // ticket yields.
        for (int i = 0; i < qualities.Count; i++) qualities[i] = qualities[i] with { hatchDurationSeconds = 7200 };
        var state = Open(captureItems: 100, diamonds: 10);
        state = Expect(Sync(Draw(state, 1)));
        string egg = state.cans.Keys.Single();
        state = Expect(Sync(Hatch(state, egg, 0)));
        long hatchEnd = state.cans[egg].hatchEndUnixSeconds;
        // Leaves 3600 seconds, for which the price is 4 diamonds.
        Now = DateTimeOffset.FromUnixTimeSeconds(hatchEnd - 3600).UtcDateTime;

        // A quote below the server's price is refused and takes nothing, which the balance of 10 -
        // 4 = 6 after the next skip confirms.
        Assert.Equal(PetErrors.InvalidSkipQuote, Refusal(Sync(Skip(egg, 3))));
        state = Expect(Sync(Skip(egg, 4)));
        Assert.Equal((6, NowSeconds), (Balance(ItemIds.Diamond), state.cans[egg].hatchEndUnixSeconds));

        state = Expect(Sync(Reveal(state, egg)));
        var pet = Assert.Single(state.pets);
        Assert.Equal((1, 0), (pet.Value.level, state.cans.Count));
        // Revealing removes the egg and frees its hatch slot.
        Assert.Equal(["", "", ""], state.hatchSlots.Skip(0).Take(3));

        state = Expect(Sync(Equip(pet.Key, "", "")));
        Assert.Equal(pet.Key, state.equipped[0]);
        // The same pet was accepted in the first position just before, so it is the second
        // position that is refused here.
        Assert.Equal(PetErrors.InvalidEquip, Refusal(Sync(Equip("", pet.Key, ""))));
    }

    /// <summary>
    /// A batch is known by its operation id: the same id with the same content returns the kept
    /// reply, and the same id with other content is refused.
    /// </summary>
    [Fact]
    public void ABatchIsSettledOnceAndAnOldEpochOrAnotherPayloadIsRefused()
    {
        var state = Open(captureItems: 100);
        var draw = Draw(state, 1);
        var first = Sync([draw], id: "same");
        // The draw got its number in the first send, so Post treats it as a resend and leaves the
        // number alone; a new number would make this a different payload.
        var again = Sync([draw], id: "same");
        Assert.Equal(Json.Write(first.Get("state")), Json.Write(again.Get("state")));
        Assert.Equal(0, Balance(Capture));
        // The first operation is already numbered, so Post does not number the added Equip; the
        // batch differs from the kept one in its content under the same id.
        Assert.Equal(PetErrors.PayloadMismatch, Refusal(Sync([draw, Equip("", "", "")], id: "same")));
        // Here only the epoch differs, and that is enough to count as another payload.
        Assert.Equal(PetErrors.PayloadMismatch, Refusal(Post([draw], "same", epoch: "old")));
        // Under an unused id the old epoch itself is the reason. It is reported even though no egg
        // is called x, so the epoch is checked before the egg.
        Assert.Equal(PetErrors.EpochMismatch, Refusal(Post([Skip("x", 1)], "other", epoch: "old")));
        // A receipt that a server kept before the epoch was part of the batch still answers it.
        KeepReceiptAsOf("SyncPetCollection", "same",
            $"{draw.opSeq}|0|1|{Json.Write(new PetCollectionOperationList { operations = [draw] })}");
        Assert.Equal(Json.Write(first.Get("state")), Json.Write(Sync([draw], id: "same").Get("state")));
        long revision = first.Get("state").Get("interactionRevision").ToLong();
        // A new batch that changes no equipment still moves the revision on.
        Assert.True(Expect(Sync(Equip("", "", ""))).interactionRevision > revision);
    }

    /// <summary>
    /// Each case sends one false claim from the same prepared account and expects its own error,
    /// with the state before and after compared as text.
    /// </summary>
    [Theory]
    [InlineData("invented egg", PetErrors.InvalidHatchCan)]
    [InlineData("reused ticket", PetErrors.TicketOrderChanged)]
    [InlineData("skip without diamonds", PetErrors.InsufficientDiamonds)]
    [InlineData("research without potions", PetErrors.InsufficientPotions)]
    [InlineData("feed an equipped pet", PetErrors.InvalidFeedMaterial)]
    [InlineData("claimed quality", PetErrors.ResultQualityMismatch)]
    [InlineData("interaction without the protocol", PetErrors.InvalidInteraction)]
    public void ACheatIsRefusedAndChangesNothing(string cheat, string error)
    {
        // No diamonds and no potions are given, which the two cases about a missing currency rely
        // on.
        var state = Open(captureItems: 1000, diamonds: 0);
        state = Expect(Sync(Draw(state, 5)));
        string[] eggs = [.. state.cans.Keys];
        state = Expect(Sync(Hatch(state, eggs[0], 0), Hatch(state, eggs[1], 1)));
        // A day is long enough for both hatches to end, so the reveals that follow are accepted.
        Now = Now.AddDays(1);
        state = Expect(Sync(Reveal(state, eggs[0]), Reveal(state, eggs[1])));
        string[] pets = [.. state.pets.Keys];
        state = Expect(Sync(Equip(pets[0], "", "")));
        // Only this case needs a running hatch. It uses slot 0, which the reveal has emptied.
        if (cheat == "skip without diamonds") state = Expect(Sync(Hatch(state, eggs[2], 0)));
        var before = Json.Write(Invoke("GetPetCollectionData"));

        // The high quote of 1000 keeps the skip from failing as too low a price, so the missing
        // diamonds are what refuses it. The feeding case offers pets[0], the pet that is worn. The
        // default arm is for the missing protocol, where the operation itself hardly matters.
        var operation = cheat switch
        {
            "invented egg" => Hatch(state, "can_1_999_forged", 0),
            "reused ticket" => Redraw(Draw(state, 1), eggs[0]),
            "skip without diamonds" => Skip(eggs[2], 1000),
            "research without potions" => Research(PetCollectionOperationType.StartResearch, "Forge", 0, cost: 1),
            "feed an equipped pet" => Feed(state, pets[1], pets[0]),
            "claimed quality" => Draw(state, 1),
            _ => Skip(eggs[2], 1),
        };
        // Draw worked out the quality that the ticket really gives; this overwrites it with a
        // claim of 5.
        if (cheat == "claimed quality") operation.resultQualities[0] = 5;
        int protocol = cheat == "interaction without the protocol" ? 0 : 1;

        Assert.Equal(error, Refusal(Post([operation], Guid.NewGuid().ToString("N"), protocol: protocol)));
        // Each of these errors is a final no, unlike MainlineSavePending, after which the same
        // batch may be sent again.
        Assert.True(PetErrors.IsExplicitRejection(error));
        // The clock field is removed from both texts, as it may differ between the two reads.
        Assert.Equal(Strip(before), Strip(Json.Write(Invoke("GetPetCollectionData"))));
    }

    /// <summary>
    /// Runs one research through the journal from start to completion, trying the forbidden steps
    /// at the points where they would matter.
    /// </summary>
    [Fact]
    public void ResearchTakesPotionsRunsAloneAndASkipOfAnHourCostsEight()
    {
        Open(potions: 1000, diamonds: 20);
        var first = Tech.GetBranchNodes("Forge")[0];
        // The potion price comes from the table row for level 1, since the node starts at level 0.
        Assert.True(Tech.TryGetLevel("Forge", first.nodeID, 1, out var level));
        int cost = level.potionCost;

        Expect(Sync(Research(PetCollectionOperationType.StartResearch, "Forge", first.nodeID, cost)));
        Assert.Equal(1000 - cost, Balance(Potion));
        // The refusal is for the research already under way: one task blocks a start on any node,
        // here node 1 of the same branch.
        Assert.Equal(PetErrors.InvalidResearchBusy, Refusal(Sync(Research(PetCollectionOperationType.StartResearch, "Forge", 1, 1))));
        Assert.Equal(PetErrors.ResearchNotComplete, Refusal(Sync(Research(PetCollectionOperationType.CompleteResearch, "Forge", 0))));

        var research = Json.Read<TechResearchTask>(Invoke("GetPersonalTechTreeData").Get("state").Get("research"));
        Now = DateTimeOffset.FromUnixTimeSeconds(research.endUnixSeconds - 3600).UtcDateTime;
        // A task shorter than an hour would put this moment before its start, so the quote is
        // tried only when an hour can really be left. The price is then 8, and 7 is refused.
        if (research.durationSeconds >= 3600)
            Assert.Equal(PetErrors.InvalidSkipQuote, Refusal(Sync(Research(PetCollectionOperationType.SkipResearch, "Forge", 0, 7))));
        // Completion is accepted from the very second at which the task ends.
        Now = DateTimeOffset.FromUnixTimeSeconds(research.endUnixSeconds).UtcDateTime;
        Expect(Sync(Research(PetCollectionOperationType.CompleteResearch, "Forge", 0)));
        Assert.Equal(1, Invoke("GetPersonalTechTreeData").Get("state").Get("levels").Get(first.uniqueKey).ToInt());
        Assert.Equal(8, TechRules.GetSkipDiamondCost(3600));
    }

    /// <summary>
    /// Uses the calls that settle one research step each, without the journal. They carry no price,
    /// so the amounts taken are the server's own.
    /// </summary>
    [Fact]
    public void TheDirectResearchCallsChargeTheServersPricesOnce()
    {
        Open(potions: 1000, diamonds: 100);
        var start = new { rc_branchId = "Power", rc_nodeId = 0, rc_operationId = "start" };
        var reply = Invoke("StartPersonalTechResearch", start);
        int spent = 1000 - Balance(Potion);
        // Sent again under the same operation id, so it must not charge a second time; the balance
        // below is compared with the first charge.
        Invoke("StartPersonalTechResearch", start);
        Assert.True(reply.Get("success").ToBool() && spent > 0);
        Assert.Equal(1000 - spent, Balance(Potion));

        Invoke("AcceleratePersonalTechResearch", new { rc_branchId = "Power", rc_nodeId = 0, rc_operationId = "skip" });
        int diamonds = Balance(ItemIds.Diamond);
        Assert.True(diamonds < 100);

        // Once the time is up, a further skip has nothing to take off: it takes no diamond and moves no revision, however
        // often it comes.
        long revision = Invoke("GetPersonalTechTreeData").Get("state").Get("interactionRevision").ToLong();
        foreach (string skip in (string[])["skip2", "skip3"])
        {
            var skipped = Invoke("AcceleratePersonalTechResearch",
                new { rc_branchId = "Power", rc_nodeId = 0, rc_operationId = skip });
            Assert.True(skipped.Get("success").ToBool());
            Assert.Equal(revision, skipped.Get("state").Get("interactionRevision").ToLong());
        }
        Assert.Equal(diamonds, Balance(ItemIds.Diamond));
        var done = Invoke("CompletePersonalTechResearch", new { rc_branchId = "Power", rc_nodeId = 0, rc_operationId = "done" });
        // Levels are keyed by branch and node, joined with a colon.
        Assert.Equal(1, done.Get("state").Get("levels").Get("Power:0").ToInt());
        // A new id, so this is a new request and not a repeat; the finished task is gone and
        // nothing is left to complete.
        Assert.Equal(PetErrors.InvalidResearchNode,
            Invoke("CompletePersonalTechResearch", new { rc_branchId = "Power", rc_nodeId = 0, rc_operationId = "again" })
                .Get("error").Text());
    }

    /// <summary>
    /// Compares the server's price for a cost of 1000 before and after one level of a forge cost
    /// node.
    /// </summary>
    [Fact]
    public void AForgeCostNodeLowersWhatTheServerChargesForTheForge()
    {
        Open(potions: 100);
        // Reads the modifiers from the stored account on each call, so the price follows the
        // research as it is completed.
        long Price() => Server.WithAccount(Player.PlayFabId, call => TechResearch.ModifiersOf(call).Discount(1000, "ForgeUpgradeCost"));
        Assert.Equal(1000, Price());

        var node = Tech.GetBranchNodes("Forge").First(row => row.nodeType == "ForgeUpgradeCost");
        Invoke("StartPersonalTechResearch", new { rc_branchId = "Forge", rc_nodeId = node.nodeID, rc_operationId = "start" });
        // A day covers the research time of the node's first level.
        Now = Now.AddDays(1);
        Invoke("CompletePersonalTechResearch", new { rc_branchId = "Forge", rc_nodeId = node.nodeID, rc_operationId = "done" });

        // The first level takes one percent off: 1000 - 10 = 990.
        Assert.Equal(990, Price());
    }

    [Fact]
    public void PetsStayClosedBeforeTheirStageAndAnAdSpeedUpOnlyInTheAdEdition()
    {
        // Sets the balance without Open, which would also move the account to the stage that opens
        // the pets.
        SetBalance(Capture, 100);
        var state = Expect(Invoke("GetPetCollectionData"));
        // Tickets are handed out before the pets open, so a complete draw can be built; only the
        // stage refuses it.
        Assert.Equal(PetErrors.SystemLocked, Refusal(Sync(Draw(state, 1))));

        // The research tab is open from the start, and its journal is the pets'.
        SetBalance(Potion, 100);
        Expect(Invoke("GetPetCollectionData", new { rc_get = "all", rc_interactionProtocol = 1 }));
        Expect(Sync(Research(PetCollectionOperationType.StartResearch, "Forge", 0, 20)));
        // The start took its quoted 20 of the 100 potions.
        Assert.Equal(80, Balance(Potion));

        // Opens the pets but leaves the research from above running, so the video has a task to
        // shorten and the edition is the reason for the refusal.
        Open(potions: 100);
        Assert.Equal(PetErrors.InvalidAdSpeedUp, Refusal(Sync(Research(PetCollectionOperationType.AccelerateResearchAD, "Forge", 0))));
    }

    /// <summary>
    /// The day's research videos are bounded on the server's day, which reads the computer's clock: set back a day and
    /// forward again, it gives none back, and the real next day gives them all.
    /// </summary>
    [Fact]
    public void TheDaysResearchVideosStayUsedWhenTheClockIsSetBackADayAndForwardAgain()
    {
        Options.AdPaidEdition = true;
        // Calls the keeper directly, so the daily limit is tested without a research task.
        bool UseVideo() => Server.WithAccount(Player.PlayFabId, call => new PetKeeper(call).TryUseAdSpeedUp());
        for (int i = 0; i < PetKeeper.AdSpeedUpsPerDay; i++) Assert.True(UseVideo());

        var today = Now;
        // The first round is the day before and the second is the original day again; neither may
        // give a video back.
        foreach (var now in new[] { today.AddDays(-1), today })
        {
            Now = now;
            Assert.False(UseVideo());
        }

        Now = today.AddDays(1);
        Assert.True(UseVideo());
    }

    /// <summary>
    /// The game opens the pets from the stage it has played, which the saved mainline may not have reached yet. A craft then
    /// waits for the save, changing nothing, unless the hero could not have got there.
    /// </summary>
    [Theory]
    [InlineData(true, PetErrors.MainlineSavePending)]
    [InlineData(false, PetErrors.SystemLocked)]
    public void ACraftThatOnlyTheGamesStageOpensWaitsForItsSave(bool believable, string refusal)
    {
        // The believable case passes the check on the hero's strength through this; the other case
        // leaves that check in force.
        if (believable) BelieveAnyStrength();
        SetBalance(Capture, 100);
        // The first Post numbers this draw. The later one therefore counts as a resend and carries
        // the same content under the same id.
        var draw = Draw(Expect(Invoke("GetPetCollectionData", new { rc_get = "all", rc_interactionProtocol = 1 })), 1);
        var opens = Catalog.UnlockNode;

        Assert.Equal(refusal, Refusal(Post([draw], "craft", claim: opens)));
        // A pending save is not an explicit rejection, so the game may keep the batch and try
        // again. In both cases the 100 items stay untouched.
        Assert.Equal((!believable, 100), (PetErrors.IsExplicitRejection(refusal), Balance(Capture)));
        if (!believable) return;

        // The save lands, and the same batch under its id is taken.
        ClearStage(opens.Chapter, opens.Stage);
        Assert.Single(Expect(Post([draw], "craft", claim: opens)).cans);
        Assert.Equal(0, Balance(Capture));
    }

    /// <summary>
    /// Five draws of a cycle of nets, the last two of which reach the server only in the next cycle of nets, one alone and
    /// then both in a batch sent again: named for the cycle they were made in, they count there, and the round that the five
    /// reached is paid whole, whether its claims come before them or after; named for a cycle to come, or for none, they count
    /// in the newer cycle. Either way they count once.
    /// </summary>
    [Theory]
    [InlineData("own", false, 1400)]
    [InlineData("own", true, 1400)]
    [InlineData("none", false, 1100)]
    [InlineData("to come", true, 1100)]
    public void ALateDrawCountsOnceAndOnlyInTheCycleItWasMadeIn(string named, bool claimsFirst, int paid)
    {
        var training = Options.Tables!.Get<SkillTrainingData>(SkillTrainingData.AssetName);
        var cycle = SkillTrainingRules.CycleAt(training, NowSeconds);
        // Guards the set-up: the test clock has to start in a cycle of nets, or the amounts below
        // would mean nothing.
        Assert.Equal(SkillTrainingActivityType.Pet, cycle.Type);
        var state = Open(captureItems: 1000);
        List<PetCollectionPendingOperation> draws = [];
        for (int i = 0; i < 5; i++)
        {
            // The numbers 1 to 5 are set by hand, so Post takes them as already numbered and
            // leaves them alone in each batch.
            var draw = Draw(state, 1);
            (draw.opSeq, draw.trainingCycle) = (i + 1, cycle.Number);
            draws.Add(draw);
            // Steps the local state on as the server would, so the next draw takes the next ticket
            // at the right capture level while nothing has been sent.
            state.rollTickets.RemoveAt(0);
            (state.captureLevel, state.captureProgress) = PetRules.AdvanceCaptureProgress(Catalog, state.captureLevel, state.captureProgress);
        }
        Expect(Sync([.. draws[..3]]));

        Now = Now.AddDays(9);
        // Nine days move the cycle number on by three, which is the next cycle of nets.
        Assert.Equal(cycle.Number + 3, SkillTrainingRules.CycleAt(training, NowSeconds).Number);
        // The names are -1 for no cycle and six ahead for one that has not begun yet.
        foreach (var draw in draws[3..]) draw.trainingCycle = named switch { "own" => cycle.Number, "none" => -1, _ => cycle.Number + 6 };
        Invoke("GetPetCollectionData");
        // Tries the claim before the late draws have arrived; the claims at the end then have to
        // pay whatever is still due.
        if (claimsFirst) UploadNets(10000);
        // The fourth draw goes alone first, and then three more times together with the fifth,
        // once under a repeated id and twice under new ones.
        Expect(Sync([draws[3]], "late"));
        Expect(Sync([.. draws[3..]], "late again"));
        Expect(Sync([.. draws[3..]], "late again"));
        Expect(Sync([.. draws[3..]], "late once more"));
        UploadNets(10000);
        UploadNets(10000);
        // The five draws cost 500 of the 1000 items, so 1400 means that claims paid 900, and 1100
        // means 600. However large the claimed gain, the server pays only what is due.
        // Acknowledgement ends at 5 despite the repeats.
        Assert.Equal((paid, 5L), (Balance(Capture), Expect(Invoke("GetPetCollectionData")).ackedOpSeq));
    }

    /// <summary>
    /// Puts the account at stage 3-1 with exactly these balances and reads its state. A currency
    /// that is left out is set to 0, so a second call in one test also resets the balances.
    /// </summary>
    private PetCollectionState Open(int captureItems = 0, int diamonds = 0, int potions = 0)
    {
        Arrange(call =>
        {
            var mainline = call.Section<MainlineRecord>();
            (mainline.highestCompletedChapter, mainline.highestCompletedStage) = (3, 1);
            call.Account.Items.Set(Capture, captureItems);
            call.Account.Items.Set(ItemIds.Diamond, diamonds);
            call.Account.Items.Set(Potion, potions);
        });
        return Expect(Invoke("GetPetCollectionData", new { rc_get = "all", rc_interactionProtocol = 1 }));
    }

    /// <summary>
    /// Builds the draw as the game would, from the first tickets in the state. The state itself is
    /// not changed, so two draws from one state claim the same tickets.
    /// </summary>
    private PetCollectionPendingOperation Draw(PetCollectionState state, int count)
    {
        var operation = new PetCollectionPendingOperation
        {
            operationType = PetCollectionOperationType.Craft,
            drawCount = count,
            ticketEpoch = state.ticketEpoch,
            currencyItemID = Capture,
            quotedCost = count * 100,
        };
        // The level may rise partway through a draw, so each ticket is resolved at the level
        // reached by the tickets before it.
        var (level, progress) = (state.captureLevel, state.captureProgress);
        foreach (var ticket in state.rollTickets.Take(count))
        {
            Assert.True(PetRules.TryResolveQuality(Catalog, ticket, state.ticketEpoch, level, out int quality));
            // The ticket is copied, so a test can alter the claim without altering the state.
            operation.rollTickets.Add(ticket.Copy());
            operation.resultCanInstanceIDs.Add(ticket.CanInstanceID);
            operation.resultQualities.Add(quality);
            (level, progress) = PetRules.AdvanceCaptureProgress(Catalog, level, progress);
        }
        return operation;
    }

    /// <summary>A draw that claims the ticket of an egg drawn before.</summary>
    private static PetCollectionPendingOperation Redraw(PetCollectionPendingOperation draw, string egg)
    {
        // An egg's id holds its ticket: can_1_999_forged splits into four parts, of which 999 is
        // the sequence and forged the nonce.
        var parts = egg.Split('_');
        draw.rollTickets[0].ticketSeq = long.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
        draw.rollTickets[0].nonce = parts[3];
        draw.resultCanInstanceIDs[0] = egg;
        return draw;
    }

    private PetCollectionPendingOperation Hatch(PetCollectionState state, string egg, int slot)
    {
        // An egg that the state does not hold gets quality 0, so a forged id can still be sent.
        int quality = state.cans.TryGetValue(egg, out var can) ? can.quality : 0;
        int duration = PetRules.GetHatchDurationSeconds(Catalog, TechModifiers.None, quality);
        return new()
        {
            operationType = PetCollectionOperationType.StartHatch,
            canInstanceID = egg,
            hatchSlotIndex = slot,
            durationSeconds = duration,
            provisionalEndUnixSeconds = NowSeconds + duration,
        };
    }

    /// <summary>
    /// The cost is a quote that the server compares with its own price, so a test can pass a wrong
    /// one on purpose.
    /// </summary>
    private PetCollectionPendingOperation Skip(string egg, int cost) => new()
    {
        operationType = PetCollectionOperationType.SkipHatch,
        canInstanceID = egg,
        currencyItemID = ItemIds.Diamond,
        quotedCost = cost,
        provisionalEndUnixSeconds = NowSeconds,
    };

    private PetCollectionPendingOperation Reveal(PetCollectionState state, string egg)
    {
        // The pets are rolled here from the egg's id and contents by the shared rules, so the
        // claimed result can match the server's. The clock is not checked.
        Assert.True(PetRules.TryRollReveal(Catalog, TechModifiers.None, egg, state.cans[egg], out var ids, out var kinds));
        return new() { operationType = PetCollectionOperationType.Reveal, canInstanceID = egg, resultPetInstanceIDs = ids, resultPetIDs = kinds };
    }

    /// <summary>
    /// Takes the whole line-up in slot order, with an empty string for each slot that stays empty.
    /// </summary>
    private static PetCollectionPendingOperation Equip(params string[] slots) =>
        new() { operationType = PetCollectionOperationType.Equip, equippedPetInstanceIDs = [.. slots] };

    private PetCollectionPendingOperation Feed(PetCollectionState state, string target, string material)
    {
        // The expected level and experience come from the state passed in. The gain of 10 is a
        // plain claim; the one caller wants a refusal for the material.
        var pet = state.pets[target];
        return new()
        {
            operationType = PetCollectionOperationType.Feed,
            targetPetInstanceID = target,
            expectedLevel = pet.level,
            expectedExperience = pet.experience,
            resultLevel = pet.level,
            resultExperience = pet.experience + 10,
            materialPetInstanceIDs = [material],
        };
    }

    /// <summary>
    /// Starting is paid in potions and skipping in diamonds, while completing and the video name no
    /// currency. The expected level is 0, so this suits only a node that has not been researched.
    /// </summary>
    private PetCollectionPendingOperation Research(PetCollectionOperationType type, string branch, int node, int cost = 0) => new()
    {
        operationType = type,
        branchID = branch,
        nodeID = node,
        expectedLevel = 0,
        currencyItemID = type switch
        {
            PetCollectionOperationType.StartResearch => Potion,
            PetCollectionOperationType.SkipResearch => ItemIds.Diamond,
            _ => 0,
        },
        quotedCost = cost,
        provisionalEndUnixSeconds = NowSeconds,
    };

    /// <summary>
    /// Each call gets a new id, so it is a new batch to the server even when its operations were
    /// sent before.
    /// </summary>
    private JsonNode? Sync(params PetCollectionPendingOperation[] operations) => Sync(operations, Guid.NewGuid().ToString("N"));

    private JsonNode? Sync(PetCollectionPendingOperation[] operations, string id) => Post(operations, id);

    /// <param name="claim">The stage that the game says it has cleared; none by default.</param>
    private JsonNode? Post(PetCollectionPendingOperation[] operations, string id, int protocol = 1, string epoch = "",
        MainlineNode? claim = null)
    {
        // Reads the acknowledged number from the server first, so a new batch follows on without a
        // gap even after a refused one.
        var acked = Invoke("GetPetCollectionData").Get("state").Get("ackedOpSeq").ToLong();
        // Only the first operation decides: if it has a number the whole batch is sent as it
        // stands, and otherwise all of its operations are numbered in order.
        bool resend = operations.Length > 0 && operations[0].opSeq > 0;
        if (!resend)
        {
            nextSeq = acked + 1;
            foreach (var operation in operations) operation.opSeq = nextSeq++;
        }
        // The operations travel as JSON text inside the parameters, and the from number must be
        // that of the first operation, or the next free one for an empty batch.
        var parameters = new JsonObject
        {
            ["rc_operations"] = Json.Write(new PetCollectionOperationList { operations = [.. operations] }),
            ["rc_operationId"] = id,
            ["rc_fromOpSeq"] = operations.Length > 0 ? operations[0].opSeq : acked + 1,
            ["rc_needTicketCount"] = 0,
            ["rc_interactionProtocol"] = protocol,
            ["rc_deferCurrency"] = 1,
            ["rc_interactionEpoch"] = epoch,
        };
        // The stage fields are left out altogether when no stage is claimed.
        if (claim is { } node) (parameters["rc_completedChapter"], parameters["rc_completedStage"]) = (node.Chapter, node.Stage);
        return Invoke("SyncPetCollection", parameters);
    }

    /// <summary>
    /// Each call has a new id, so it counts as a new claim. The reply is dropped; the test judges
    /// by the balance.
    /// </summary>
    private void UploadNets(int gain) => Invoke("UpLoadCoins", new
    {
        rc_coinArr = $"['{Capture}|{gain}']", rc_operationId = Guid.NewGuid().ToString("N"), rc_forgeUpgrade = "",
        rc_goldReconciliation = 1,
    });

    /// <summary>
    /// The index counts from 0, so 2 buys the third slot. The new id makes each call a purchase of
    /// its own.
    /// </summary>
    private JsonNode? BuySlot(int slot) =>
        Invoke("UnlockPetHatchSlot", new { rc_slotIndex = slot, rc_operationId = Guid.NewGuid().ToString("N") });

    private static PetCollectionState Expect(JsonNode? reply)
    {
        // Passes the server's error as the message, so a failed test shows why the call was
        // refused.
        Assert.True(reply.Get("success").ToBool(), reply.Get("error").Text());
        return Json.Read<PetCollectionState>(reply.Get("state"));
    }

    private static string Refusal(JsonNode? reply)
    {
        Assert.False(reply.Get("success").ToBool());
        // A refusal still has to carry the state, from which the game can correct itself.
        Assert.NotNull(reply.Get("state"));
        return reply.Get("error").Text();
    }

    /// <summary>The reply less its clock, which moves between calls.</summary>
    private static string Strip(string reply) =>
        System.Text.RegularExpressions.Regex.Replace(reply, "\"serverUnixSeconds\":\\d+", "");
}
