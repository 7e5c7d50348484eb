namespace Emberway.Game.Tests.Store;

using Emberway.Backend.Lobby;
using Emberway.Backend.Store;
using Emberway.Engine.Localization;
using Emberway.Game.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store;
using Emberway.Game.Store.FirstPay;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Testing;

public sealed class FirstPayScenarios : BattleScenario
{
    [Fact]
    public void ABoughtStagesEquipmentIsClaimedOnceAndTheStatusSaysSo()
    {
        Game.Arrange(call =>
        {
            call.Section<StoreState>().bought["pack_firstpay1"] = new PurchaseCount { total = 1 };
            (call.Section<MainlineRecord>().highestCompletedChapter, call.Section<MainlineRecord>().highestCompletedStage) = (2, 1);
        });
        Game.EnterLobby();
        var client = PlayFabManager.me!;
        var stage = PlayFabManager.FirstPayRows![0];
        Assert.True(StoreGiftPackCatalog.TryGet(stage.storePlayFabID, out var entry, out _));
        FirstPayClaimResult? claim = null, again = null;

        client.Server_ClaimFirstPayEquipment(stage, entry, result => claim = result);
        Game.WaitUntil(() => claim is not null);
        Game.AllowError("first_pay_already_claimed");
        client.Server_ClaimFirstPayEquipment(stage, entry, result => again = result);
        Game.WaitUntil(() => again is not null);
        // Past the cache, two callers in one frame share one request.
        client.ExpireFirstPayState();
        int asked = Game.Link.CallsTo(PlayFabManager.FirstPayStatusFunction).Count;
        FirstPayStatusResult? first = null, second = null;
        client.Server_GetFirstPayData(result => first = result);
        client.Server_GetFirstPayData(result => second = result);
        Game.WaitUntil(() => first is not null && second is not null);
        Assert.Equal(asked + 1, Game.Link.CallsTo(PlayFabManager.FirstPayStatusFunction).Count);

        Assert.True(claim!.Success, claim.ErrorTerm);
        Assert.Single(claim.Envelope!.firstPayRewardTickets);
        Assert.Equal((false, "L_firstpay_already_claimed"), (again!.Success, again.ErrorTerm));
        Assert.True(first!.State!.IsClaimed("pack_firstpay1"));
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Which stage the lobby entry and its popup offer, by how many stages were bought and claimed in turn (one bought but
    /// left unclaimed waits for its claim) and how far the hero has come. An unbought stage goes once its disappear stage
    /// is cleared (the first at 3-1, the second at 5-1), and the next takes its place; nothing is offered before 1-9.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1, 5, null)]
    [InlineData(0, false, 2, 20, "First offer")]
    [InlineData(0, false, 3, 1, "Second offer")]
    [InlineData(0, false, 5, 10, "Third offer")]
    [InlineData(1, false, 3, 1, "Second offer")]
    [InlineData(1, false, 5, 10, "Third offer")]
    [InlineData(1, true, 5, 10, "First offer")]
    [InlineData(2, false, 3, 1, "Third offer")]
    [InlineData(2, false, 5, 10, "Third offer")]
    [InlineData(3, false, 5, 10, null)]
    public void TheOfferedStageFollowsWhatWasBoughtAndHowFarTheHeroCame(
        int bought, bool lastUnclaimed, int chapter, int stage, string? headline)
    {
        Game.Arrange(call =>
        {
            var store = call.Section<StoreState>();
            for (int i = 1; i <= bought; i++)
            {
                store.bought[$"pack_firstpay{i}"] = new PurchaseCount { total = 1 };
                if (!(lastUnclaimed && i == bought)) store.firstPayClaimed.Add($"pack_firstpay{i}");
            }
            (call.Section<MainlineRecord>().highestCompletedChapter, call.Section<MainlineRecord>().highestCompletedStage) = (chapter, stage);
        });
        Game.EnterLobby();
        Game.WaitUntil(() => SaveManager.me!.storeDataGetOver && PlayFabManager.me!.TryGetCachedFirstPayState(out _));
        Game.Step(2);

        Assert.Equal(headline is not null, Game.Shows("btn_out_firstPay"));
        if (headline is null) return;
        Game.Tap("btn_out_firstPay");
        Game.WaitUntil(() => Game.Shows("MP_FirstPay") && Game.TextOf("MP_FirstPay/btn_purchase") is not ("--" or "Syncing..."));
        Assert.Equal(headline, Game.TextOf("MP_FirstPay/head/Label"));
        Assert.Equal(lastUnclaimed, Game.TextOf("MP_FirstPay/btn_purchase") == "Claim");
    }

    /// <summary>
    /// A panel that finds the offer over (every stage claimed, as on another device since the lobby looked) shows no stage:
    /// no equipment, no boxes for its figures and rewards and no hint how to buy, and its button says so and sells nothing.
    /// </summary>
    [Fact]
    public void APanelThatFindsTheOfferOverShowsNoStage()
    {
        ArrangeEveryStageClaimed();
        Game.EnterLobby();
        Game.WaitUntil(() => SaveManager.me!.storeDataGetOver && PlayFabManager.me!.TryGetCachedFirstPayState(out _));
        UIManager.uiManager!.CallOnceUI(UI_FirstPay.PageName, panel => panel!.Get<UI_FirstPay>()!.InitMe());
        Game.WaitUntil(() => Game.Shows("MP_FirstPay"));
        Game.Run(1);

        Assert.Equal(LG.St("L_firstpay_finished"), Game.TextOf("MP_FirstPay/btn_purchase"));
        // Nor the boxes that a stage fills with its figures and its rewards: an empty box looks broken.
        Assert.All(new[] { "hint", "stage/stats", "rewards" }, box => Assert.False(Game.Shows("MP_FirstPay/" + box)));
        Assert.All(Enumerable.Range(0, UI_FirstPay.RewardSlotCount), i => Assert.False(Game.Shows($"MP_FirstPay/slot{i}")));
        Assert.False(Game.Find("MP_FirstPay/im_primary").Get<Engine.UI.Image>()!.Enabled);
        Assert.Equal(LG.St("L_firstpay_no_offer"), Game.TextOf("MP_FirstPay/tx_headlineRight"));
        foreach (string language in new[] { Localization.English, Localization.SimplifiedChinese, Localization.TraditionalChinese, Localization.Korean })
        {
            LG.SetLanguage(language);
            Localization.Refresh();
            foreach (var (width, height) in new[] { (360, 640), (1280, 900) })
            {
                Engine.App.Display.Resize(width, height);
                Game.Run(1);
                Game.Photograph($"firstpay-offer-over-{language.Replace(" ", "").Replace("(", "").Replace(")", "")}-{width}x{height}");
            }
        }
        LG.SetLanguage(Localization.English);
        Localization.Refresh();
        Game.Tap("MP_FirstPay/btn_purchase");
        Assert.True(Game.HasLogged("[StorePayment] stage=firstpay_prompt reason=L_firstpay_no_offer"));
    }

    /// <summary>
    /// The lobby's status request fails at login: meanwhile the entry stands as without claims, offering the bought first
    /// stage of a player who claimed all three, and once the server answers again, it asks again on its own and hides.
    /// </summary>
    [Fact]
    public void AStatusThatFailedIsAskedAgainUntilTheEntryStandsRight()
    {
        ArrangeEveryStageClaimed();
        bool failing = true;
        Game.Link.Rule = call => failing && call.Name == PlayFabManager.FirstPayStatusFunction ? Fault.Unreachable : Fault.None;
        Game.AllowError("GetFirstPayData failed http=");
        Game.EnterLobby();
        Game.WaitUntil(() => SaveManager.me!.storeDataGetOver && Game.Link.CallsTo(PlayFabManager.FirstPayStatusFunction).Count > 0);
        Game.Run(20);
        int failed = Game.Link.CallsTo(PlayFabManager.FirstPayStatusFunction).Count;
        Assert.True(Game.Shows("btn_out_firstPay"));

        // The popup opened meanwhile has no stage to show while it waits for the status, nor once that failed: nor the
        // boxes that a stage fills with its figures and its rewards.
        Game.Tap("btn_out_firstPay");
        Game.WaitUntil(() => Game.Shows("MP_FirstPay"));
        AssertShowsNoStageBoxes("firstpay-syncing", "L_firstpay_syncing");
        Game.WaitUntil(() => Game.TextOf("MP_FirstPay/btn_purchase") == LG.St("L_firstpay_sync_failed"));
        AssertShowsNoStageBoxes("firstpay-sync-failed", "L_firstpay_sync_failed");
        Game.Find("MP_FirstPay").Get<UI_FirstPay>()!.Close();

        failing = false;
        Game.WaitUntil(() => !Game.Shows("btn_out_firstPay"), seconds: 70);
        Assert.True(PlayFabManager.me!.TryGetCachedFirstPayState(out var state) && state!.IsClaimed("pack_firstpay3"));
        // Asked again with a growing wait, not every frame.
        Assert.InRange(failed, 2, 12);
    }

    /// <summary>
    /// The fight goes on behind the popup: a level that the hero clears while it stands open may end the stage on offer, and
    /// the popup then shows the next stage, which its button sells, rather than take the money for another stage than it shows.
    /// </summary>
    [Fact]
    public void AStageThatEndsWhileThePopupIsOpenGivesWayThereToTheNextOne()
    {
        // Geared as a player who comes there, whose power the server holds her progress to.
        ArrangeGear(age: 4, level: 60, Axe);
        ArrangeAttributesAtTheirCap(new(2, 20));
        Arrange(3, 1);
        EnterFight();
        Game.WaitUntil(() => SaveManager.me!.storeDataGetOver && Game.Shows("btn_out_firstPay"));
        Game.Tap("btn_out_firstPay");
        Game.WaitUntil(() => Game.Shows("MP_FirstPay") && Game.TextOf("MP_FirstPay/btn_purchase") == "$ 1.99");

        WinLevel();
        Game.WaitUntil(() => Game.TextOf("MP_FirstPay/head/Label") == "Second offer");
        Assert.Equal("$ 6.99", Game.TextOf("MP_FirstPay/btn_purchase"));
        Game.Tap("MP_FirstPay/btn_purchase");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Assert.Equal("$ 6.99", NativeSheet.Current!.tx_price!.Text);
    }

    /// <summary>
    /// The account's other device bought the stage on offer after this popup showed its price: paid on the sheet, the server
    /// opens no order for it, nothing is charged, and the store's snapshot then brings the purchase, so that the popup offers
    /// its claim rather than go on selling a stage that the server refuses.
    /// </summary>
    [Fact]
    public void AStageBoughtOnAnotherDeviceIsRefusedUnchargedAndThenOffersItsClaim()
    {
        Game.Arrange(call =>
            (call.Section<MainlineRecord>().highestCompletedChapter, call.Section<MainlineRecord>().highestCompletedStage) = (2, 1));
        Game.EnterLobby();
        Game.WaitUntil(() => SaveManager.me!.storeDataGetOver && Game.Shows("btn_out_firstPay"));
        Game.Tap("btn_out_firstPay");
        Game.WaitUntil(() => Game.Shows("MP_FirstPay") && Game.TextOf("MP_FirstPay/btn_purchase") == "$ 1.99");
        Game.OnServer(call => call.Section<StoreState>().bought["pack_firstpay1"] = new PurchaseCount { total = 1 });
        int snapshots = Game.Link.CallsTo("GetStoreData").Count;

        Game.Tap("MP_FirstPay/btn_purchase");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_pay");
        Game.WaitUntil(() => Game.HasLogged("the server opened no order: purchase_limit_reached"));
        Game.WaitUntil(() => Game.TextOf("MP_FirstPay/btn_purchase") == "Claim");
        Assert.Equal(snapshots + 1, Game.Link.CallsTo("GetStoreData").Count);
        Assert.Null(NativeSheet.Current);
    }

    /// <summary>
    /// A stage that could not be claimed hides the whole offer, rather than selling what it cannot give. The popup, made once,
    /// that showed a stage before shows none of it when opened again on that table.
    /// </summary>
    [Fact]
    public void ATableWithABadStageHidesTheOfferAndSaysWhyOnce()
    {
        Game.Arrange(call =>
            (call.Section<MainlineRecord>().highestCompletedChapter, call.Section<MainlineRecord>().highestCompletedStage) = (2, 1));
        Game.EnterLobby();
        Game.WaitUntil(() => Game.Shows("btn_out_firstPay"));
        Game.Tap("btn_out_firstPay");
        Game.WaitUntil(() => Game.Shows("MP_FirstPay/stage/stats") && Game.Shows("MP_FirstPay/slot0"));

        var table = BundleManager.me!.GetOneData<FirstPayConfigDataClassObject>(TableNames.FirstPay)!;
        var shipped = table.Table.Rows;
        FirstPayConfigDataClass[] broken = [.. shipped];
        broken[2].equipmentRewards = "60000=0=0.2";
        string reason = "[FirstPay] DataFirstPay is missing or invalid: First pay row 2 has invalid fixed equipment rewards.";
        Game.AllowError(reason);
        try
        {
            table.Table.Rows = broken;
            LobbyManager.me!.RefreshFirstPayOutShow();
            LobbyManager.me.RefreshFirstPayOutShow();
            Game.Step();
            Assert.False(Game.Shows("btn_out_firstPay"));
            Assert.Single(Game.LogLines, line => line.Contains(reason));
            Assert.False(FirstPayDataCatalog.TryGet(out var rows, out string term));
            Assert.Equal(([], "L_firstpay_config_invalid"), (rows, term));

            UIManager.uiManager!.CallOnceUI(UI_FirstPay.PageName, panel => panel!.Get<UI_FirstPay>()!.InitMe());
            Game.Step();
            Assert.Equal(LG.St("L_firstpay_unavailable"), Game.TextOf("MP_FirstPay/btn_purchase"));
            Assert.All(new[] { "hint", "stage/stats", "rewards", "slot0" }, box => Assert.False(Game.Shows("MP_FirstPay/" + box)));
            Assert.False(Game.Find("MP_FirstPay/im_primary").Get<Engine.UI.Image>()!.Enabled);
            Assert.Equal("", Game.TextOf("MP_FirstPay/tx_primaryName"));
        }
        finally
        {
            table.Table.Rows = shipped;
        }

        LobbyManager.me.RefreshFirstPayOutShow();
        Game.WaitUntil(() => Game.Shows("btn_out_firstPay"));
    }

    /// <summary>The popup shows no stage, and none of the hint, figures and rewards boxes, in either window.</summary>
    private void AssertShowsNoStageBoxes(string shot, string buttonTerm)
    {
        foreach (var (width, height) in new[] { (360, 640), (1280, 900) })
        {
            Engine.App.Display.Resize(width, height);
            Game.Step();
            Game.Photograph($"{shot}-{width}x{height}");
            Assert.Equal(LG.St(buttonTerm), Game.TextOf("MP_FirstPay/btn_purchase"));
            Assert.All(new[] { "hint", "stage/stats", "rewards" }, box => Assert.False(Game.Shows("MP_FirstPay/" + box)));
            Assert.False(Game.Find("MP_FirstPay/im_primary").Get<Engine.UI.Image>()!.Enabled);
        }
    }

    /// <summary>A player at 5-10 who bought and claimed all three stages.</summary>
    private void ArrangeEveryStageClaimed() =>
        Game.Arrange(call =>
        {
            var store = call.Section<StoreState>();
            for (int i = 1; i <= 3; i++)
            {
                store.bought[$"pack_firstpay{i}"] = new PurchaseCount { total = 1 };
                store.firstPayClaimed.Add($"pack_firstpay{i}");
            }
            (call.Section<MainlineRecord>().highestCompletedChapter, call.Section<MainlineRecord>().highestCompletedStage) = (5, 10);
        });
}
