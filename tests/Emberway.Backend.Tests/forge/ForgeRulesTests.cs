/*
 * Checks the forge's rules against the shipped content tables: rolls, tickets, selling, equipping,
 * combat stats, upgrades and the repair of saved state. Most tests set fields on a save state,
 * build a ticket with Ticket, pass it through the service and compare the outcome and the state
 * left behind. The state must be set before the ticket is built, since the ticket copies the forge
 * level from it. The catalog is shared by the whole class, so tests that need altered tables load
 * a set of their own. Expected figures are written out by hand or worked out beside the call.
 */
namespace Emberway.Backend.Tests.Forge;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Forge.Tables;
using Emberway.Rules.Forge.Upgrade;
using Emberway.Rules.Forge.Wire;
using Emberway.Rules.Lobby;
using static Emberway.Rules.Forge.ForgeOperationStatus;

public sealed class ForgeRulesTests
{
    /// <summary>
    /// Static, so the tables are read once for the class. Changing a row through this catalog would
    /// leak into other tests, which is why the tests with faulty or rewritten rows load a fresh set
    /// instead.
    /// </summary>
    private static readonly ForgeCatalog Tables = new(ForgeTableSet.From(GameTables.FromDirectory(ContentPaths.Backend)));

    /// <summary>
    /// Starts empty, so any modifier reads 0 until a test sets one. The service and the direct stat
    /// calculations share this instance.
    /// </summary>
    private readonly FixedTech tech = [];
    private readonly ForgeSaveData state = new();
    private readonly ForgeService service;

    /// <summary>
    /// xUnit builds a new instance for each test case, so state, tech and random source start
    /// afresh and no case sees another's forges. The seed is fixed to keep runs repeatable.
    /// </summary>
    public ForgeRulesTests()
    {
        service = new ForgeService(new ForgeContext(Tables, tech), new ForgeRollConfig(), new SystemForgeRandom(1));
        state.Repair(Tables);
    }

    /// <summary>
    /// Every state that the upgrade's steps pass through, from the first level to the last, with the last's tier and the
    /// timer of each level, is one that the game takes from the server: a true upgrade is never set aside as damaged.
    /// </summary>
    [Fact]
    public void EveryUpgradeStateFromTheFirstLevelToTheLastFitsTheTables()
    {
        List<ForgeUpgradeSnapshot> seen = [];
        // Records the state as it stands now, numbered without gaps: the first snapshot is
        // revision 1 on base 0, the next revision 2 on base 1. It must be called after each step,
        // or the state between two steps goes unchecked.
        void Note()
        {
            var snapshot = new ForgeUpgradeSnapshot { revision = seen.Count + 1, baseRevision = seen.Count, goldSpent = 1 };
            snapshot.CaptureProgress(state);
            seen.Add(snapshot);
        }

        Note();
        // The rule for the current level is looked up again on each pass and is null at the last
        // level, which ends the walk.
        while (Tables.GetUpgradeRule(state.forgeIndex) is { } rule)
        {
            // One level may take several starts before its timer is set. The loop relies on the
            // finish time being back at 0 after the previous level was completed and acknowledged;
            // otherwise the next level's starts would be skipped.
            while (state.forgeUpgradeFinishUnixSeconds == 0)
            {
                ForgeUpgradeSteps.Start(state, rule, 1, now: 1_000);
                Note();
            }
            ForgeUpgradeSteps.Complete(state, rule, ForgeActions.UpgradeComplete);
            Note();
            ForgeUpgradeSteps.Acknowledge(state);
            Note();
        }

        Assert.Equal(Tables.MaximumForgeIndex, state.forgeIndex);
        Assert.All(seen, snapshot => Assert.True(snapshot.FitsTables(Tables), $"{snapshot.forgeIndex}/{snapshot.tier}"));
        // This is the last snapshot itself and not a copy, so it may be altered only after the
        // check above has passed over the list. At the last level there is no further upgrade, so
        // a tier of 1 cannot be true.
        var damaged = seen[^1];
        damaged.tier = 1;
        Assert.False(damaged.FitsTables(Tables));
    }

    /// <summary>
    /// The sixth forge shows where the script ends: its slot roll of 0.99 lies above 8/9, so the
    /// ticket gives shoes, and its level roll gives 8. The five before it ignore the same rolls.
    /// </summary>
    [Fact]
    public void ANewPlayerForgesTheFiveScriptedItemsWhateverTheTicketsSay()
    {
        (state.newPlayerForgeScriptVersion, state.newPlayerForgeScriptActive, state.newPlayerForgeScriptStep) = (2, true, 0);
        var items = Enumerable.Range(0, 6).Select(_ => ForgeAndSell(Ticket(0.99))).ToList();

        Assert.Equal(
            [(10004, 3), (10500, 2), (10400, 5), (10200, 1), (10004, 7), (10700, 8)], items.Select(i => (i.itemId, i.level)));
        // The script gave item 10004 at levels 3 and 7, yet the weapon's recorded highest is still
        // 0: scripted items do not raise the level that later rolls step from.
        Assert.Equal(0, state.GetHighestLevel(EquipmentSlot.Weapon, 1));
    }

    /// <summary>
    /// The range of steps depends on the highest level so far. From 5 at age 1 it runs from 6 to
    /// 13, but from 6 it starts at 8; at age 6 it runs from 82 to 97 for 85, while 86 reaches only
    /// 93. A roll that is not a number still gives a level, here 93 from 95. A cap of 50 does not
    /// keep 98 from reaching 99, and a cap of 200 still gives 149 from 148.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 0.0, 99, 6)]
    [InlineData(1, 5, 1.0, 99, 13)]
    [InlineData(1, 6, 0.0, 99, 8)]
    [InlineData(6, 85, 0.0, 99, 82)]
    [InlineData(6, 85, 1.0, 99, 97)]
    [InlineData(6, 86, 1.0, 99, 93)]
    [InlineData(6, 95, double.NaN, 99, 93)]
    [InlineData(6, 98, 1.0, 50, 99)]
    [InlineData(6, 148, 1.0, 200, 149)]
    public void ALevelStepsFromTheHighestSoFar(int age, int highest, double roll, int cap, int expected)
    {
        // The roll reads the highest level kept for this slot and age, so it has to be recorded
        // first.
        state.RecordGeneratedLevel(EquipmentSlot.Ring, age, highest);
        Assert.True(service.TryRollEquipmentLevel(state, EquipmentSlot.Ring, age, roll, cap, out int level));
        Assert.Equal(expected, level);
    }

    /// <summary>
    /// Both affix rolls point at the same affix, so the second pick has to move to another one. The
    /// roll (id + 0.5) / 13 is the middle of one of thirteen equal parts, clear of rounding at the
    /// borders: id 0 gives about 0.038. Value rolls of 0 and 1 put the affixes at the ends of their
    /// ranges, where a small rounding could lose them.
    /// </summary>
    [Fact]
    public void TwoAffixesDifferAndSurviveRepairAtEitherEndOfTheirRange()
    {
        state.forgeIndex = Tables.MaximumForgeIndex;
        foreach (double value in new[] { 0.0, 1.0 })
        {
            for (int id = 0; id < ForgeCatalog.AffixCount; id++)
            {
                var ticket = Ticket(value);
                (ticket.ageRoll, ticket.affixRollA, ticket.affixRollB) = (1, (id + 0.5) / 13, (id + 0.5) / 13);
                Assert.Equal(2, ForgeAndSell(ticket).affixIds.Distinct().Count());
            }
        }
    }

    /// <summary>
    /// With nine forges counted, the next is the tenth. Its rolls are 0 and the worn item has been
    /// made half as strong again, so the rolls alone are not relied on to beat it; the guarantee
    /// must raise the stat, and in the slot of the worn item.
    /// </summary>
    [Fact]
    public void EveryTenthLegacyTicketBeatsWhatIsWorn()
    {
        service.TryForgeFromTicket(state, 1, Ticket(0.9));
        service.EquipPending(state, out _);
        var worn = state.equipped[0];
        worn.preciseMainStat *= 1.5;
        state.totalForgeCount = 9;

        var outcome = service.TryForgeFromTicket(state, 1, Ticket(0, ticket => ticket.rollRuleVersion = 1));

        Assert.True(outcome is { GuaranteedUpgradeApplied: true, Comparison.IsMainStatUpgrade: true });
        Assert.Equal(worn.slot, outcome.Equipment!.slot);
    }

    /// <summary>The server draws the slot roll, and both sides must read the same slot from it.</summary>
    [Theory]
    [InlineData(0.0, EquipmentSlot.Weapon)]
    [InlineData(2.0 / 9 - 1e-9, EquipmentSlot.Weapon)]
    [InlineData(2.0 / 9 + 1e-9, EquipmentSlot.Gloves)]
    [InlineData(3.0 / 9 + 1e-9, EquipmentSlot.Necklace)]
    [InlineData(5.0 / 9 - 1e-9, EquipmentSlot.Ring)]
    [InlineData(8.0 / 9 + 1e-9, EquipmentSlot.Shoes)]
    [InlineData(1.0, EquipmentSlot.Shoes)]
    [InlineData(double.NaN, EquipmentSlot.Weapon)]
    public void TheWeaponTakesTwoNinthsOfTheSlotRollAndEachOtherSlotOneNinth(double roll, EquipmentSlot slot) =>
        Assert.Equal(slot, ForgeService.ResolveSlotFromRoll(roll));

    /// <summary>A legacy ticket's pity adds a quarter to the highest age that the level offers, before the odds are scaled.</summary>
    [Theory]
    [InlineData(false, -1e-6, 1)]
    [InlineData(false, 1e-6, 2)]
    [InlineData(true, -1e-6, 1)]
    [InlineData(true, 1e-6, 2)]
    public void ALegacyPityMovesTheAgeThresholdByAQuarterOfTheOdds(bool pity, double offset, int age)
    {
        // At the level chosen only ages 1 and 2 have any weight, so a single threshold decides the
        // age.
        state.forgeIndex = Enumerable.Range(0, Tables.MaximumForgeIndex + 1)
            .First(index => Tables.GetAgeWeights(index) is [> 0, > 0, 0, ..]);
        // The script is switched off and the count of 100 makes the next forge the 101st, so
        // neither a scripted item nor the tenth-forge guarantee can replace what the age roll
        // gives.
        double[] odds = Tables.GetAgeWeights(state.forgeIndex);
        (state.newPlayerForgeScriptActive, state.totalForgeCount) = (false, 100);
        state.noHigherAgeStreak = pity ? ForgeService.LegacyPityThreshold : 0;
        // The quarter goes to age 2 and so only enlarges the sum that age 1's weight is divided
        // by. With weights 0.75 and 0.25, say, the threshold falls from 0.75 to 0.75 / 1.25 = 0.6.
        // The cases stand a millionth to either side of it.
        double threshold = pity ? odds[0] / (odds.Sum() + 0.25) : odds[0] / odds.Sum();

        var outcome = service.TryForgeFromTicket(state, 1, Ticket(0.5, ticket =>
            (ticket.rollRuleVersion, ticket.ageRoll) = (ForgeRollTicket.LegacyRuleVersion, threshold + offset)));
        Assert.Equal((pity, age), (outcome.PityApplied, outcome.Equipment!.age));
    }

    /// <summary>
    /// Each fault spoils one field of a ticket that would otherwise fit, so a refusal can be put
    /// down to that field. A grant source alone is also a fault, as the ticket has no grant id and
    /// no fixed item.
    /// </summary>
    [Fact]
    public void ATicketThatDoesNotFitIsRefused()
    {
        Action<ForgeRollTicket>[] faults =
        [
            ticket => ticket.ticketEpoch = 2, ticket => ticket.forgeIndex = 1, ticket => ticket.configVersion = 3,
            ticket => ticket.rollRuleVersion = 3, ticket => ticket.instanceId = " ", ticket => ticket.grantSource = "first_pay",
        ];
        Assert.All(
            faults, fault => Assert.Equal(InvalidRollTicket, service.TryForgeFromTicket(state, 1, Ticket(0, fault)).Status));
        // An ordinary ticket cannot make itself free: even at a cost of 0 it is refused when the
        // player has no hammers.
        Assert.Equal(NotEnoughHammers, service.TryForgeFromTicket(state, 0, Ticket(0, ticket => ticket.hammerCost = 0)).Status);
        Assert.Equal(0, state.totalForgeCount);
    }

    /// <summary>A reward's item is fixed: its own level and affix, no hammer, and nothing counted.</summary>
    [Theory]
    [InlineData(0, "grant", 0.08 + 0.5e-7, Success)]
    [InlineData(0, "grant", 0.08 + 2e-7, InvalidRollTicket)]
    [InlineData(0, "grant", 0.01 - 2e-7, InvalidRollTicket)]
    [InlineData(1, "grant", 0.05, InvalidRollTicket)]
    [InlineData(0, " ", 0.05, InvalidRollTicket)]
    public void AFirstPurchaseRewardIsALevelOneItemWithExactlyTheTicketsAffix(
        int hammerCost, string grantId, double affixValue, ForgeOperationStatus status)
    {
        // The affix may hold 0.01 to 0.08. Half of 1e-7 beyond the edge is taken as rounding,
        // while 2e-7 beyond it is refused. A reward must also cost no hammer and carry a grant id
        // that is not blank.
        var ticket = Ticket(0.5, ticket =>
        {
            (ticket.grantSource, ticket.grantId, ticket.hammerCost) = ("first_pay", grantId, hammerCost);
            (ticket.fixedEquipmentItemId, ticket.fixedAffixId, ticket.fixedAffixValue) = (40004, 1, affixValue);
        });
        var outcome = service.TryForgeFromTicket(state, 0, ticket, b_applyAutoForgePolicy: true);

        Assert.Equal(status, outcome.Status);
        Assert.Equal(status == Success, state.pendingEquipment is not null);
        // Stands before the early return, so the counters are checked for refused tickets as well
        // as for the one that succeeds.
        Assert.Equal((0, 0, 0), (state.totalForgeCount, state.highestForgedAge, outcome.HammersChanged));
        if (status != Success) return;
        Assert.Equal((40004, 1, "item"), (outcome.Equipment!.itemId, outcome.Equipment.level, outcome.Equipment.instanceId));
        Assert.Equal([(1, Math.Clamp(affixValue, 0.01, 0.08))],
            outcome.Equipment.affixes.Select(affix => (affix.affixId, affix.preciseValue)));
    }

    /// <summary>
    /// A reward's value may stray from its affix's range by a rounding, and is then held at the edge: every later repair keeps
    /// only values within the range, and would take the affix off the item as soon as it is worn.
    /// </summary>
    [Theory]
    [InlineData(0.08 + 0.5e-7, 0.08)]
    [InlineData(0.01 - 0.5e-7, 0.01)]
    public void ARewardsAffixAtTheEdgeOfItsRangeStaysOnTheItemOnceWorn(double affixValue, double kept)
    {
        var ticket = Ticket(0.5, ticket =>
        {
            (ticket.grantSource, ticket.grantId, ticket.hammerCost) = ("first_pay", "grant", 0);
            (ticket.fixedEquipmentItemId, ticket.fixedAffixId, ticket.fixedAffixValue) = (40004, 1, affixValue);
        });
        Assert.Equal(Success, service.TryForgeFromTicket(state, 0, ticket).Status);
        Assert.Equal(Success, service.EquipPending(state, out _));
        state.Repair(Tables);

        var worn = Assert.Single(state.equipped);
        Assert.Equal([(1, kept)], worn.affixes.Select(affix => (affix.affixId, affix.preciseValue)));
        // The ids are kept in a list beside the affixes, and a repair has to leave the two in
        // step.
        Assert.Equal([1], worn.affixIds);
    }

    /// <summary>
    /// The price climbs faster at higher levels: at age 1 the 45 levels from 4 to 49 add 9, the 34
    /// from 50 to 84 add 12, and the 10 from 84 to 94 add 6.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 0, false, 20)]
    [InlineData(1, 49, 0, false, 29)]
    [InlineData(1, 50, 0, false, 31)]
    [InlineData(1, 84, 0, false, 43)]
    [InlineData(1, 94, 0, false, 49)]
    [InlineData(1, 95, 0, true, 57)]
    [InlineData(2, 1, 0.3, true, 70)]
    public void SellPrices(int age, int level, double bonus, bool blessed, long price) =>
        Assert.Equal(price, ForgeFormula.CalculateEquipmentSellPrice(age, level, bonus, blessed));

    /// <summary>Both sides read the same index, price and figure from the same number, even at its edges.</summary>
    [Fact]
    public void RollsPricesAndFiguresHoldAtTheirEdges()
    {
        // An index is the roll times the count, rounded down: 0.5 of 5 is 2.5 and gives 2. A roll
        // of 1 or more is held at the last index, 4; a negative roll or one that is not a number
        // gives 0, and so does a count of 0 or 1.
        Assert.Equal(
            [4, 4, 0, 0, 0, 0, 2],
            new[] { (1.0, 5), (1.5, 5), (-0.1, 5), (double.NaN, 5), (0.9, 1), (0.9, 0), (0.5, 5) }
                .Select(roll => ForgeService.IndexFromRoll(roll.Item1, roll.Item2)));
        // The cost is rounded up in steps of 435, so 435 costs 1 and 436 already costs 2. Zero and
        // negative input cost nothing.
        Assert.Equal([0, 1, 1, 2, 0], new long[] { 0, 1, 435, 436, -5 }.Select(ForgeFormula.GetForgeUpgradeDiamondCost));
        Assert.Equal((0, long.MaxValue), (ForgeFormula.FloorForDisplay(-5), ForgeFormula.FloorForDisplay(1e30)));
        // A finite figure beyond the range of long is held at its maximum, but infinity is an
        // error and throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => ForgeFormula.FloorForDisplay(double.PositiveInfinity));
        // A bonus that is not a number must not spoil the price: 46 fits between the plain prices
        // of levels 84 and 94.
        Assert.Equal(46, ForgeFormula.CalculateEquipmentSellPrice(1, 85, double.NaN, false));
    }

    [Fact]
    public void AgeOddsBlendBetweenTheTwoNearestAnchorsAndStopAtTheLast()
    {
        var set = ForgeTableSet.From(GameTables.FromDirectory(ContentPaths.Backend));
        var first = new ForgeProbabilityDataClass { configVersion = 4, forgeIndex = 0, age1Weight = 1 };
        // The weights are blended first and scaled to a sum of 1 afterwards. At level 10, halfway,
        // they are 0.5 and 1.5, which scale to 0.25 and 0.75; scaling each anchor first would give
        // 0.5 and 0.5.
        set.Probability!.SetRows(first, first with { forgeIndex = 20, age1Weight = 0, age2Weight = 3 });
        var tables = new ForgeCatalog(set);

        Assert.Equal([0.25, 0.75], tables.GetAgeWeights(10)[..2]);
        Assert.Equal([0.0, 1.0], tables.GetAgeWeights(30)[..2]);
        Assert.Equal([1.0, 0.0], tables.GetAgeWeights(-4)[..2]);
        // The last anchor, 20, also sets the highest forge level. Age 2 counts as available at
        // level 10 because its blended weight is already above 0.
        Assert.Equal((20, 2), (tables.MaximumForgeIndex, tables.GetHighestAvailableAge(10)));
    }

    /// <summary>
    /// The upgrade page shows each age's odds now and at the next level: an age that has begun rises from level to level
    /// until it fades, and never falls at one level to rise again later, which would show the upgrade as a loss.
    /// </summary>
    [Fact]
    public void AnAgesShippedOddsRiseUntilItFadesAndNeverDipBetween()
    {
        var odds = Enumerable.Range(0, Tables.MaximumForgeIndex + 1).Select(Tables.GetAgeWeights).ToList();
        // A dip is a level whose odds are below the level before and below some later level. Odds
        // of 0.2, 0.1, 0.3 are reported at row 1, while 0.3, 0.2, 0.1 is a plain fade and passes.
        // Rows start at 1 because each is compared with the one before.
        var dips = Enumerable.Range(0, ForgeSaveData.AgeCount).SelectMany(age => Enumerable.Range(1, odds.Count - 1)
            .Where(index => odds[index][age] < odds[index - 1][age] && odds.Skip(index + 1).Any(row => row[age] > odds[index][age]))
            .Select(index => $"age {age + 1} at row {index}"));
        Assert.Empty(dips);
    }

    /// <summary>
    /// The steps build on one another: the bow is worn first, then the axe takes its place and the
    /// bow becomes the waiting item. The age 5 axe cannot be sold unconfirmed beside a worn age 3
    /// bow, but the bow can once the axe is worn.
    /// </summary>
    [Fact]
    public void WhatIsWornDecidesWhatAnEquipLeavesWaitingAndWhetherASaleNeedsAWord()
    {
        var ranged = new ForgeEquipmentInstance { instanceId = "bow", age = 3, weaponArchetype = WeaponArchetype.Ranged };
        var melee = new ForgeEquipmentInstance { instanceId = "axe", age = 5, weaponArchetype = WeaponArchetype.Melee };
        var shield = new ForgeEquipmentInstance { instanceId = "wall", age = 1, weaponArchetype = WeaponArchetype.Shield };
        state.pendingEquipment = ranged;
        Assert.Equal(Success, service.EquipPending(state, out var displaced));
        Assert.True(displaced is null && state.pendingEquipment is null);

        state.pendingEquipment = melee;
        Assert.True(ForgeService.Compare(melee, ranged)
            is { RangeChange: WeaponRangeChange.Shorter, IsWeaponArchetypeChanged: true });
        Assert.Equal(RareSellConfirmationRequired, service.SellPending(state, false, out long gold));
        // A refused sale pays nothing and leaves the item waiting, so the player can still confirm
        // it or wear it.
        Assert.Equal((0, melee), (gold, state.pendingEquipment));
        Assert.Equal(Success, service.EquipPending(state, out displaced));
        // The displaced item is handed back and also takes the pending place, so an exchange loses
        // nothing.
        Assert.Equal((ranged, ranged), (displaced, state.pendingEquipment));
        Assert.Equal(Success, service.SellPending(state, false, out gold));
        Assert.Equal(52, gold);

        Assert.True(ForgeService.Compare(shield, melee)
            is { RangeChange: WeaponRangeChange.Longer, IsWeaponArchetypeChanged: true });
        Assert.Equal(NoPendingEquipment, service.SellPending(state, true, out _));
    }

    [Fact]
    public void CombatStatsCountTheClassBonusOfTheWornWeaponOnly()
    {
        // With no save at all the stats are the player's base figures.
        Assert.Equal(54000, ForgePlayerCombatStats.Calculate(null, tech, default).CombatPower);

        tech["WeaponBonus"] = 0.2;
        var weapon = new ForgeEquipmentInstance { preciseMainStat = 5000 };
        weapon.SetAffixes([new() { affixId = 9, preciseValue = 0.5 }, new() { affixId = 1, preciseValue = 0.1 }]);
        state.equipped.Add(weapon);
        var sources = default(CombatStatSources) with { CriticalChancePercent = 3, ComboChancePercent = -5 };
        var stats = ForgePlayerCombatStats.Calculate(state, tech, sources);
        // The attack is (1000 base + 5000 × 1.2 from tech) × 1.5 from affix 9 = 10500. Critical
        // chance adds the affix's 0.1 to the source's 3 percent, and a negative combo chance is
        // held at 0.
        Assert.Equal((10500, 0.13, 0), (stats.Attack, stats.CriticalChance, stats.DoubleChance));

        // The same weapon as a shield no longer matches the class of affix 9, so the factor of 1.5
        // drops out and 1000 + 6000 = 7000 remains.
        weapon.weaponArchetype = WeaponArchetype.Shield;
        Assert.Equal(7000, ForgePlayerCombatStats.Calculate(state, tech, sources).Attack);
    }

    /// <summary>
    /// Affix ids run from 1 to 13, so 0 and 14 lie just outside. The null item, the null affix and
    /// the missing affix list must be passed over without stopping the sum.
    /// </summary>
    [Fact]
    public void CombatStatsSkipEmptyEntriesAndAffixesOutsideTheTable()
    {
        var ring = new ForgeEquipmentInstance { slot = EquipmentSlot.Ring, preciseAttack = 2000 };
        ring.affixes = [null!, new() { affixId = 0, preciseValue = 1 }, new() { affixId = 14, preciseValue = 1 },
            new() { affixId = 5, preciseValue = 0.04 }];
        var helmet = new ForgeEquipmentInstance { slot = EquipmentSlot.Helmet, preciseHealth = 500, affixes = null! };
        state.equipped.AddRange([null!, ring, helmet]);

        var stats = ForgePlayerCombatStats.Calculate(state, tech, default);
        Assert.Equal((3000, 10500, 0.04), (stats.Attack, stats.MaxHp, stats.LifeSteal));
        // Takes the helmet off for the calculation by putting null in its slot; the ring's 2000 on
        // the base of 1000 still counts.
        Assert.Equal(3000, ForgePlayerCombatStats.CalculateWith(state, EquipmentSlot.Helmet, null, tech, default).Attack);
    }

    [Fact]
    public void RepairDropsWhatCannotBeUsed()
    {
        var broken = Json.Read<ForgeSaveData>("""
            { "rollTickets": [null, {"ticketEpoch":1,"rollSeq":7,"configVersion":4,"instanceId":"a"},
                {"ticketEpoch":2,"rollSeq":8,"configVersion":4,"instanceId":"b"},
                {"ticketEpoch":1,"rollSeq":7,"configVersion":4,"instanceId":"c"}],
              "equipped": [{"slot":5,"age":2,"affixes":[{"affixId":1,"preciseValue":0.02}]}, {"instanceId":"old"}, null,
                {"instanceId":"new"}, {"slot":1,"configVersion":3}],
              "pendingEquipment": {"instanceId":""}, "autoForgeStopAges": [0,3,3,11,2],
              "autoForgeBatchCount": 25, "forgeIndex": 999, "forgeUpgradeFinishUnixSeconds": 5 }
            """);
        // Set by hand after reading, so the repair meets a list that is null and has to fill it
        // with the 13 affixes.
        broken.autoForgeStopAffixIds = null!;
        broken.Repair(Tables);

        // Tickets "a" and "c" share epoch 1 and roll 7, and the later one stays. The null entry
        // goes, and so does "b", which belongs to epoch 2.
        Assert.Equal("c", Assert.Single(broken.rollTickets).instanceId);
        // Neither "old" nor "new" names a slot, so both fall in slot 0 and the later one stays.
        // The slot 5 item is kept without an instance id but loses its affix, the item of config
        // version 3 goes, and the result is in slot order.
        Assert.Equal([("new", 0), ("", 0)], broken.equipped.Select(item => (item.instanceId, item.affixes.Count)));
        // Ages 0 and 11 are out of range, the doubled 3 counts once, and what is left is sorted.
        Assert.Equal([2, 3], broken.autoForgeStopAges);
        Assert.True(broken is { pendingEquipment: null, autoForgeStopAffixIds.Count: 13, autoForgeBatchCount: 10 });
        // The level 999 is brought down to the highest one, which has no further upgrade, so a
        // running timer has no meaning there and is cleared.
        Assert.Equal((Tables.MaximumForgeIndex, 0), (broken.forgeIndex, broken.forgeUpgradeFinishUnixSeconds));
    }

    /// <summary>
    /// A stored figure that is not a number would stop every sum that counts the item: its stats come from its row again,
    /// and an affix value that is not a number goes, even while the tables cannot say what the affix may hold.
    /// </summary>
    [Theory]
    [InlineData("\"NaN\"", "10004", true)]
    [InlineData("\"Infinity\"", "10004", true)]
    [InlineData("\"-Infinity\"", "10099", false)]
    public void AnItemWhoseFiguresAreNotNumbersIsMadeAgainFromItsRow(string figure, string itemId, bool known)
    {
        var saved = Json.Read<ForgeSaveData>($$"""
            { "equipped": [{"instanceId":"gun","itemId":{{itemId}},"slot":0,"age":1,"level":3,"preciseMainStat":{{figure}},
                "preciseAttack":12.2}],
              "pendingEquipment": {"instanceId":"ring","itemId":40300,"slot":3,"age":4,"level":2,"preciseMainStat":5,
                "preciseAttack":5,"affixIds":[1],"affixes":[{"affixId":1,"preciseValue":{{figure}}}]} }
            """);
        // Without the affix table the repair cannot look up a range, so only the check for a real
        // number can take the affix off.
        var broken = new ForgeCatalog(ForgeTableSet.From(GameTables.FromDirectory(ContentPaths.Backend)) with { Affix = null });

        Assert.Empty(Repaired(broken).pendingEquipment!.affixes);
        var repaired = Repaired(Tables);

        Assert.True(Tables.TryGetEquipment(10004, out var row));
        // Item 10004 has a row, so its attack is worked out again for level 3 at age 1, and the
        // stored 12.2 is replaced as well. Item 10099 has none, so its figures become 0 rather
        // than staying unusable.
        double attack = known ? ForgeCatalog.CalculateAttack(row, 3, 1) : 0;
        Assert.Equal((attack, attack, 0.0), (repaired.equipped[0].preciseMainStat, repaired.equipped[0].preciseAttack,
            repaired.equipped[0].preciseHealth));
        Assert.True(ForgePlayerCombatStats.Calculate(repaired, tech, default).DisplayCombatPower > 0);

        // Repair changes the save in place, so each catalog gets its own copy, made by writing the
        // save out and reading it back.
        ForgeSaveData Repaired(ForgeCatalog tables)
        {
            var copy = Json.Read<ForgeSaveData>(Json.Write(saved));
            copy.Repair(tables);
            return copy;
        }
    }

    /// <summary>The fight's numbers grew a hundredfold with schema 13; a save from before keeps its items as strong as new ones.</summary>
    [Theory]
    [InlineData(12, 1220)]
    [InlineData(13, 12.2)]
    public void ItemsSavedBeforeTheFightsNumbersGrewGrowWithThemOnce(int schema, double attack)
    {
        var saved = Json.Read<ForgeSaveData>($$"""
            { "schemaVersion": {{schema}},
              "equipped": [{"instanceId":"gun","slot":0,"age":1,"level":3,"preciseMainStat":12.2,"preciseAttack":12.2}],
              "pendingEquipment": {"instanceId":"vest","slot":1,"age":1,"level":2,"preciseMainStat":30.3,"preciseHealth":30.3} }
            """);

        saved.Repair(Tables);
        // The second repair must change nothing. The first one moves the schema version on, and
        // that is what keeps the figures from being multiplied again.
        saved.Repair(Tables);

        Assert.Equal(attack, saved.equipped[0].GetStats().Attack, precision: 6);
        Assert.Equal(attack, saved.equipped[0].preciseMainStat, precision: 6);
        // Attack / 12.2 is the factor of the case, 100 or 1, so the health expected is 3030 or
        // 30.3.
        Assert.Equal(attack / 12.2 * 30.3, saved.pendingEquipment!.GetStats().Health, precision: 6);
        Assert.Equal(ForgeSaveData.SchemaVersion, saved.schemaVersion);
    }

    [Fact]
    public void OneBadRowInAnyTableStopsTheForge()
    {
        // Each entry spoils one table in one place, by a changed value, a missing row or a
        // repeated key. Small faults count too: a base attack off by 0.001, or a required value
        // written with a plus sign.
        Action<ForgeTableSet>[] faults =
        [
            set => set.Equipment!.Table.Rows[3].baseAttack += 0.001,
            set => set.Equipment!.SetRows(set.Equipment.Table.Rows.Where(row => row.itemId != 10004)),
            set => set.Age!.Table.Rows[9].age = 9,
            set => set.LevelSettings!.Table.Rows[0].maxLevel = 98,
            set => set.LevelOffset!.SetRows(set.LevelOffset.Table.Rows[..^1]),
            set => set.Guarantee!.Table.Rows[0].higherAgePityThreshold = 5,
            set => set.Affix!.Table.Rows[1].configKey = set.Affix[0].configKey,
            set => set.Probability!.SetRows(set.Probability.Table.Rows[1..]),
            set => set.Upgrade!.SetRows(set.Upgrade.Table.Rows[..^1]),
            set => set.AutoBatchUnlock!.Table.Rows[1].requiredValue = "+12",
        ];
        // The shipped tables must be ready to begin with, or the refusals below would prove
        // nothing about the faults.
        Assert.True(Tables.IsReady);
        Assert.All(faults, fault =>
        {
            // The faults alter rows in place, so each one gets a newly loaded set; otherwise the
            // first fault would make the later ones pass unproved.
            var set = ForgeTableSet.From(GameTables.FromDirectory(ContentPaths.Backend));
            fault(set);
            Assert.False(new ForgeCatalog(set).IsReady);
        });
    }

    /// <summary>
    /// The number of sizes is a count of met requirements, so one that is met still counts when an
    /// earlier one is not. Asked about size 9, the catalog names the entry for size 7 as the unmet
    /// source.
    /// </summary>
    [Fact]
    public void BatchSizesCountTheRequirementsThatAreMetInAnyOrder()
    {
        var progress = new AutoBatchProgress(TotalForgeCount: 0, new MainlineNode(3, 1), TechnologyCapacity: 2);
        Assert.Equal(4, Tables.GetUnlockedAutoBatchCount(progress));
        Assert.Equal(7, Tables.FindUnmetAutoBatchSource(9, progress)?.batchCount);
    }

    /// <summary>
    /// A research node that the tree sells as one more size must give one: the Auto Forge levels are researched tier by
    /// tier, and each is checked with every other source of the sizes met.
    /// </summary>
    [Fact]
    public void EveryAutoForgeLevelThatTheTreeSellsOpensOneMoreBatchSize()
    {
        var tree = new TechCatalog(TechTableSet.From(GameTables.FromDirectory(ContentPaths.Backend)));
        var nodes = tree.GetNodesOfType("AutoForge").ToArray().OrderBy(node => node.tier).ToList();
        Assert.True(tree.IsReady);
        Assert.NotEmpty(nodes);
        var levels = new Dictionary<string, int>();
        // The forge count and the mainline node are set far beyond need, so only research can
        // change the result. The local function reads the levels dictionary anew on each call and
        // so sees the changes made in the loop below.
        int Sizes() => Tables.GetUnlockedAutoBatchCount(new AutoBatchProgress(int.MaxValue, new MainlineNode(99, 99),
            new TechModifiers(tree, levels).GetModifier("AutoForge")));

        int before = Sizes();
        foreach (var node in nodes)
            for (int level = 1; level <= node.maximumLevel; level++)
            {
                // Levels of the lower tiers stay in the dictionary, so the modifier grows across
                // the nodes. A level that opened no size, or two at once, would fail at that very
                // step.
                levels[node.uniqueKey] = level;
                Assert.Equal(++before, Sizes());
            }
        Assert.Equal(ForgeSaveData.MaxBatchCount, before);
    }

    /// <summary>
    /// Builds a ticket that fits the current state, with one value for the slot, age, level,
    /// variant and affix value rolls. The change is applied last and so can override any field,
    /// including the forge level taken from the state.
    /// </summary>
    private ForgeRollTicket Ticket(double roll, Action<ForgeRollTicket>? change = null)
    {
        var ticket = new ForgeRollTicket
        {
            ticketEpoch = 1, forgeIndex = state.forgeIndex, configVersion = 4, rollRuleVersion = 2, instanceId = "item",
            slotRoll = roll, ageRoll = roll, levelRoll = roll, variantRoll = roll, affixValueRollA = roll, affixValueRollB = roll,
        };
        change?.Invoke(ticket);
        return ticket;
    }

    /// <summary>
    /// Forges with one hammer and sells at once, confirming the sale so that a rare item goes too
    /// and nothing is left waiting for the next forge. A refused ticket shows up here as a failed
    /// sale.
    /// </summary>
    private ForgeEquipmentInstance ForgeAndSell(ForgeRollTicket ticket)
    {
        var item = service.TryForgeFromTicket(state, 1, ticket).Equipment!;
        Assert.Equal(Success, service.SellPending(state, true, out _));
        return item;
    }

    private sealed record ForgeContext(ForgeCatalog Tables, ITechModifiers Tech) : IForgeContext;

    private sealed class FixedTech : Dictionary<string, double>, ITechModifiers
    {
        /// <summary>
        /// A node that was not set gives 0, meaning no bonus. A dictionary throws on a null key, so
        /// null is looked up as an empty name.
        /// </summary>
        public double GetModifier(string? nodeType) => this.GetValueOrDefault(nodeType ?? "");
    }
}
