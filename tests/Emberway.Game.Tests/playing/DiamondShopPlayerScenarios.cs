namespace Emberway.Game.Tests.Playing;

using Emberway.Core.Json;
using Emberway.Game.Data.State;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Data;
using Emberway.Testing.Player;

/// <summary>
/// The balance tool's player spends the diamonds beyond those she keeps for the forge's skips in the store's diamond shop, on
/// what raises her power, through the shop's own count popup: or the balance would measure a player who sits on thousands.
/// </summary>
public sealed class DiamondShopPlayerScenarios : BattleScenario
{
    // The rows of the diamond shop by their line: hammers 20 for 40 and 120 for 220, stamina, pet and skill tickets, potions.
    private const int SmallHammers = 0, Stamina = 2, PetTickets = 3, SkillTickets = 4;

    [Fact]
    public void SheBuysTheTicketsToTheDaysLimitInOnePurchaseEachAndKeepsHerReserve()
    {
        ArrangeGear(age: 4, level: 60, weapon: Handgun);
        Game.Arrange(call =>
        {
            call.Account.Items.Set(ItemIds.Diamond, 3000);
            call.Account.Items.Set(82, 0);
            call.Account.Items.Set(83, 0);
        });
        StartAt(3, 7);
        var forge = new ScriptedPlayer(Game);
        var features = new FeaturePlayer(Game, forge) { ShopsWithDiamonds = true };
        FeatureVisit? Shop() => features.Visits.FirstOrDefault(visit => visit.Feature == "diamond shop");
        for (double end = forge.SecondsPlayed + 8 * 60; forge.SecondsPlayed < end && (Shop() is not { Visits: > 0 } || features.IsBusy);)
        {
            features.Act();
            Game.Step();
        }

        var left = SaveManager.me!.dic_DiaLimitStoreLine_Remain;
        Assert.True(Shop() is { Visits: 1, PaidOnFirstVisit: true }, $"{Shop()}");
        Assert.Equal((0, 0), (left.GetValueOrDefault(PetTickets, -1), left.GetValueOrDefault(SkillTickets, -1)));
        // Stamina is spent by nothing in play; the small hammer row is dearer for a hammer than the large one.
        Assert.False(left.ContainsKey(Stamina) && left[Stamina] < 3);
        Assert.False(left.ContainsKey(SmallHammers) && left[SmallHammers] < 5);
        var buys = Game.Link.CallsTo("BuyDiamondStoreItem");
        Assert.Equal(features.DiamondShopPurchases, buys.Count);
        // The limited rows go in one purchase each: the popup's plus raised the count.
        Assert.Contains(buys, call => call.Parameters.Get("rc_buyCount").Text() == "2");
        Assert.True(Game.ServerCount(ItemIds.Diamond) >= FeaturePlayer.DiamondsKept,
            $"{Game.ServerCount(ItemIds.Diamond)} diamonds left, {FeaturePlayer.DiamondsKept} kept");
        Assert.Empty(Game.BoundsMet);
    }
}
