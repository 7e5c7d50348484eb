namespace Emberway.Game.Tests.Playing;

using Emberway.Core.Json;
using Emberway.Game.Data.State;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Data;
using Emberway.Testing.Player;

/// <summary>
/// The balance tool's player spends the diamonds beyond those she keeps for the forge's skips in the store's diamond shop, on
/// what she lacks for the next spend of the page that uses it, through the shop's own count popup: or the balance would measure
/// a player who sits on thousands.
/// </summary>
public sealed class DiamondShopPlayerScenarios : BattleScenario
{
    // The rows of the diamond shop by their line: hammers 20 for 40 and 120 for 220, stamina, pet and skill tickets, potions.
    private const int SmallHammers = 0, Stamina = 2, PetTickets = 3, SkillTickets = 4, Potions = 5;

    // More than the pages can spend before she comes to the shop.
    private const int Plenty = 100_000;

    /// <summary>
    /// She buys, to the day's limit, the goods that she holds too few of for the page's next spend, research's potions before
    /// the cheaper pet tickets, and leaves the goods that she holds enough of.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(Plenty, Plenty, 0)]
    [InlineData(0, Plenty, Plenty)]
    public void SheBuysWhatSheLacksToTheDaysLimitInOnePurchaseEachAndKeepsHerReserve(int pets, int skills, int potions)
    {
        ArrangeGear(age: 4, level: 60, weapon: Handgun);
        Game.Arrange(call =>
        {
            call.Account.Items.Set(ItemIds.Diamond, 3000);
            call.Account.Items.Set(82, pets);
            call.Account.Items.Set(83, skills);
            call.Account.Items.Set(84, potions);
        });
        StartAt(3, 7);
        var forge = new ScriptedPlayer(Game);
        var features = new FeaturePlayer(Game, forge) { ShopsWithDiamonds = true };
        FeatureVisit? Shop() => features.Visits.FirstOrDefault(visit => visit.Feature == "diamond shop");
        for (double end = forge.SecondsPlayed + 15 * 60; forge.SecondsPlayed < end && (Shop() is not { Visits: > 0 } || features.IsBusy);)
        {
            features.Act();
            Game.Step();
        }

        var left = SaveManager.me!.dic_DiaLimitStoreLine_Remain;
        Assert.True(Shop() is { Visits: 1, PaidOnFirstVisit: true }, $"{Shop()}");
        Assert.Equal((pets > 0 ? 2 : 0, skills > 0 ? 2 : 0), (left.GetValueOrDefault(PetTickets, 2), left.GetValueOrDefault(SkillTickets, 2)));
        // Potions come from the pages too: with the tickets' pages to play first, she may hold the next research's by then.
        if (potions > 0) Assert.Equal(2, left.GetValueOrDefault(Potions, 2));
        // Stamina is spent by nothing in play; the small hammer row is dearer for a hammer than the large one.
        Assert.False(left.ContainsKey(Stamina) && left[Stamina] < 3);
        Assert.False(left.ContainsKey(SmallHammers) && left[SmallHammers] < 5);
        var buys = Game.Link.CallsTo("BuyDiamondStoreItem");
        Assert.Equal(features.DiamondShopPurchases, buys.Count);
        if (pets + skills + potions == 0) Assert.Equal(Potions, buys[0].Parameters.Get("rc_storeItemLine").ToInt(-1));
        // The limited rows go in one purchase each: the popup's plus raised the count.
        if (pets == 0 || skills == 0) Assert.Contains(buys, call => call.Parameters.Get("rc_buyCount").Text() == "2");
        Assert.True(Game.ServerCount(ItemIds.Diamond) >= FeaturePlayer.DiamondsKept,
            $"{Game.ServerCount(ItemIds.Diamond)} diamonds left, {FeaturePlayer.DiamondsKept} kept");
        Assert.Empty(Game.BoundsMet);
    }
}
