namespace Emberway.Testing.Soak;

using Emberway.Core.Assets;
using Emberway.Engine.Scenes;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Game.Store.FirstPay;
using Emberway.Rules.Lobby;
using Emberway.Rules.Store;
using Emberway.Testing.Player;
using Emberway.Testing.Scenario;

/// <summary>
/// Now and then in a storm, while the feature player is on the road and nothing else is being bought, the first purchase's
/// popup opens from its lobby entry. A stage that it offers is bought on the payment sheet, with the store's endings (the
/// game dies right after Pay, or right after the server delivered); a bought stage is claimed by the popup's button, and its
/// equipment then comes to the forge one piece at a time, for the forge's player to keep or sell as a forged item.
/// </summary>
public sealed class FirstPurchase(Scenario game, FeaturePlayer features, Store store, Random dice)
{
    private const double MeanSecondsApart = 20, LongestLoadSeconds = 30, LongestClaimSeconds = 100;

    private double seconds;
    private double? openedAt, claimedAt;
    private bool meansToGo;

    /// <summary>How many stages were bought and claimed.</summary>
    public SortedDictionary<string, int> Counts { get; } = [];

    /// <summary>
    /// No forged item waits for the player. The claim asks her to deal with one first, as she would before she opens the popup;
    /// with the popup open, only the auto forge can make another.
    /// </summary>
    private static bool IsForgeFree => ForgeLoopController.me.OrNull() is { PendingEquipment: null, IsAutoForgeBatchPresenting: false };

    private static UI_FirstPay? Popup => Scenes.FindAll<UI_FirstPay>().FirstOrDefault(popup => Widgets.IsShown(popup.Node));

    /// <summary>Call it after every frame of a storm.</summary>
    public void Act()
    {
        seconds += game.FrameTime;
        if (!game.IsInLobby || LobbyManager.me.OrNull() is not { } lobby)
        {
            openedAt = claimedAt = null;
            return;
        }
        if (openedAt is null)
        {
            // She means to go in now and then, and does once nothing else holds her, and nothing waits in the forge when a
            // bought stage is to be claimed.
            meansToGo |= dice.NextDouble() < game.FrameTime / MeanSecondsApart;
            if (!meansToGo || features.IsBusy || store.IsBuying || lobby.btn_out_firstPay is not { } entry
                || !Widgets.IsReachable(entry.Node) || OfferedStage() is { } due && UI_FirstPay.IsPurchased(due) && !IsForgeFree)
                return;
            lobby.CallMP_FirstPay();
            (openedAt, meansToGo) = (seconds, false);
            return;
        }

        // A claim closes the popup once it is answered, or shows why not; the popup waits that long.
        if (claimedAt is not null)
        {
            if (Popup is not null && seconds < claimedAt + LongestClaimSeconds) return;
            Leave();
            return;
        }

        string label = Popup?.btn_purchase is { } button && Widgets.IsReachable(button.Node) ? game.TextOf("MP_FirstPay/btn_purchase") : "";
        if (label is "" or "--")
        {
            if (seconds >= openedAt + LongestLoadSeconds) Leave();
            return;
        }
        if (label == LG.St("L_firstpay_claim"))
        {
            if (!IsForgeFree)
            {
                Leave();
                return;
            }
            Popup!.btn_purchase!.Clicked.Invoke();
            claimedAt = seconds;
            Count("claims");
            return;
        }
        if (OfferedStage() is { } offered && PlayFabManager.me.OrNull() is { } client
            && PlayFabManager.CanContinuePlatformGiftPackPurchase(offered.PlayFabID, offered.StoreItemLine))
        {
            store.Begin(Product.FirstPurchase, answered => client.Server_BuyStoreGiftPack(offered.PlayFabID,
                result => answered(result.ErrorTerm)));
            Count("purchases");
        }
        Leave();
    }

    /// <summary>A player who stops playing closes the popup.</summary>
    public void Leave()
    {
        if (Popup is { } popup) popup.Close();
        openedAt = claimedAt = null;
    }

    /// <summary>The stage that the popup offers, as it reckons it: the first that is neither claimed nor past.</summary>
    private static StoreGiftPackCatalog.Entry? OfferedStage()
    {
        if (PlayFabManager.FirstPayRows is not { } rows || PlayFabManager.me.OrNull() is not { } client
            || !client.TryGetCachedFirstPayState(out var state))
            return null;
        DiaAttUpCatalog.GetEffectiveCompletedNode(out int chapter, out int stage);
        int index = FirstPayRules.GetActiveStageIndex(rows, new MainlineNode(chapter, stage), state!.ClaimedPlayFabIDs,
            UI_FirstPay.IsPurchased);
        return index >= 0 && StoreGiftPackCatalog.TryGet(rows[index].storePlayFabID, out var entry, out _) ? entry : null;
    }

    private void Count(string what) => Counts[what] = Counts.GetValueOrDefault(what) + 1;
}
