/*
 * Checks PetRules and PetOperations against one hand-built Catalog whose numbers are small enough
 * to work out on paper. Most tests pass Catalog and plain values to a PetRules method and compare
 * what comes back, with Modifiers supplying a single research value where one matters. The
 * five-draw test runs PetOperations.Apply instead, with Context as the caller that holds the
 * items, and then looks at the state it changed. Catalog is static and shared by the cases, so
 * changing one of its rows shifts the expected numbers of several tests at once.
 */
namespace Emberway.Backend.Tests.Collections.Pets;

using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data.Tables;

/// <summary>
/// The formulas that the game and the server both apply, on small tables whose numbers show each rule: the capture level
/// that rises within a five-draw, the top levels, the discounts and the skip price, the second pet and the feeding.
/// </summary>
public sealed class PetRulesTests
{
    /// <summary>
    /// These are constants because attribute arguments must be; the feeding test uses the same
    /// words as dictionary keys, so its data rows can name materials by them.
    /// </summary>
    private const string Target = "target", Fodder = "fodder", Worn = "worn", Locked = "locked";
    private const string LooseEgg = "can_loose", NestedEgg = "can_nested";

    /// <summary>
    /// Level 1 gives only the lowest quality and rises after two draws; level 2 gives only the next. Level 99 rises after
    /// one draw to the top. Both lowest-quality pets weigh 0 in the pool; growth needs 10 a level.
    /// </summary>
    private static readonly PetCatalog Catalog = new(new PetTableSet(
        new PetCaptureDataClassObject
        {
            summonOneCost = 100, summonFiveCost = 0, skipDiamondsPerHour = 4, skipMinimumDiamondCost = 2,
            Table = { Rows = [
                new() { captureLevel = 1, drawsToNext = 2, quality0Weight = 5 },
                new() { captureLevel = 2, drawsToNext = 0, quality1Weight = 5 },
                new() { captureLevel = 99, drawsToNext = 1, quality0Weight = 5 },
                new() { captureLevel = 100, drawsToNext = 0, quality0Weight = 5 }] },
        },
        new PetQualityDataClassObject
        {
            Table = { Rows = [
                new() { quality = 0, materialExperience = 15, hatchDurationSeconds = 60 },
                new() { quality = 1, materialExperience = 25, hatchDurationSeconds = 600 }] },
        },
        new PetDefinitionDataClassObject
        {
            Table = { Rows = [
                new() { petID = 1, quality = 0, poolWeight = 0 },
                new() { petID = 2, quality = 0, poolWeight = 0 },
                new() { petID = 3, quality = 1, poolWeight = 4 }] },
        },
        new PetGrowthDataClassObject
        {
            Table = { Rows = [.. Enumerable.Range(1, 100).SelectMany(level => new PetGrowthDataClass[]
            {
                new() { quality = 0, level = level, experienceToNext = 10 },
                new() { quality = 1, level = level, experienceToNext = 10 },
            })] },
        }));

    /// <summary>
    /// From level 1 with no progress, draws one and two use level 1 and give quality 0. The second
    /// fills drawsToNext = 2, so draws three to five use level 2, give quality 1 and leave progress
    /// at 3.
    /// </summary>
    [Fact]
    public void AFiveDrawTakesTheNextCaptureLevelsWeightsOnceTheLevelRisesWithinIt()
    {
        var state = new PetCollectionState();
        state.rollTickets.AddRange(Enumerable.Range(1, 5).Select(seq => new PetCollectionRollTicket
        {
            ticketEpoch = 1, ticketSeq = seq, configVersion = Catalog.ConfigVersion, nonce = "n" + seq,
        }));
        // The tickets are copied, so the operation keeps its own when Apply takes them out of the
        // state. The function reads state.rollTickets when it is called, so it has to run while
        // the five are still there.
        PetCollectionPendingOperation Draw(params int[] qualities) => new()
        {
            operationType = PetCollectionOperationType.Craft, drawCount = 5, ticketEpoch = 1,
            rollTickets = [.. state.rollTickets.Select(ticket => ticket.Copy())],
            resultCanInstanceIDs = [.. state.rollTickets.Select(ticket => ticket.CanInstanceID)], resultQualities = [.. qualities],
        };
        var context = new Context();

        // Every egg at the first level's weights is what a game that never moved on would claim: refused, nothing spent.
        Assert.Equal(PetErrors.ResultQualityMismatch, PetOperations.Apply(context, state, new(), Draw(0, 0, 0, 0, 0)));
        // The next Apply works on this same state, so it relies on the refusal having left
        // tickets, eggs and items as they were.
        Assert.Equal((5, 0, 1000), (state.rollTickets.Count, state.cans.Count, context.Nets));

        Assert.Null(PetOperations.Apply(context, state, new(), Draw(0, 0, 1, 1, 1)));
        Assert.Equal([0, 0, 1, 1, 1], state.cans.Values.Select(can => can.quality));
        // The five-draw price in Catalog is 0, yet one item is spent, because a catch has a lowest
        // cost of one.
        Assert.Equal((2, 3, 0, 999), (state.captureLevel, state.captureProgress, state.rollTickets.Count, context.Nets));
    }

    /// <summary>
    /// Level 99 needs one draw, so it moves to 100 with progress 0, and 100 stays put. Level 2 has
    /// drawsToNext = 0, which does not raise the level but still counts the draw, 7 to 8. Level 50
    /// has no row and comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(99, 0, 100, 0)]
    [InlineData(100, 0, 100, 0)]
    [InlineData(1, 1, 2, 0)]
    [InlineData(2, 7, 2, 8)]
    [InlineData(50, 3, 50, 3)]
    public void CaptureProgressStopsAtTheTopAndWhereTheTableEnds(int level, int progress, int nextLevel, int nextProgress) =>
        Assert.Equal((nextLevel, nextProgress), PetRules.AdvanceCaptureProgress(Catalog, level, progress));

    /// <summary>
    /// The discount is a share taken off the price: 0.5 of 100 leaves 50. At 1 or 3 nothing would
    /// remain, so the floor of 100 / 20 = 5 holds. Five draws are priced 0, where a twentieth is
    /// also 0 and the floor of one takes over.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 100)]
    [InlineData(0.5, 1, 50)]
    [InlineData(1, 1, 5)]
    [InlineData(3, 1, 5)]
    [InlineData(1, 5, 1)]
    [InlineData(0, 5, 1)]
    public void ACatchCostsAtLeastAOneTwentiethOfItsPriceAndAtLeastOne(double discount, int draws, int cost) =>
        Assert.Equal(cost, PetRules.GetCraftCost(Catalog, new Modifiers("MountSummonCost", discount), draws));

    /// <summary>
    /// At 4 an hour, 3600 seconds cost 4 and one second more rounds up to 5. Ten seconds come to a
    /// fraction of a diamond and are lifted to the minimum of 2, but with no time left the minimum
    /// does not apply and the cost is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 2)]
    [InlineData(3600, 4)]
    [InlineData(3601, 5)]
    public void ASkipCostsTheHoursLeftAtTheRateAndNoLessThanTheMinimum(long seconds, int diamonds) =>
        Assert.Equal(diamonds, PetRules.GetSkipDiamondCost(Catalog, seconds));

    /// <summary>
    /// The roll counts as a share of int.MaxValue, so half of it is about 0.5: under 0.6, not under
    /// 0.4. The comparison is strict, as roll 0 at chance 0 gives one pet, and the highest roll
    /// gives one even at a chance of 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0.1, 2)]
    [InlineData(0, 0, 1)]
    [InlineData(int.MaxValue / 2, 0.6, 2)]
    [InlineData(int.MaxValue / 2, 0.4, 1)]
    [InlineData(int.MaxValue, 5, 1)]
    public void ASecondPetComesOutWhenTheBonusRollFallsUnderTheResearchedChance(int bonusRoll, double chance, int pets) =>
        Assert.Equal(pets, PetRules.GetRevealCount(new Modifiers("ExtraEggChance", chance), bonusRoll));

    /// <summary>
    /// Pets 1 and 2 have poolWeight 0 but count as 1 each, a total of 2. Roll 0 takes pet 1, roll 1
    /// takes pet 2, and roll 2 wraps round to pet 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void APetThatWeighsNothingInThePoolStillComesOutAsOne(int roll, int petID)
    {
        Assert.True(PetRules.TryResolvePetID(Catalog, 0, roll, out int picked));
        Assert.Equal(petID, picked);
        // A negative roll is refused rather than wrapped, and so is a quality for which Catalog
        // has no pet.
        Assert.False(PetRules.TryResolvePetID(Catalog, 0, -1, out _));
        Assert.False(PetRules.TryResolvePetID(Catalog, 4, 0, out _));
    }

    /// <summary>
    /// A quality 0 pet feeds 15 and a quality 1 egg 25, at 10 a level. From 97 the egg pays two
    /// levels and leaves 5; both together give 40, from level 1 to 5. At 99 with 5 the pet makes
    /// 20: ten reach level 100 and the rest is dropped. In refused rows the last two numbers are
    /// not read.
    /// </summary>
    [Theory]
    [InlineData(99, 5, new[] { Fodder }, new string[0], "", 100, 0)]
    [InlineData(97, 0, new string[0], new[] { LooseEgg }, "", 99, 5)]
    [InlineData(1, 0, new[] { Fodder }, new[] { LooseEgg }, "", 5, 0)]
    [InlineData(100, 0, new[] { Fodder }, new string[0], "L_loc_pet_max", 0, 0)]
    [InlineData(1, 0, new[] { Target }, new string[0], "L_loc_pet_material_invalid", 0, 0)]
    [InlineData(1, 0, new[] { Worn }, new string[0], "L_loc_pet_material_invalid", 0, 0)]
    [InlineData(1, 0, new[] { Locked }, new string[0], "L_loc_pet_material_invalid", 0, 0)]
    [InlineData(1, 0, new[] { Fodder, Fodder }, new string[0], "L_loc_pet_material_invalid", 0, 0)]
    [InlineData(1, 0, new string[0], new[] { NestedEgg }, "L_loc_pet_egg_material_invalid", 0, 0)]
    [InlineData(1, 0, new[] { Fodder }, new[] { Fodder }, "L_loc_pet_egg_material_invalid", 0, 0)]
    [InlineData(1, 0, new string[0], new string[0], "L_loc_pet_select_material", 0, 0)]
    public void FeedingRaisesThePetByItsMaterialsAndRefusesWhatMayNotBeFed(int level, int experience, string[] pets, string[] eggs,
        string refusal, int resultLevel, int resultExperience)
    {
        var state = new PetCollectionState { equipped = [Worn, "", ""] };
        state.pets[Target] = new PetRecord { petID = 1, level = level, experience = experience };
        state.pets[Fodder] = new PetRecord { petID = 1 };
        state.pets[Worn] = new PetRecord { petID = 1 };
        state.pets[Locked] = new PetRecord { petID = 1, locked = true };
        state.cans[LooseEgg] = new CanRecord { quality = 1 };
        // The egg's own slot index and hatchSlots have to agree that it is hatching; that is what
        // sets it apart from LooseEgg, which has the same quality.
        state.cans[NestedEgg] = new CanRecord { quality = 1, hatchSlotIndex = 0, hatchEndUnixSeconds = 1 };
        state.hatchSlots[0] = NestedEgg;

        bool fed = PetRules.TryPreviewUpgrade(Catalog, state, Target, pets, eggs, out var preview, out string error);
        Assert.Equal((refusal == "", refusal), (fed, error));
        if (fed) Assert.Equal((resultLevel, resultExperience), (preview.ResultLevel, preview.ResultExperience));
    }

    /// <summary>One modifier of research at a value; every other at nothing.</summary>
    private sealed record Modifiers(string NodeType, double Value) : ITechModifiers
    {
        /// <summary>
        /// A rule that asks for another node type gets 0, so the expected discounts and chances
        /// also pin the name each rule looks up.
        /// </summary>
        public double GetModifier(string? nodeType) => nodeType == NodeType ? Value : 0;
    }

    /// <summary>The game's side, with capture items to spend.</summary>
    private sealed class Context : IPetContext
    {
        public int Nets = 1000;

        public PetCatalog Pets => Catalog;

        public TechModifiers Tech => TechModifiers.None;

        public long Now => 1_000;

        public bool IsAuthoritative => false;

        public int OpenEquipSlotCount => 3;

        public int Count(int itemID) => itemID == Catalog.CaptureItemID ? Nets : 0;

        public bool TrySpend(int itemID, int amount)
        {
            // A refused spend leaves Nets untouched. A negative amount must be refused because
            // subtracting it would add items; spending the exact balance is allowed.
            if (itemID != Catalog.CaptureItemID || amount < 0 || amount > Nets) return false;
            Nets -= amount;
            return true;
        }

        public long StartOf(long claimedStartUnixSeconds) => claimedStartUnixSeconds;

        public bool TryUseAdSpeedUp() => true;
    }
}
