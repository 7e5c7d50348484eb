/*
 * Plays the game in the edition where purchases are closed and checks what its pages still show
 * and sell. Both scenarios set the edition on the host before the lobby opens, then drive the
 * pages by tapping, waiting for their data and reading nodes and texts. The first looks at the
 * hammer popup and the mall. The second also starts the server in its closed edition and walks the
 * pass, the supply line and training in one session, so a page is left before the next is opened.
 */
namespace Emberway.Game.Tests.Store;

using Emberway.Backend;
using Emberway.Engine.Input;
using Emberway.Game.Collections.Training;
using Emberway.Game.Platform;
using Emberway.Game.Progression.Supply;
using Emberway.Game.Store;
using Emberway.Game.Store.Pages;
using Emberway.Game.Tests.Progression;

public sealed class ClosedPurchaseScenarios : ProgressionScenario
{
    /// <summary>
    /// Usable once the mall is open: the null-forgiving operators check nothing, so read it after
    /// the wait for the store.
    /// </summary>
    private static UI_MallPurchaseController Mall => UI_Store.me!.purchaseController!;

    [Fact]
    public void TheShortVideoEditionShowsNoOfferThatCostsMoneyAndKeepsTheDiamondShop()
    {
        Game.Host = Game.Host with { Edition = GameEdition.MiniGameName };
        Game.EnterLobby();
        Assert.True(StoreGiftPackCatalog.PurchasesClosed);
        // Out of hammers, the forge says so itself: the hammer pack's popup would sell for money.
        Assert.False(UI_HammerPopup.TryShowForHammerShortage(HammerShortageSource.Automatic));

        Game.Tap("btn_out_mall");
        // The checks below look for things that are absent, and a page not yet filled would pass
        // them, so the store and its card data must both be in first.
        Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true, dataStoreVIPCardM: not null });
        Game.Run(10);
        Game.Photograph("mall-purchases-closed");

        Assert.DoesNotContain(Mall.products, card => card.IsVisible);
        // An empty list would pass the next check without proving anything, hence this one; the
        // heads below are guarded the same way.
        Assert.NotEmpty(UI_Store.me!.moneySections);
        Assert.DoesNotContain(UI_Store.me.moneySections, section => section.ActiveInHierarchy);
        var shown = UI_Store.me!.oterHeadList.Where(node => node.ActiveInHierarchy).Select(node => node.Get<UI_StoreHead>()!).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, head => Assert.Equal(UI_Store.Diamond, head.typeName));
        Assert.DoesNotContain(UI_Store.me.diamondShowcaseHeads, head => head.Node.ActiveInHierarchy);
    }

    [Fact]
    public void ThePassTheSupplyLineAndTrainingSellNothingForMoneyInTheShortVideoEdition()
    {
        Game.Host = Game.Host with { Edition = GameEdition.MiniGameName };
        // The server takes an edition of its own, set apart from the host's.
        Game.StartServer(options => options.UseEdition(BackendOptions.PurchasesClosedEditionName));
        ArrangeCleared(5, 10);
        EnterQuietLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);

        // The pass: no premium pass on sale, and a high reward says that it is not sold rather than asking for it.
        Game.Tap("btn_out_passReward");
        // Waits for the first row too, since the next check expects nothing and would pass on an
        // unfilled page.
        Game.WaitUntil(() => Game.Shows("MP_PassReward") && Game.Shows("row_00"));
        Assert.False(Game.Shows("btn_buyPassHigh") || Game.Shows("obj_buyOverHigh") || Game.Shows("tx_purchaseLabel"));
        Game.Tap("row_00/btn_getHigh");
        WaitForText("The Premium Pass is not sold here");
        Game.Photograph("pass-purchases-closed");
        Game.Press(Key.Escape);

        // The supply line: its paid stages read as not for sale, and one that is next opens no payment.
        Game.Tap("btn_out_supply");
        Game.WaitUntil(() => Game.Shows("MP_SupplyLine") && Engine.Scenes.Scenes.Find<UI_SupplyLine>()!.serverState is not null);
        Assert.Equal(["Free", "Not for sale"], new[] { 1, 2 }.Select(stage => Game.TextOf($"stage_0{stage}/btn_claim/tx_action")));
        Game.Tap("stage_01/btn_claim");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        CloseRewards();
        Game.Tap("stage_02/btn_claim");
        WaitForText("Paid stages are not sold here");
        // No order was even asked for, so the refusal does not rest on the server's answer.
        Assert.Empty(Game.Link.CallsTo("CreatePaymentOrder"));

        // A paid stage that cannot be had holds back no free one: the third and the fifth follow, and then the line is done.
        var page = Engine.Scenes.Scenes.Find<UI_SupplyLine>()!;
        Assert.True(UI_SupplyLine.HasClaimableFreeStage && !Game.Shows("stage_03/im_lock") && Game.Shows("stage_04/im_lock"));
        // Stage 5 is free as well, but 3 is not taken yet, so the tap brings the message about the
        // order and no reward.
        Game.Tap("stage_05/btn_claim");
        WaitForText("Take the stages in order before the time runs out.");
        foreach (int stage in new[] { 3, 5 })
        {
            Game.Tap($"stage_0{stage}/btn_claim");
            Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
            CloseRewards();
            // Stage 5 can be had only after 3, so the loop waits for the claimed mark and not just
            // for the popup to close.
            Game.WaitUntil(() => !Game.Shows("MP_ItemShow") && Game.Shows($"stage_0{stage}/im_claimed"));
        }
        // Three stages were claimed (1, 3 and 5), yet the count is 5: the paid 2 and 4 that were
        // passed over are counted in it.
        Assert.Equal(5, page.serverState!.CompletedCount);
        Assert.Equal(["Not for sale", "Not for sale", "Not for sale"],
            new[] { 2, 4, 6 }.Select(stage => Game.TextOf($"stage_0{stage}/btn_claim/tx_action")));
        Assert.DoesNotContain(new[] { 2, 4, 6 }, stage => Game.Shows($"stage_0{stage}/im_claimed"));
        Assert.Equal("All stages taken", Game.TextOf("tx_countdown"));
        Assert.False(UI_SupplyLine.HasClaimableFreeStage);
        Game.Photograph("supply-purchases-closed");
        Game.Press(Key.Escape);

        // Training lists its free gift alone.
        Game.Tap("btn_out_skillTraining");
        Game.WaitUntil(() => Game.Shows("M_SkillTraining/target_0"));
        Game.Tap("Tabs/btn_gifts");
        Game.Run(0.5);
        // The comparison covers the length too, so a fourth row would fail it even if hidden.
        Assert.Equal([true, false, false], Game.Find("M_SkillTraining").Get<UI_SkillTraining>()!.GiftRows.Select(row => row.Node.Active));
        Game.Photograph("training-purchases-closed");
    }
}
