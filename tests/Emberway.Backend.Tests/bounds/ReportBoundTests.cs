/*
 * Tests how far the server believes what a game client reports about itself. Coin uploads are
 * granted from a budget that refills with time, and a claimed mainline stage is held back both by
 * the hero's strength and by how fast waves can be fought. The tests move the clock through Now,
 * swap the pace table in Options.Tables to lift one limit while they measure the other, and log in
 * new guests to start from a clean account. The last test covers operation ids, which bind a
 * request to its parameters.
 */
namespace Emberway.Backend.Tests.Bounds;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Forge;
using Emberway.Backend.Lobby;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Lobby;
using Emberway.Rules.Bounds;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;

public sealed class ReportBoundTests : BackendTest
{
    private readonly FightPace pace;

    public ReportBoundTests()
    {
        // The tables must be in place before the pace is read from them. The expected amounts
        // below come from this pace, which is taken before a test swaps in a table of its own.
        Options.Tables = GameTables.FromDirectory(ContentPaths.Backend);
        pace = FightPace.Of(Options.Tables);
    }

    [Fact]
    public void FreshIdsEarnOnlyTheBurstAndThenWhatTheTimeAllows()
    {
        // A new account has cleared nothing: it fights on the first level.
        double perSecond = pace.GreenDiamondsPerSecond(FirstLevel);
        var budget = pace.Budget;
        // Each batch claims ten million under a new operation id, far beyond the budget, so the
        // total shows what the budget granted and not what was asked.
        for (int batch = 0; batch < 215; batch++) Upload($"['4|10000000']");
        int afterBurst = Balance(ItemIds.GreenDiamond);
        Assert.Equal((long)(perSecond * budget.burstSeconds), afterBurst);

        // With the burst spent, ten seconds of refill is all that the next claim can draw on.
        Now = Now.AddSeconds(10);
        Upload("['4|10000000']");
        Assert.Equal(afterBurst + (long)(perSecond * 10), Balance(ItemIds.GreenDiamond));

        // An hour away banks no more than a few minutes.
        Now = Now.AddHours(1);
        int before = Balance(ItemIds.GreenDiamond);
        Upload("['4|10000000']");
        Assert.Equal((long)(perSecond * budget.keptSeconds), Balance(ItemIds.GreenDiamond) - before);
    }

    /// <summary>
    /// The server's clock set back an hour or a day once the budget is spent: from the first report after, what the time
    /// since allows is granted, rather than nothing until the clock has caught up again; set forward again, no more than
    /// the budget holds.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(24)]
    public void AClockSetBackHoldsNoReportBack(int hours)
    {
        double perSecond = pace.GreenDiamondsPerSecond(FirstLevel);
        for (int batch = 0; batch < 215; batch++) Upload($"['4|10000000']");
        Now = Now.AddHours(-hours);
        // This report lets the server take up the earlier time. Without it, the ten seconds that
        // follow would not be measured from the clock as set back. Its own grant stays out of the
        // result, because the balance is read only afterwards.
        Upload("['4|10000000']");
        Now = Now.AddSeconds(10);
        int before = Balance(ItemIds.GreenDiamond);
        Upload("['4|10000000']");
        Assert.Equal((long)(perSecond * 10), Balance(ItemIds.GreenDiamond) - before);

        // The jump forward counts as hours of elapsed time, yet the grant stops at keptSeconds.
        Now = Now.AddHours(hours);
        before = Balance(ItemIds.GreenDiamond);
        Upload("['4|10000000']");
        Assert.Equal((long)(perSecond * pace.Budget.keptSeconds), Balance(ItemIds.GreenDiamond) - before);
    }

    [Fact]
    public void AnHonestGainAndASpendPassWhole()
    {
        SetBalance(ItemIds.GreenDiamond, 100);
        Upload("['4|5']");
        // A negative amount is a spend, which the budget does not cut: 100 + 5 - 30 leaves 75.
        Upload("['4|-30']");
        Assert.Equal(75, Balance(ItemIds.GreenDiamond));
    }

    /// <summary>
    /// At 10 per second with a burst of one second the budget opens with 10, so a wish for 20 gets
    /// 10. A negative wish gets 0 and must not add to what is held.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0)]
    [InlineData(10, 10, 10)]
    [InlineData(20, 10, 10)]
    [InlineData(-5, 10, 0)]
    public void ABudgetGrantsWhatItHolds(long wanted, double perSecond, long granted)
    {
        var budget = new ReportBudget();
        var limits = new ReportPace(1, 1, 3);
        Assert.Equal(granted, budget.Take(wanted, 1_000, perSecond, limits));
        // Times are in milliseconds, so two seconds have passed and 20 is added, up to the three
        // seconds' worth that may be kept. A budget left untouched then holds 30, a spent one 20.
        Assert.Equal(Math.Min(10 - granted + 20, 30), budget.Available(3_000, perSecond, limits), 6);
    }

    [Fact]
    public void AClearedStageGoesNoFurtherThanTheHeroCouldFightNorFasterThanItsWaves()
    {
        // The last stage, claimed by a new account, is held at what her bare hands could beat, however long she fought; the
        // save still succeeds.
        LiftTheBurst();
        // With the burst lifted, time is no limit, so what holds this claim back is strength
        // alone.
        var reply = SaveCleared("10-20");
        Assert.True(reply.Get("success").IsTrue());
        var held = Cleared();
        Assert.True(held.Chapter == 1 && held.Stage <= 10, $"{held}");

        // However strong, no faster than the waves can be fought, and a far later save is believed a little further.
        Options.Tables!.Add(new ReportPaceDataClassObject
        {
            Name = TableNames.ReportPace, shortestWaveSeconds = pace.Budget.shortestWaveSeconds,
            burstSeconds = pace.Budget.burstSeconds, keptSeconds = pace.Budget.keptSeconds, powerMargin = 1e300,
        });
        // A new guest has cleared nothing and spent none of the budget. The table just added makes
        // the power margin so large that strength no longer counts, and it puts the packed burst
        // back, leaving time as the only limit.
        Player = LoginGuest("strong");
        SaveCleared("10-20", revision: 1);
        int burst = LevelsCleared();
        Assert.InRange(burst, 5, 40);
        // The first save used up the burst, so the levels gained by the second are those that 60
        // seconds of waves allow.
        Now = Now.AddSeconds(60);
        SaveCleared("10-20", revision: 2);
        Assert.InRange(LevelsCleared() - burst, 5, 15);
    }

    [Fact]
    public void TheEquippedPetsAddToTheStrengthThatTheServerBelieves()
    {
        // Time enough for any number of waves, so that only her strength holds the save back.
        LiftTheBurst();
        // The hero without pets sets the mark that both passes of the loop are compared with.
        SaveCleared("10-20");
        int bare = LevelsCleared();

        // The strongest pet at its cap, worn, takes her further; the same pet kept unworn adds nothing.
        var catalog = new PetCatalog(PetTableSet.From(Options.Tables!));
        // Attack times health ranks the pets, so one that is strong in only one of the two does
        // not win by that alone.
        var strongest = catalog.Pets.MaxBy(pet => catalog.GetPetAttack(pet.petID, PetCatalog.MaxPetLevel) * catalog.GetPetHealth(pet.petID, PetCatalog.MaxPetLevel));
        foreach (string worn in new[] { "", "pet_a_0" })
        {
            // Each pass needs its own guest, because progress believed in the first would
            // otherwise carry over into the second.
            Player = LoginGuest($"pets {worn}");
            Arrange(call => call.Section<PetAccount>().state = new PetCollectionState
            {
                pets = { ["pet_a_0"] = new PetRecord { petID = strongest.petID, level = PetCatalog.MaxPetLevel } },
                equipped = [worn, "", ""],
            });
            SaveCleared("10-20");
            // An unworn pet must leave the result exactly equal, which shows that owning it is not
            // enough.
            if (worn == "") Assert.Equal(bare, LevelsCleared());
            else Assert.True(LevelsCleared() > bare, $"{LevelsCleared()} levels with the pet, {bare} without");
        }
    }

    [Fact]
    public void CriticalsSecondShotsSpeedAndDodgesAddToTheStrengthThatTheServerBelieves()
    {
        // The same set of 9-9 at 10-10, without affixes and then rolled for the fight's multipliers, each at its best roll.
        int[] build = [1, 2, 6, 10, 3];
        MainlineNode Believed(bool rolled)
        {
            Player = LoginGuest($"rolled {rolled}");
            Arrange(call =>
            {
                Assert.Null(StageChore.PutAt(call, new MainlineNode(9, 8)));
                // The items are cloned before the second PutAt moves the account on, so the older
                // set can be worn at the later stage. Both runs thus differ in affixes only.
                var earlier = new Smithy(call).State.equipped.ConvertAll(item => item.Clone());
                Assert.Null(StageChore.PutAt(call, new MainlineNode(10, 10)));
                var forge = new Smithy(call);
                // Each item starts two places further along the build and wraps round: item 0
                // begins with affixes 1 and 2, item 1 with 6 and 10, item 2 with 3 and 1. This
                // spreads the five affixes over the set.
                for (int i = 0; i < earlier.Count; i++)
                    earlier[i].SetAffixes(!rolled ? [] : [.. Enumerable.Range(0, ForgeRollConfig.GetAffixCount(earlier[i].rarity))
                        .Select(k => build[((2 * i) + k) % build.Length])
                        .Select(id => new ForgeEquipmentAffix { affixId = id, preciseValue = forge.Tables.TryGetAffix(id, out var row) ? row.maxValue : 0 })]);
                forge.State.equipped.Clear();
                forge.State.equipped.AddRange(earlier);
            });
            SaveCleared("10-20", revision: 2);
            return Cleared();
        }

        var (plain, rolled) = (Believed(rolled: false), Believed(rolled: true));
        // A stage also counts as having reached itself, so the negation demands that the rolled
        // set gets strictly further; a draw fails.
        Assert.True(!plain.HasReached(rolled), $"the rolled set was believed to {rolled}, the plain one to {plain}");
    }

    [Theory]
    [InlineData("UpLoadCoins", "rc_coinArr", "['4|1']", "['4|9']")]
    [InlineData("GetAllAutoItem", "rc_previousBaseOperationId", "", "x")]
    [InlineData("UpgradeDiaAttUpBatch", "rc_operations", "", "1|1")]
    public void AReusedIdWithOtherParametersIsRefusedEverywhereAlike(string function, string name, string first, string other)
    {
        // Builds a new object for each request with the operation id held constant, so the value
        // under test is the only thing that differs between calls.
        JsonObject Parameters(string value) => new()
        {
            ["rc_operationId"] = "same", [name] = value, ["rc_completedChapter"] = 0, ["rc_completedStage"] = 0,
        };
        var firstReply = Execute(function, Parameters(first));
        Assert.Null(firstReply.Error);
        // Repeating the request with the same id and the same parameters is no error, so a client
        // may send it again after losing the reply.
        Assert.Null(Execute(function, Parameters(first)).Error);

        var refusal = Execute(function, Parameters(other));
        Assert.Equal(Backend.Frame.Call.PayloadMismatch, refusal.Error?.Error);
    }

    /// <summary>
    /// Adds a pace table whose burst and kept time are a million seconds, while the wave time and
    /// power margin stay as packed. It has to run before the save that it is meant to free from the
    /// time limit.
    /// </summary>
    private void LiftTheBurst() => Options.Tables!.Add(new ReportPaceDataClassObject
    {
        Name = TableNames.ReportPace, shortestWaveSeconds = pace.Budget.shortestWaveSeconds, burstSeconds = 1e6,
        keptSeconds = 1e6, powerMargin = pace.PowerMargin,
    });

    private int FirstLevel => Rules.Lobby.MainLevelIndex.Of(Options.Tables!).Levels[0].levelID;

    private MainlineNode Cleared() => Server.WithAccount(Player.PlayFabId, MainlinePosition.Completed);

    /// <summary>
    /// Turns the id of the last cleared level into a count, which is right as long as level ids run
    /// from 0 without gaps.
    /// </summary>
    private int LevelsCleared() => 1 + Server.WithAccount(Player.PlayFabId, MainlinePosition.CompletedLevelID);

    /// <summary>
    /// Claims a stage written as chapter-stage, such as 10-20. The level id is sent as -1, so the
    /// claim rests on chapter and stage, and the new operation id keeps a second save from passing
    /// as a repeat of the first.
    /// </summary>
    private JsonNode? SaveCleared(string highest, long revision = 1) => Invoke("SaveLobbyMainlineProgress", new
    {
        rc_chapter = "1", rc_stage = "1", rc_subStage = "1", rc_currentLevelID = "0",
        rc_highestCompletedChapter = highest.Split('-')[0], rc_highestCompletedStage = highest.Split('-')[1],
        rc_highestCompletedLevelID = "-1", rc_revision = $"{revision}", rc_operationId = Guid.NewGuid().ToString("N"),
    });

    /// <summary>
    /// The new id for each call makes equal uploads count as separate reports; with a fixed id, the
    /// second would be a repeat of the first.
    /// </summary>
    private void Upload(string coins) => Invoke(
        "UpLoadCoins",
        new { rc_coinArr = coins, rc_operationId = Guid.NewGuid().ToString("N"), rc_forgeUpgrade = "", rc_goldReconciliation = 1 });
}
