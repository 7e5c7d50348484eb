namespace Emberway.Game.Tests.Progression.Pass;

using Emberway.Game.Progression.Pass;
using Emberway.Core.Json;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Rules.Data;
using Emberway.Testing;

public sealed class PassRewardScenarios : ProgressionScenario
{
    private void Open()
    {
        Game.Tap("btn_out_passReward");
        Game.WaitUntil(() => Game.Shows("MP_PassReward") && Game.Shows("row_00"));
    }

    private static UI_PassReward Page => Engine.Scenes.Scenes.Find<UI_PassReward>()!;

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
        Game.Photograph("pass-before-claim");

        int gold = Owned(ItemIds.Gold), hammers = Owned(ItemIds.Hammer);
        Game.Tap("btn_claimAll");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        Assert.Equal(["['0|freeRewards','1|freeRewards']"], Game.Link.CallsTo("GetPassReward").Select(call => call.Parameters.Get("rc_dataLines").Text()));
        AssertBalance(ItemIds.Gold, gold + 2000 + 3500);
        AssertBalance(ItemIds.Hammer, hammers + 20 + 25);
        CloseRewards();
        Assert.True(Game.Shows("row_00/btn_getFree/im_getOver") && !Game.Shows("row_00/btn_getFree/redPoint"));

        Game.Tap("btn_buyPassHigh");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_pay");
        Game.WaitUntil(() => Save.b_passHighActive && Game.Shows("obj_buyOverHigh"), 60);
        Assert.True(Game.Shows("row_01/btn_getHigh/redPoint") && !Game.Shows("row_01/btn_getHigh/im_lock"));
        Game.Photograph("pass-high-bought");

        // The reply of the high claim is lost: the claim ends in the network popup, and its resend is paid once.
        int diamonds = Owned(ItemIds.Diamond);
        Game.Link.FailNext("GetPassReward", Fault.LoseReply);
        Page.Server_Complet();
        Game.WaitUntil(() => !Page.b_claimInFlight, 60);
        Assert.Equal(diamonds + 30 + 40, OnServer(ItemIds.Diamond));
        string requestID = Page.ClaimRequestID!;
        Game.Crash();
        EnterQuietLobby();
        Assert.Equal(diamonds + 30 + 40, Owned(ItemIds.Diamond));
        Assert.False(UI_PassReward.HasClaimableReward());
        Assert.NotNull(requestID);
    }
}
