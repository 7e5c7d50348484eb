/*
 * Tests the chore that puts a game folder's account at a chosen mainline stage with chosen
 * balances. Run works on the folder and returns 0 when done, 1 when it cannot go ahead and 2 for
 * bad arguments; PutAt does the staging inside one account call. The tests that use Run first make
 * a played guest, then open a new BackendServer on the same folder and read back what was kept.
 * The server or lock that holds the folder has to be let go before Run is expected to succeed.
 */
namespace Emberway.Backend.Tests.Lobby;

using Emberway.Backend.Forge;
using Emberway.Backend.Lobby;
using Emberway.Backend.Store;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Tables;
using Emberway.Rules.Lobby;

public sealed class StageChoreTests : GameFolderTest
{
    [Fact]
    public void TheFoldersAccountClearsTheStageAndTakesTheGivenBalancesOnceTheGameIsClosed()
    {
        try
        {
            string account = PlayedGuest("an earlier player");
            var output = new StringWriter();

            // The lock is held for this one run and released at the end of the statement, so the
            // later refusals have other causes.
            using (HoldTheGamesLock())
                Assert.Equal(1, StageChore.Run([GameFolder, "5-10"], output));
            Assert.Contains("close it first", output.ToString(), StringComparison.Ordinal);
            // A stage without its second number, an option without a value, an unknown option and
            // a negative count are bad arguments and give 2. Stage 99-1 is well formed but cannot
            // be staged, so it gives 1.
            Assert.Equal(2, StageChore.Run([GameFolder, "5"], output));
            Assert.Equal(1, StageChore.Run([GameFolder, "99-1"], output));
            Assert.Equal(2, StageChore.Run([GameFolder, "5-10", "--wins"], output));
            Assert.Equal(2, StageChore.Run([GameFolder, "5-10", "--gold", "5"], output));
            Assert.Equal(2, StageChore.Run([GameFolder, "5-10", "--wins", "-1"], output));

            // Zero hammers is a valid balance, unlike the -1 above. The chore's output is the
            // assertion message, so a failure shows its reason.
            Assert.True(StageChore.Run([GameFolder, "5-10", "--wins", "49", "--stamina", "170", "--hammers", "0"], output) == 0,
                output.ToString());
            using var reopened = new BackendServer(Options);
            Assert.Equal((49, 170, 0), reopened.WithAccount(account, call => (call.Section<PiggyBankState>().victories,
                call.Account.Items.Count(ItemIds.Stamina), call.Account.Items.Count(ItemIds.Hammer))));
            // The stage asked for counts as completed and the player stands on the level after it.
            // Both ids come from the level index, so the test holds if the table's ids change.
            var record = reopened.WithAccount(account, call => call.Section<MainlineRecord>());
            var levels = MainLevelIndex.Of(reopened.Tables);
            Assert.True(levels.TryGetLevel(5, 10, out var cleared));
            Assert.True(levels.TryGetNextLevel(cleared, out var next));
            Assert.Equal(
                (5, 10, cleared.levelID, next.levelID, 1, 1L),
                (record.highestCompletedChapter, record.highestCompletedStage, record.highestCompletedLevelID, record.currentLevelID,
                    record.subStage, record.revision));

            // The hero wears a full set of the stage's age, which the forge's level and records agree with.
            var forge = reopened.WithAccount(account, call => new Smithy(call).State);
            Assert.Equal(8, forge.equipped.Count);
            Assert.All(forge.equipped, item => Assert.Equal((5, forge.forgeIndex), (item.age, item.forgeIndex)));
            Assert.All(forge.rollTickets, ticket => Assert.Equal(forge.forgeIndex, ticket.forgeIndex));
            Assert.Equal((5, false), (forge.highestForgedAge, forge.newPlayerForgeScriptActive));
            Assert.True(forge.GetHighestLevel(EquipmentSlot.Weapon, 5) > 1);
        }
        finally
        {
            // Runs even when an assertion fails, and deleting a file that is already gone is no
            // error.
            File.Delete(Path.Combine(GameFolder, "lock"));
        }
    }

    /// <summary>
    /// The staged forge level still makes the age before the set's, a third of the time at 5-10. A player who got there wore
    /// that age to its cap, so its items come at the cap, not at Lv.1 to 8 as the first items of an age do.
    /// </summary>
    [Fact]
    public void TheAgeBeforeTheStagedSetsIsForgedAtItsCapAsAPlayersIs()
    {
        var earlier = new List<ForgeEquipmentInstance>();
        Arrange(call =>
        {
            // Null means that the staging succeeded; the rest of the call forges from the state it
            // left.
            Assert.Null(StageChore.PutAt(call, new MainlineNode(5, 10)));
            var forge = new Smithy(call);
            var state = forge.State;
            // One item is enough to tell the age, since staging equips a full set of a single age.
            int worn = state.equipped[0].age;
            // First-purchase tickets are left out because they can name a fixed item, which says
            // nothing about the roll. ToList keeps the loop apart from changes that forging makes
            // to the ticket list.
            foreach (var ticket in state.rollTickets.Where(ticket => !ticket.IsFirstPayReward).ToList())
            {
                var item = forge.Service.TryForgeFromTicket(state, 1, ticket).Equipment;
                Assert.NotNull(item);
                if (item.age < worn) earlier.Add(item);
                // Clears the forged item before the next ticket is used; the confirmation lets one
                // of high rarity be sold too.
                forge.Service.SellPending(state, confirmHighRarity: true, out _);
            }
        });

        // Needed because Assert.All passes on an empty list, so a run that forged no earlier item
        // would prove nothing.
        Assert.NotEmpty(earlier);
        Assert.All(earlier, item => Assert.InRange(item.level, ForgeSaveData.DefaultEquipmentLevelCap - 2, ForgeSaveData.DefaultEquipmentLevelCap));
    }

    [Fact]
    public void AFirstPurchaseRewardThatWaitsIsStillForgeableAfterStaging()
    {
        try
        {
            string account = PlayedGuest("a buyer");
            // The block disposes this server before the chore opens the same folder.
            using (var server = new BackendServer(Options))
            {
                server.WithAccount(account, call =>
                {
                    var forge = new Smithy(call);
                    // Takes the epoch and forge level current before staging, so the reward starts
                    // as a ticket of the old level and staging has to carry it over.
                    forge.State.rollTickets.Add(new ForgeRollTicket
                    {
                        ticketEpoch = forge.State.ticketEpoch, forgeIndex = forge.State.forgeIndex,
                        configVersion = ForgeCatalog.ConfigVersion, rollRuleVersion = ForgeRollTicket.CurrentRuleVersion,
                        instanceId = "reward-1", hammerCost = 0, grantSource = ForgeRollTicket.FirstPayGrantSource,
                        grantId = "pack:0", fixedEquipmentItemId = 10100,
                    });
                });
            }

            var output = new StringWriter();
            Assert.True(StageChore.Run([GameFolder, "5-10"], output) == 0, output.ToString());
            using var reopened = new BackendServer(Options);
            var (state, tables) = reopened.WithAccount(account, call =>
            {
                var forge = new Smithy(call);
                return (forge.State, forge.Tables);
            });

            // The new epoch voids the old level's tickets; the reward stays one that the forge and a repair both accept.
            var reward = Assert.Single(state.rollTickets, ticket => ticket.IsFirstPayReward);
            // The same instance id with the state's present epoch shows that the reward was moved
            // on, not replaced by a new ticket.
            Assert.Equal(("reward-1", state.ticketEpoch), (reward.instanceId, reward.ticketEpoch));
            // Repair works on a clone, so the state read from the folder stays as it was.
            var repaired = state.Clone();
            repaired.Repair(tables);
            Assert.Contains(repaired.rollTickets, ticket => ticket.instanceId == "reward-1");
        }
        finally
        {
            File.Delete(Path.Combine(GameFolder, "lock"));
        }
    }
}
