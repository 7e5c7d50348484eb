namespace Emberway.Game.Tests.Progression.Pass;

using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Progression.Pass;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Data;
using Emberway.Testing;
using Emberway.Testing.Scenario;

public sealed class PassRewardScenarios : ProgressionScenario
{
    private void Open()
    {
        Game.Tap("btn_out_passReward");
        Game.WaitUntil(() => Game.Shows("MP_PassReward") && Game.Shows("row_00"));
    }

    private static UI_PassReward Page => Engine.Scenes.Scenes.Find<UI_PassReward>()!;

    private Effect ClaimAllLook => Game.Find("btn_claimAll").Get<Image>()!.Effect;

    /// <summary>
    /// Claim All is tapped with its answer slow on the link, and the player leaves the page before the answer comes.
    /// </summary>
    private void ClaimAllAndLeaveBeforeTheAnswer()
    {
        var page = Page;
        Game.Link.LongestDelay = 12;
        Game.Link.FailNext("GetPassReward", Fault.Delay);
        Game.Tap("btn_claimAll");
        Game.WaitUntil(() => Game.Link.CallsTo("GetPassReward").Count == 1);
        // The wait mask holds the page's buttons; the player is taken away from it as something behind it opens.
        page.BtnCloseSet();
        // The closed page waits out of sight before it goes: no wait mask stays over the lobby for it meanwhile.
        Game.Run(0.2);
        Assert.True(page.Node.IsAlive() && UI_PassReward.b_claimInFlight);
        Assert.False(UIManager.openWait);
        Game.WaitUntil(() => !page.Node.IsAlive(), 30);
        Assert.True(UI_PassReward.b_claimInFlight); // the answer is still on its way
    }

    private Box WorldBox(string path)
    {
        var node = Game.Find(path);
        Vector2 a = node.PointToWorld(node.Rect.Box.Min.WithZ(0)).XY(), b = node.PointToWorld(node.Rect.Box.Max.WithZ(0)).XY();
        return Box.FromCorners(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>Whether the reward of a cell beats for attention; one at rest keeps its own size.</summary>
    private bool Beats(string cell)
    {
        var icon = Game.Find($"{cell}/icon");
        bool beats = icon.Get<TweenPlayer>()!.IsPlaying;
        Assert.True(beats || icon.LocalScale == Vector3.One, $"{cell} rests at {icon.LocalScale}");
        return beats;
    }

    [Fact]
    public void ClaimAllTakesTheFreeCellsAndTheHighOnesOpenAfterThePassIsBoughtAndPaidOnce()
    {
        ArrangeCleared(2, 3);
        EnterQuietLobby();
        Assert.True(Game.Shows("btn_out_passReward/newgame_Mask"));
        Game.Crash();
        ArrangeCleared(2, 8);
        EnterQuietLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        Assert.True(Game.Shows("btn_out_passReward/redPoint"));
        Open();
        Assert.True(Game.Shows("row_00/btn_getFree/redPoint") && Game.Shows("row_00/btn_getHigh/im_lock"));
        Assert.Equal([true, true, false, false, false], ((string[])["row_00/btn_getFree", "row_01/btn_getFreeSecond",
            "row_00/btn_getHigh", "row_02/btn_getFree", "row_02/btn_getHigh"]).Select(Beats));
        Assert.Equal(Effect.None, ClaimAllLook);
        Game.Photograph("pass-before-claim");

        int gold = Owned(ItemIds.Gold), hammers = Owned(ItemIds.Hammer);
        Game.Tap("btn_claimAll");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        Assert.Equal(["['0|freeRewards','1|freeRewards']"], Game.Link.CallsTo("GetPassReward").Select(call => call.Parameters.Get("rc_dataLines").Text()));
        AssertBalance(ItemIds.Gold, gold + 2000 + 3500);
        AssertBalance(ItemIds.Hammer, hammers + 20 + 25);
        CloseRewards();
        Assert.True(Game.Shows("row_00/btn_getFree/im_getOver") && !Game.Shows("row_00/btn_getFree/redPoint"));
        // The tick leaves the reward readable: most of its icon, and all of its count.
        var cell = Game.Find("row_00/btn_getFree");
        Assert.Null(Widgets.HiddenByMark(cell.Find("im_getOver")!, cell.Find("icon")!, cell.Find("count")!.Get<Label>()!));
        Assert.False(Beats("row_00/btn_getFree") || Beats("row_01/btn_getFreeSecond"));
        // With every open reward taken, claim all is dulled as other claim buttons are, and a tap says why.
        Assert.Equal(Effect.Grey, ClaimAllLook);
        Game.Tap("btn_claimAll");
        Game.WaitUntil(() => Game.ShowsText("Nothing to claim yet"));
        Assert.Single(Game.Link.CallsTo("GetPassReward"));

        Game.Tap("btn_buyPassHigh");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Assert.Equal("Premium Pass", NativeSheet.Current!.tx_product!.Text);
        Game.Tap("btn_pay");
        Game.WaitUntil(() => Save.b_passHighActive && Game.Shows("obj_buyOverHigh"), 60);
        Assert.True(Game.Shows("row_01/btn_getHigh/redPoint") && !Game.Shows("row_01/btn_getHigh/im_lock"));
        Assert.True(Beats("row_01/btn_getHighSecond"));
        Assert.Equal(Effect.None, ClaimAllLook);
        Game.Photograph("pass-high-bought");
        // The bought marker lies over the purchase button, which still answers a tap through it.
        CloseRewards();
        Game.Tap("btn_buyPassHigh");
        Game.WaitUntil(() => Game.ShowsText("The Premium Pass is already yours."));
        Assert.Null(NativeSheet.Current);

        // The reply of the high claim is lost: the claim ends in the network popup, and its resend is paid once.
        int diamonds = Owned(ItemIds.Diamond);
        Game.Link.FailNext("GetPassReward", Fault.LoseReply);
        Page.Server_Complet();
        Game.WaitUntil(() => !UI_PassReward.b_claimInFlight, 60);
        Assert.Equal(diamonds + 30 + 40, Game.ServerCount(ItemIds.Diamond));
        string requestID = UI_PassReward.ClaimRequestID!;
        Game.Crash();
        EnterQuietLobby();
        Assert.Equal(diamonds + 30 + 40, Owned(ItemIds.Diamond));
        Assert.False(UI_PassReward.HasClaimableReward());
        Assert.NotNull(requestID);
    }

    /// <summary>
    /// The hero clears the stage that opens a row while the page stands open, and the save that brings it to the server is
    /// slow: the row opens on the page at once, and the claim of the row's reward waits for that save, so that the server pays
    /// the row instead of refusing it and sending the player to the login.
    /// </summary>
    [Fact]
    public void ARowThatAStageOpensWhileThePageIsOpenIsClaimedOnceThatStagesSaveIsIn()
    {
        ArrangeCleared(2, 4);
        EnterQuietLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        Open();
        Assert.True(Game.Shows("row_01/btn_getFree/im_lock"));

        Game.Link.LongestDelay = 10;
        Game.Link.Rule = call => call.Name == "SaveLobbyMainlineProgress" ? Fault.Delay : Fault.None;
        Assert.True(Battle.TryRestoreCompletedNode(new(2, 8)));
        // The page that stands open shows the row opened, without being opened again.
        Game.WaitUntil(() => Game.Shows("row_01/btn_getFree/redPoint") && !Game.Shows("row_01/btn_getFree/im_lock"), 2);
        int gold = Owned(ItemIds.Gold);
        Game.Tap("row_01/btn_getFree");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"), 60);
        Assert.Equal(["['1|freeRewards']"], Game.Link.CallsTo("GetPassReward").Select(call => call.Parameters.Get("rc_dataLines").Text()));
        AssertBalance(ItemIds.Gold, gold + 3500);
        Assert.True(Game.Shows("row_01/btn_getFree/im_getOver"));
    }

    /// <summary>
    /// The supply line's entry reads its state as the lobby opens, holding the currencies' turn for its answer, and that
    /// request is lost. Claim All, tapped meanwhile, waits the read out under its mask and is paid, rather than giving up
    /// unsent and sending the player to the login as if its own connection had failed.
    /// </summary>
    [Fact]
    public void AClaimTappedWhileALostReadHoldsTheTurnWaitsItOutAndIsPaid()
    {
        ArrangeCleared(5, 10);
        Game.Link.FailNext("GetSupplyLineData", Fault.LoseRequest);
        EnterQuietLobby();
        Game.WaitUntil(() => Save.storeDataGetOver && Game.Link.CallsTo("GetSupplyLineData").Count == 1);
        Open();
        int gold = Owned(ItemIds.Gold);
        Game.Tap("btn_claimAll");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow") || Game.ShowsText(LG.St("L_tip_networker")), 60);
        Assert.True(Game.Shows("MP_ItemShow"));
        Assert.Single(Game.Link.CallsTo("GetPassReward"));
        Assert.True(Owned(ItemIds.Gold) > gold);
        Assert.True(Game.IsInLobby);
    }

    /// <summary>
    /// A slow answer to a claim comes after the player has left the pass and its page is gone: the server paid it, so the
    /// game takes the rewards and the claimed groups in all the same, and the store opens again. A page opened once more
    /// shows the rows claimed and builds no claim of its own that could resend them.
    /// </summary>
    [Fact]
    public void AClaimAnsweredAfterThePageIsGoneIsStillTakenInAndLeavesTheStoreOpen()
    {
        ArrangeCleared(2, 8);
        EnterQuietLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        Open();
        int gold = Owned(ItemIds.Gold), hammers = Owned(ItemIds.Hammer);
        ClaimAllAndLeaveBeforeTheAnswer();
        Assert.Equal(gold, Owned(ItemIds.Gold));

        Game.WaitUntil(() => Game.Link.IsQuiet && !UI_PassReward.b_claimInFlight, 40);
        AssertBalance(ItemIds.Gold, gold + 2000 + 3500);
        AssertBalance(ItemIds.Hammer, hammers + 20 + 25);
        Assert.False(PlayFabManager.me!.b_storeGiftPackOutcomeUnknown);
        Assert.Empty(UI_PassReward.list_pendingClaims);
        Assert.Equal(["freeRewards"], Save.overPassCountRewardList[0].Items().Select(group => group.Text()));
        CloseRewards();

        Open();
        Assert.True(Game.Shows("row_00/btn_getFree/im_getOver") && !Game.Shows("row_00/btn_getFree/redPoint"));
        Game.Tap("btn_claimAll");
        Game.Run(1);
        Assert.Single(Game.Link.CallsTo("GetPassReward"));
        AssertBalance(ItemIds.Gold, gold + 2000 + 3500);
    }

    /// <summary>
    /// A claim that the server refused outright, answered after its page is gone, paid nothing: the player stays in the
    /// lobby with the store open, and the page opened again builds a claim of its own, under a new request id, which is paid.
    /// </summary>
    [Fact]
    public void AClaimRefusedAfterThePageIsGoneIsBuiltAfreshWhenThePageOpensAgain()
    {
        ArrangeCleared(2, 8);
        EnterQuietLobby();
        Open();
        int gold = Owned(ItemIds.Gold);
        int refusals = 1;
        Game.Link.Impostor = sent => sent.Name == "GetPassReward" && refusals-- > 0
            ? new { ok = false, schemaVersion = 3, requestID = sent.Parameters.Get("rc_requestID").Text(), error = "claim_not_allowed" }
            : null;
        ClaimAllAndLeaveBeforeTheAnswer();

        Game.WaitUntil(() => Game.Link.IsQuiet && !UI_PassReward.b_claimInFlight, 40);
        Assert.True(Game.IsInLobby);
        Assert.False(PlayFabManager.me!.b_storeGiftPackOutcomeUnknown);
        Assert.Empty(UI_PassReward.list_pendingClaims);
        AssertBalance(ItemIds.Gold, gold);

        Open();
        Game.Tap("btn_claimAll");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        var requests = Game.Link.CallsTo("GetPassReward").Select(call => call.Parameters.Get("rc_requestID").Text()).ToList();
        Assert.Equal(2, requests.Distinct().Count());
        AssertBalance(ItemIds.Gold, gold + 2000 + 3500);
    }

    /// <summary>
    /// A claim that the server refused since its disk is full says so in the player's language and leaves them in the game
    /// with the store open, and is paid once when it is tapped again with room.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void AClaimThatAFullDiskRefusedKeepsThePlayerInTheGameAndPaysOnceThereIsRoom(string locale, string language)
    {
        EnterSpeaking(locale, language, 2, 8);
        Open();
        int gold = Owned(ItemIds.Gold);
        Game.Link.Rule = call => call.Name == "GetPassReward" ? Fault.DiskFull : Fault.None;
        Game.Tap("btn_claimAll");
        Game.WaitUntil(() => Game.ShowsText(LG.St("L_tip_server_unsaved")), 60);
        AssertTextsFitEachWindow<UI_PopCom>("server_unsaved");
        Assert.False(PlayFabManager.me!.b_storeGiftPackOutcomeUnknown || UI_PassReward.b_claimInFlight);
        AssertBalance(ItemIds.Gold, gold);

        Game.Tap("MP_PopCom/buttonOK");
        Game.Link.Rule = null;
        Game.Tap("btn_claimAll");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        AssertBalance(ItemIds.Gold, gold + 2000 + 3500);
        Assert.True(Game.IsInLobby);
    }

    /// <summary>
    /// The premium pass is bought while the store's data is being read again, and the page is closed before that read ends:
    /// the purchase ends there, with no payment sheet over the lobby, and the page opened again sells the pass afresh.
    /// </summary>
    [Fact]
    public void APassPurchaseEndsWhenItsPageClosesBeforeThePayment()
    {
        ArrangeCleared(2, 8);
        EnterQuietLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        Open();
        var page = Page;
        int reads = Game.Link.CallsTo("GetStoreData").Count;
        Game.Link.LongestDelay = 12;
        Game.Link.FailNext("GetStoreData", Fault.Delay);
        PlayFabManager.me!.Server_RefreshStoreData();
        Game.WaitUntil(() => Game.Link.CallsTo("GetStoreData").Count > reads);
        var read = Game.Link.CallsTo("GetStoreData")[^1];
        Game.Tap("btn_buyPassHigh");
        Assert.Null(read.Reply);
        // The wait mask holds the page's buttons; the player is taken away from it as something behind it opens.
        page.BtnCloseSet();
        // Once the read is in and its wait lifted, nothing is being paid for.
        Game.WaitUntil(() => read.Reply is not null && Save.storeDataGetOver && !UIManager.openWait, 30);
        Assert.Null(StorePaymentService.PendingRequest);
        Assert.Null(NativeSheet.Current);
        Assert.False(Save.b_passHighActive);

        Open();
        Game.Tap("btn_buyPassHigh");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_pay");
        Game.WaitUntil(() => Save.b_passHighActive && Game.Shows("obj_buyOverHigh"), 60);
    }

    /// <summary>
    /// The store's data could not be read, at the login nor as the page opened: the premium pass is not thereby off sale. A tap
    /// asks for the store once more and goes on to the payment sheet.
    /// </summary>
    [Fact]
    public void ThePremiumPassIsSoldThoughTheStoreCouldNotBeReadBefore()
    {
        ArrangeCleared(2, 8);
        Game.Link.FailNext("GetStoreData", Fault.Unavailable, times: 2);
        EnterQuietLobby();
        Open();
        Game.WaitUntil(() => Game.Link.CallsTo("GetStoreData").Count == 2 && !PlayFabManager.me!.b_storeDataRefreshInFlight);
        Assert.False(Save.storeDataGetOver);

        Game.Tap("btn_buyPassHigh");
        Game.WaitUntil(() => NativeSheet.Current is not null, 40);
        Assert.Equal("Premium Pass", NativeSheet.Current!.tx_product!.Text);
        Game.Tap("btn_pay");
        Game.WaitUntil(() => Save.b_passHighActive && Game.Shows("obj_buyOverHigh"), 60);
    }

    /// <summary>While the store speaks another pass protocol, the page says so, offers nothing and sends nothing.</summary>
    [Fact]
    public void WhileThePassProtocolIsNotReadyNothingIsOfferedOrSent()
    {
        ArrangeCleared(2, 8);
        EnterQuietLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        Save.PassRewardSchemaVersion = 2;
        Assert.False(UI_PassReward.HasClaimableReward());
        Open();
        Assert.True(Game.Shows("notice") && Game.Find("notice/tx_status").Get<Label>()!.Term == "L_pass_server_pending");
        Assert.False(Game.Shows("row_00/btn_getFree/redPoint") || Game.Shows("row_01/btn_getFreeSecond/redPoint"));
        Assert.Equal(Effect.Grey, ClaimAllLook);
        foreach (string button in (string[])["btn_claimAll", "row_00/btn_getFree"])
        {
            Game.Tap(button);
            WaitForText("The pass is updating. Try again soon.");
            Game.Run(1.5);
        }
        Assert.Empty(Game.Link.CallsTo("GetPassReward"));

        // The store announces the right protocol, as its data does when it comes in: the same rows are open again.
        Save.PassRewardSchemaVersion = 3;
        StoreGiftPackCatalog.NotifyChanged();
        Game.WaitUntil(() => !Game.Shows("notice") && Game.Shows("row_00/btn_getFree/redPoint"));
    }

    [Fact]
    public void InTheAdPaidEditionEachHighCellIsPaidByAVideoAndClaimAllLeavesThemAlone()
    {
        EnterTheVideoPaidEdition(2, 8);
        Open();

        // Nothing is sold here: the high cells of the rows reached wear the video badge over their lock instead.
        Assert.False(Game.Shows("btn_buyPassHigh") || Game.Shows("obj_buyOverHigh") || Game.Shows("tx_purchaseLabel"));
        Assert.True(Game.Shows("row_00/btn_getHigh/im_lock") && Game.Shows("row_00/btn_getHigh/redPoint"));
        Assert.False(Game.Shows("row_02/btn_getHigh/redPoint"));
        Assert.True(Beats("row_00/btn_getHigh"));
        // The badge keeps to a corner of the cell: the reward that the video pays for is still seen.
        foreach (string cell in (string[])["btn_getHigh", "btn_getHighSecond"])
        {
            var badge = Canvases.ScreenBox(Game.Find($"row_00/{cell}/{StoreGiftPackCatalog.AdBadgeName}/im_ad"));
            Assert.False(badge.Contains(Canvases.ScreenCenter(Game.Find($"row_00/{cell}/icon"))), cell);
            Assert.False(Game.Shows($"row_00/{cell}/im_lock/lock"), cell);
        }
        Assert.True(Game.Shows("row_02/btn_getHigh/im_lock/lock"));
        Game.Photograph("pass-ad-paid");

        int gold = Owned(ItemIds.Gold), diamonds = Owned(ItemIds.Diamond);
        Game.Tap("btn_claimAll");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        Assert.Equal(gold + 2000 + 3500, Owned(ItemIds.Gold));
        CloseRewards();
        Assert.Equal(diamonds, Owned(ItemIds.Diamond));

        // A video that is closed early pays nothing; one watched to the end pays the row's high group, once.
        Game.Tap("row_00/btn_getHigh");
        Game.WaitUntil(() => Game.Shows("btn_cancel"));
        Game.Tap("btn_cancel");
        Game.Run(1);
        Assert.Empty(Game.Link.CallsTo("GetADPassReward"));
        Game.Tap("row_00/btn_getHigh");
        Game.WaitUntil(() => Game.Shows("btn_finish"));
        Game.Tap("btn_finish");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        Assert.Equal(["['0|highRewards']"], Game.Link.CallsTo("GetADPassReward").Select(call => call.Parameters.Get("rc_dataLines").Text()));
        AssertBalance(ItemIds.Diamond, diamonds + 30);
        CloseRewards();
        Assert.True(Game.Shows("row_00/btn_getHigh/im_getOver") && !Game.Shows("row_00/btn_getHigh/im_lock"));
        Assert.False(Beats("row_00/btn_getHigh"));
        Assert.True(Beats("row_01/btn_getHigh"));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void ThePageSpeaksEachLanguageAndFitsEachWindow(string locale, string language)
    {
        EnterSpeaking(locale, language, 2, 8);
        Open();
        AssertTextsFitEachWindow<UI_PassReward>("pass");
        Game.Photograph($"pass-locked-{locale}");

        // A locked reward stays readable: its padlock sits in a corner and hides little of the item.
        foreach (string cell in (string[])["btn_getFree", "btn_getHigh"])
        {
            Box icon = WorldBox($"row_02/{cell}/icon"), padlock = WorldBox($"row_02/{cell}/im_lock/lock");
            Box hidden = icon.Intersect(padlock);
            Assert.True(Game.Shows($"row_02/{cell}/im_lock/lock"));
            Assert.False(padlock.Contains(icon.Center), $"{cell}: the padlock covers the middle of the item");
            Assert.True(hidden.Width * hidden.Height < 0.2f * icon.Width * icon.Height, $"{cell}: the padlock hides {hidden} of {icon}");
        }

        // The longest count that a cell can show stays on its face, clear of the frame and its rounded corners.
        foreach (string cell in (string[])["btn_getFree", "btn_getFreeSecond", "btn_getHigh", "btn_getHighSecond"])
        {
            var count = Game.Find($"row_00/{cell}/count").Get<Label>()!;
            count.Text = "x888.8K";
            float face = Game.Find($"row_00/{cell}").Rect.Size.X * 0.76f;
            float drawn = count.Measure(float.PositiveInfinity).X * count.FittedFontSize / count.FontSize;
            Assert.True(!count.Overflows && drawn <= face, $"{cell}: {count.Text} is {drawn} wide on a face of {face}");
        }
    }
}
