namespace Emberway.Game.Tests.Lobby.Dungeon;

using Emberway.Backend;
using Emberway.Engine.Text;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Platform;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store;
using Emberway.Testing;
using Emberway.Testing.Scenario;

// The edition paid with videos, where a dungeon without keys offers one for a video in place of its challenge.
public sealed partial class DungeonScenarios
{
    /// <summary>
    /// With no key left, the next floor's button is a video. Watched to the end, it brings the server's keys into the open
    /// popup, whose button then challenges the floor.
    /// </summary>
    [Fact]
    public void AFloorWithoutKeysOffersAVideoWhoseKeysOpenTheChallenge()
    {
        OpenFloorsWithoutKeys();
        var keys = Game.Find("StageRow_1/tx_keyCost").Require<Label>();
        Assert.Equal(("0/1", UIManager.color_red, ""), (keys.Text, keys.Color, Game.TextOf("StageRow_1/tx_label")));

        Game.Tap("StageRow_1/btn_action");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Assert.False(Battle.IsDungeonBusy);
        Game.Tap("btn_finish");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow/buttonOK"));
        Game.Tap("MP_ItemShow/buttonOK");
        Game.WaitUntil(() => keys.Text == "2/1" && PlayFabManager.me!.IsLobbyDungeonDataReady);
        Assert.Equal((2, "Challenge"), (Game.ServerCount(IceThief.KeyItemId), Game.TextOf("StageRow_1/tx_label").Trim()));

        Challenge();
    }

    /// <summary>
    /// The day's video for a dungeon's keys once had, a floor short of keys again reads as it does without videos: its
    /// button challenges, and a tap says that the keys are short rather than play a video that the server would refuse.
    /// </summary>
    [Fact]
    public void OnceTheDaysKeyVideoIsHadAFloorShortOfKeysOffersNoOther()
    {
        OpenFloorsWithoutKeys();
        var keys = Game.Find("StageRow_1/tx_keyCost").Require<Label>();
        Game.Tap("StageRow_1/btn_action");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_finish");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow/buttonOK"));
        Game.Tap("MP_ItemShow/buttonOK");
        Game.WaitUntil(() => keys.Text == "2/1" && PlayFabManager.me!.IsLobbyDungeonDataReady);

        Game.OnServer(call =>
        {
            call.Account.Items.Set(IceThief.KeyItemId, 0);
            return 0;
        });
        LobbyDungeonProgress.ReadAgain();
        Game.WaitUntil(() => keys.Text == "0/1" && PlayFabManager.me!.IsLobbyDungeonDataReady);
        Game.Step();
        Assert.Equal("Challenge", Game.TextOf("StageRow_1/tx_label").Trim());

        Game.Tap("StageRow_1/btn_action");
        Game.Step();
        Assert.Null(NativeSheet.Current);
        Assert.Contains("Not enough keys.", Widgets.ToastTexts());
        Assert.Single(Game.Link.CallsTo("RedeemADGift"));
    }

    /// <summary>
    /// A key's redemption whose answers are all lost is settled only by the next login, and the store says so once: the
    /// popup adds no "try again in a moment", which another try could not make come true.
    /// </summary>
    [Fact]
    public void AKeyWhoseRedemptionWasLostAsksOnlyForANewLogin()
    {
        OpenFloorsWithoutKeys();
        Game.Link.FailNext("RedeemADGift", Fault.LoseReply, times: 2);
        Game.Tap("StageRow_1/btn_action");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_finish");
        Game.WaitUntil(() => PlayFabManager.me!.b_storeGiftPackOutcomeUnknown, 90);
        Game.Step();

        Assert.Equal(["The connection was lost. Please log in again."], Widgets.ToastTexts());
        Assert.NotNull(ADPurchaseProgress.GetPending());
    }

    private void OpenFloorsWithoutKeys()
    {
        Game.Host = Game.Host with { Edition = GameEdition.AdPaidName };
        Game.StartServer(options => options.UseEdition(BackendOptions.AdPaidEditionName));
        StartAt(1, 6);
        Assert.True(StoreGiftPackCatalog.IsADGame);
        Game.WaitUntil(() => LobbyDungeonProgress.HasServerData);
        Game.OnServer(call =>
        {
            call.Account.Items.Set(IceThief.KeyItemId, 0);
            return 0;
        });
        LobbyDungeonProgress.ReadAgain();
        OpenFloors();
    }
}
