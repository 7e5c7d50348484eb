/*
 * Decides when three lobby offers are reachable and carries the piggy bank's purchase from its
 * button to the reset of its counter. RefreshOfferEntries redraws all three entries. The piggy
 * bank is derived afresh from the save on each refresh, while the first purchase relies on a
 * server state that is cached, requested and retried per player and catalog generation. The clicks
 * of the first purchase and the coin blessing check their conditions again before they open a
 * popup. Replies and loaded panels arrive later, so their callbacks first check that the lobby
 * still stands.
 */
using System.Globalization;

namespace Emberway.Game.Lobby.UI;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.Text;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Game.Store.FirstPay;
using Emberway.Game.Store.Offers;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;
using Emberway.Rules.Store;

// The entries of the piggy bank, the first purchase and the coin blessing: whether each shows, its red point, and its click.
public sealed partial class LobbyManager
{
    /// <summary>
    /// Key of the saved victory counter: CountPiggyBankVictories adds to it, BuildPiggyBankOutData
    /// reads it, and a bought bank resets it.
    /// </summary>
    public const string PiggyUseKey = PiggyBankRules.VictoryCounter;

    /// <summary>What the piggy bank's popup shows, rebuilt on every refresh.</summary>
    public sealed record PiggyBankOutData(
        bool allIsOver, bool isEnough = false, int storeLine = -1, int nowDiamond = 0, int needDiamond = 0,
        float sliderValue = 0, string sliderText = "0/0", string buyText = "")
    {
        /// <summary>
        /// Its storeLine stays -1, which is what makes BuyPiggyBankCurrentPack refuse when there is
        /// no bank.
        /// </summary>
        public static readonly PiggyBankOutData AllOver = new(true);
    }

    /// <summary>
    /// Also serves as the earlier state against which the next refresh detects a bought bank.
    /// Starting as AllOver, it cannot trigger a counter reset on the first refresh.
    /// </summary>
    private PiggyBankOutData _piggyBankOutData = PiggyBankOutData.AllOver;

    /// <summary>
    /// Null until a state of this player is known; the stage is then worked out as if nothing had
    /// been claimed.
    /// </summary>
    private FirstPayRuntimeState? firstPayOutState;
    /// <summary>
    /// With firstPayOutPlayerID, the catalog generation and player that the first purchase's state
    /// belongs to. When either changes, RefreshFirstPayOutShow drops the state, the request flags
    /// and the retry wait.
    /// </summary>
    private int firstPayPreviewGeneration = -1;
    private string firstPayOutPlayerID = "";
    /// <summary>
    /// The first flag prevents a second request while one runs; the second ends the asking until
    /// the player or the catalog changes.
    /// </summary>
    private bool b_firstPayStateRequestInFlight, b_firstPayStateRequestCompleted;
    /// <summary>
    /// The completed mainline node as of the last refresh that got past its early returns; -1
    /// before that.
    /// </summary>
    private int firstPayCompletedChapter = -1, firstPayCompletedStage = -1;

    /// <summary>
    /// A failed status is asked again, 5, 10, 20, 40, then every 60 seconds, as the store's snapshot is: without it the entry
    /// offers a stage that may be claimed already, or hides none that is.
    /// </summary>
    private static readonly RetrySchedule FirstPayStateRetry = RetrySchedule.Doubling(5, 60, jitterSeconds: 1);

    /// <summary>Status requests that failed in a row for this player and catalog, and the real time before which none is sent.</summary>
    private int firstPayStateFailures;
    private double firstPayStateRetryAt;

    /// <summary>
    /// The first is true from the load call until its callback, the second from the first click on,
    /// which keeps the red point off in later refreshes.
    /// </summary>
    private bool b_coinBlessingOpening, b_coinBlessingEntryVisited;
    private Node? obj_coinBlessingRedPoint;

    /// <summary>
    /// More than a getter: it rebuilds the data, redraws the entry and may reset the victory
    /// counter.
    /// </summary>
    public PiggyBankOutData GetPiggyBankOutData()
    {
        RefreshPiggyBankOutShow();
        return _piggyBankOutData;
    }

    /// <summary>
    /// The data is rebuilt before the button is checked, so a bought bank is noticed and its
    /// counter reset even while the entry does not exist.
    /// </summary>
    public void RefreshPiggyBankOutShow()
    {
        var previous = _piggyBankOutData;
        _piggyBankOutData = BuildPiggyBankOutData(Save);

        // The full bank's pack was bought, on whatever path its payment came (its popup may have closed meanwhile, or the
        // order was delivered at start-up): the server has emptied the bank, and the next one starts empty here too.
        if (previous is { allIsOver: false, isEnough: true } && _piggyBankOutData.storeLine != previous.storeLine
            && Save is { } save && Remaining(save, previous.storeLine) < 1 && save.GetUseLocalCount(PiggyUseKey) > 0)
        {
            save.RestUseLocalCount(PiggyUseKey);
            // The build above still counted the victories of the bought bank, so without a second
            // one the next tier would start partly or wholly filled.
            _piggyBankOutData = BuildPiggyBankOutData(save);
        }

        if (!btn_out_piggyBank.IsAlive()) return;
        // The bank is broken for money alone: a channel that takes none, or pays in videos, has no price for it.
        Offer(btn_out_piggyBank, !StoreGiftPackCatalog.PurchasesClosed && !StoreGiftPackCatalog.IsADGame && !_piggyBankOutData.allIsOver,
            CallMP_PiggyBank);
        if (_piggyBankOutData.allIsOver) return;
        btn_out_piggyBank.Node.Find("plate/tx_nowDiamond")?.Get<Label>()?.Text =
            _piggyBankOutData.nowDiamond.ToString(CultureInfo.InvariantCulture);
        Show(redPoint_out_piggyBank, _piggyBankOutData.isEnough);
    }

    /// <summary>The current piggy bank: the lowest tier that may still be bought, the first of a tie.</summary>
    public static PiggyBankOutData BuildPiggyBankOutData(SaveManager? save)
    {
        // Until the save holds both the pack rows and their purchase limits, there is no bank to
        // show.
        if (save?.ArrDataStoreGiftPack is not { } rows || save.dic_GiftPackLimitStoreLine_Remain is null)
            return PiggyBankOutData.AllOver;

        int chosen = -1, chosenTier = int.MaxValue;
        for (int line = 0; line < rows.Count; line++)
        {
            if (rows[line] is not JsonObject row || row["giftPackType"].ToInt(-1) != (int)GfitPackType.linkagePack
                || !PiggyBankRules.IsPiggyBank(GfitPackType.linkagePack, row["_refreshNeedDay"].ToInt(-1), row["des"].Text()))
                continue;
            // The pattern also matches null, so a line that no limit group holds is skipped just
            // as one with 0 left.
            if (Remaining(save, line) is not >= 1) continue;
            int tier = PiggyBankRules.Tier(row["linkageID"].Text());
            if (tier < chosenTier) (chosen, chosenTier) = (line, tier);
        }

        if (chosen < 0) return PiggyBankOutData.AllOver;
        int victories = save.GetUseLocalCount(PiggyUseKey), target = PiggyBankRules.Target(chosenTier);
        int filled = PiggyBankRules.Filled(victories, target);
        // A line that the catalog cannot resolve still shows its bank, with "--" for the price;
        // buying it then ends in the catalog's error prompt.
        string price = StoreGiftPackCatalog.TryGet(chosen, out var entry, out _) ? StoreGiftPackCatalog.GetLocalizedPrice(entry) : "--";
        // The cast comes before the division, as integers would give 0 for any unfilled bank: 3 of
        // 10 becomes 0.3 and "3/10".
        return new PiggyBankOutData(false, PiggyBankRules.IsFull(victories, target), chosen, filled, target,
            (float)filled / target, FormattableString.Invariant($"{filled}/{target}"), price);
    }

    /// <summary>What is left of a gift pack's purchases, from the first limit that holds its line; null when none does.</summary>
    private static int? Remaining(SaveManager save, int line) =>
        save.dic_GiftPackLimitStoreLine_Remain?.Values.FirstOrDefault(group => group.ContainsKey(line)) is { } group ? group[line] : null;

    /// <summary>
    /// Ties the purchase to the open popup: once it closes, the reply is no longer handled here.
    /// </summary>
    public void BuyPiggyBankCurrentPack() => BuyPiggyBankCurrentPack(() => UI_PiggyBank.b_isOpened);

    /// <summary>
    /// Buys the line of the last refresh without rebuilding it. The condition is asked before the
    /// start, handed to the client and asked again on the reply; null sets no condition.
    /// </summary>
    public void BuyPiggyBankCurrentPack(Func<bool>? func_canContinue)
    {
        if (func_canContinue?.Invoke() == false) return;
        var data = _piggyBankOutData;
        if (data.storeLine < 0 || Client is not { } client)
        {
            Prompts.Term("L_mall_purchase_unavailable");
            return;
        }

        if (!StoreGiftPackCatalog.TryGet(data.storeLine, out var entry, out string error))
        {
            Prompts.Term(error);
            return;
        }

        // Captured so that a reply arriving after a change of account is not applied to the new
        // player.
        string player = PlayFabManager.playfabID;
        client.Server_BuyStoreGiftPack(entry.PlayFabID, result =>
        {
            // This drops successes too. The counter is then reset by RefreshPiggyBankOutShow, once
            // it sees that the full bank's line has nothing left.
            if (!this.IsAlive() || player != PlayFabManager.playfabID || func_canContinue?.Invoke() == false) return;
            if (result.Success)
            {
                UI_PiggyBank.Ac_GetOverSet?.Invoke();
                return;
            }

            // A failure already told to the player is not prompted twice; a blank term falls back
            // to the general failure text.
            if (!result.Said) PaymentTexts.Prompt(string.IsNullOrWhiteSpace(result.ErrorTerm) ? "L_mall_purchase_failed" : result.ErrorTerm);
        }, null, func_canContinue);
    }

    /// <summary>A bought bank starts the next one empty, as the server does.</summary>
    public void PiggyBankGetOverSet()
    {
        // The reset precedes the refresh, which reads the counter and would otherwise draw the
        // next bank with the old victories.
        Save?.RestUseLocalCount(PiggyUseKey);
        RefreshPiggyBankOutShow();
        Close(UI_PiggyBank.PageName);
    }

    /// <summary>Each level cleared fills the piggy bank, as the server counts it when the mainline is saved.</summary>
    public void CountPiggyBankVictories(int levels)
    {
        // Zero or negative levels are ignored, so this path cannot lower the counter.
        if (levels <= 0 || Save is not { } save) return;
        save.SaveUseLocalCount(PiggyUseKey, levels);
        RefreshPiggyBankOutShow();
        UI_PiggyBank.FollowTheFill();
    }

    public void CallMP_PiggyBank() => CallPopup<UI_PiggyBank>(UI_PiggyBank.PageName, piggy => piggy.InitMe());

    public void CloseMP_PiggyBank() => Close(UI_PiggyBank.PageName);

    /// <summary>
    /// Null only asks for a redraw, as after a redemption paid with videos. A state of another
    /// player is not stored, but the entry is still redrawn.
    /// </summary>
    public void FirstPayGetOverSet(FirstPayRuntimeState? state)
    {
        // Marking the state as completed also makes a reply still on its way be dropped, so it
        // cannot overwrite this newer one.
        if (state is not null && state.PlayerID == PlayFabManager.playfabID)
            (firstPayOutState, b_firstPayStateRequestCompleted, b_firstPayStateRequestInFlight) = (state, true, false);
        RefreshFirstPayOutShow();
    }

    public static bool IsFirstPayPurchased(string productID) => UI_FirstPay.IsPurchased(productID);

    public void RefreshFirstPayOutShow()
    {
        if (!btn_out_firstPay.IsAlive()) return;
        // Must run before anything below reads the state, or one player's claims would decide
        // another's stage.
        if (firstPayPreviewGeneration != StoreGiftPackCatalog.PreviewGeneration
            || !string.Equals(firstPayOutPlayerID, PlayFabManager.playfabID, StringComparison.Ordinal))
        {
            (firstPayPreviewGeneration, firstPayOutPlayerID) = (StoreGiftPackCatalog.PreviewGeneration, PlayFabManager.playfabID);
            (firstPayOutState, b_firstPayStateRequestInFlight, b_firstPayStateRequestCompleted) = (null, false, false);
            (firstPayStateFailures, firstPayStateRetryAt) = (0, 0);
        }

        if (StoreGiftPackCatalog.PurchasesClosed || !FirstPayDataCatalog.TryGet(out var rows, out _))
        {
            Offer(btn_out_firstPay, false);
            return;
        }

        // A state the client already holds for this player replaces the local one and makes a
        // request needless.
        if (Client is { } client && client.TryGetCachedFirstPayState(out var cached) && cached!.PlayerID == firstPayOutPlayerID)
            (firstPayOutState, b_firstPayStateRequestCompleted) = (cached, true);

        DiaAttUpCatalog.GetEffectiveCompletedNode(out firstPayCompletedChapter, out firstPayCompletedStage);
        var node = new MainlineNode(firstPayCompletedChapter, firstPayCompletedStage);
        int stage = FirstPayRules.GetActiveStageIndex(rows, node, firstPayOutState?.ClaimedPlayFabIDs ?? new HashSet<string>(),
            IsFirstPayPurchased);
        Offer(btn_out_firstPay, stage >= 0 && FirstPayRules.IsEntryUnlocked(node), CallMP_FirstPay);
        RedPoint_Out_FirstPay();

        // Asked last, so the entry is already drawn from what is known and the reply only corrects
        // it.
        if (!b_firstPayStateRequestCompleted && !b_firstPayStateRequestInFlight && Client is not null
            && !string.IsNullOrWhiteSpace(PlayFabManager.playfabID) && Clock.RealTime >= firstPayStateRetryAt)
            RequestFirstPayOutState();
    }

    /// <summary>The entry itself never carries a red point: the popup's button does, once a stage can be claimed.</summary>
    public void RedPoint_Out_FirstPay() => Show(redPoint_out_firstPay, false);

    private void RequestFirstPayOutState()
    {
        // Set before sending, so that a refresh during the request does not send another.
        b_firstPayStateRequestInFlight = true;
        var (player, generation) = (PlayFabManager.playfabID, StoreGiftPackCatalog.PreviewGeneration);
        Client!.Server_GetFirstPayData(result =>
        {
            // The in-flight flag is left alone here: after a change of player or catalog it may
            // already belong to a newer request.
            if (!this.IsAlive() || generation != StoreGiftPackCatalog.PreviewGeneration || player != PlayFabManager.playfabID
                || b_firstPayStateRequestCompleted)
                return;
            b_firstPayStateRequestInFlight = false;
            if (result is { Success: true, State: { } state })
            {
                (firstPayOutState, firstPayOutPlayerID, b_firstPayStateRequestCompleted) = (state, player, true);
                firstPayStateFailures = 0;
            }
            else
            {
                // Meanwhile the entry stands as without claims, and a refresh that comes before the wait is over asks nothing.
                double wait = FirstPayStateRetry.SecondsAfter(++firstPayStateFailures);
                // Must be set before the refresh below: the in-flight flag is already down, so
                // that refresh would otherwise ask again at once.
                firstPayStateRetryAt = Clock.RealTime + wait;
                AfterReal(wait, RefreshFirstPayOutShow);
            }
            RefreshFirstPayOutShow();
        });
    }

    /// <summary>
    /// Refreshes first, so the checks use the latest node and claims rather than those from when
    /// the button was drawn. Each refusal tells the player its own reason.
    /// </summary>
    public void CallMP_FirstPay()
    {
        RefreshFirstPayOutShow();
        var node = new MainlineNode(firstPayCompletedChapter, firstPayCompletedStage);
        if (!FirstPayRules.IsEntryUnlocked(node))
        {
            Prompts.Term("L_firstpay_stage_locked");
            return;
        }

        if (!FirstPayDataCatalog.TryGet(out var rows, out string invalid))
        {
            Prompts.Term(invalid);
            return;
        }

        if (FirstPayRules.GetActiveStageIndex(rows, node, firstPayOutState?.ClaimedPlayFabIDs ?? new HashSet<string>(),
                IsFirstPayPurchased) < 0)
        {
            Prompts.Term("L_firstpay_no_offer");
            return;
        }

        CallPopup<UI_FirstPay>(UI_FirstPay.PageName, panel => panel.InitMe(), panel =>
        {
            if (panel is not null) Reject(panel, "[FirstPay] MP_FirstPay is missing UI_FirstPay.");
        });
    }

    public void CloseFirstPay() => Close(UI_FirstPay.PageName);

    public void RefreshCoinBlessingEntry()
    {
        if (!btn_out_coinBlessing.IsAlive()) return;
        bool visible = UI_CoinBlessing.ShouldShowEntry();
        Offer(btn_out_coinBlessing, visible, CallMP_CoinBlessing);
        // Looked up once and kept, since DismissCoinBlessingRedPoint needs it as well.
        obj_coinBlessingRedPoint ??= btn_out_coinBlessing.Node.Find(RedPointName);
        SetMainEntryRedPoint(obj_coinBlessingRedPoint, visible && !b_coinBlessingEntryVisited);
    }

    public void DismissCoinBlessingRedPoint()
    {
        b_coinBlessingEntryVisited = true;
        SetMainEntryRedPoint(obj_coinBlessingRedPoint, false);
    }

    /// <summary>
    /// The red point goes even when the click is refused, as the dismissal comes before every
    /// check.
    /// </summary>
    public void CallMP_CoinBlessing()
    {
        DismissCoinBlessingRedPoint();
        if (Interface is not { } ui)
        {
            Log.Error("[CoinBlessing] UIManager is not initialized.");
            return;
        }

        // A further click while the popup loads gets a prompt instead of starting a second load.
        if (b_coinBlessingOpening)
        {
            Prompts.Term("L_guanjiabuying");
            return;
        }

        if (CoinBlessingRefusal() is { } refusal)
        {
            Prompts.Plain(refusal);
            // The refusal may come from a state newer than the drawn entry, so the entry is
            // brought up to date.
            RefreshCoinBlessingEntry();
            return;
        }

        b_coinBlessingOpening = true;
        ui.CallOnceUI(UI_CoinBlessing.PageName, panel =>
        {
            // Cleared before any check, since a return that left it set would make every later
            // click end in the processing prompt.
            b_coinBlessingOpening = false;
            if (!this.IsAlive() || !Node.ActiveInHierarchy)
            {
                ui.CloseOnceUI(panel);
                return;
            }

            if (panel is null)
            {
                Log.Error("[CoinBlessing] MP_CoinBlessing could not be loaded.");
                Prompts.Term(StoreGiftPackCatalog.SyncFailed);
                return;
            }

            // Asked again because the purchase state may have changed while the panel loaded.
            if (CoinBlessingRefusal() is not null || panel.Get<UI_CoinBlessing>() is not { } blessing)
            {
                // Separates the two causes: a refusal closes the panel without a prompt, while a
                // missing component is logged and told to the player.
                if (CoinBlessingRefusal() is null)
                {
                    Log.Error("[CoinBlessing] MP_CoinBlessing is missing UI_CoinBlessing.");
                    Prompts.Term(StoreGiftPackCatalog.SyncFailed);
                }
                ui.CloseOnceUI(panel);
                RefreshCoinBlessingEntry();
                return;
            }

            ui.SetOpenPannel_LastSibling(panel);
            blessing.InitMe();
        });
    }

    /// <summary>Why the coin blessing cannot be opened now, as a text; null when it can.</summary>
    private static string? CoinBlessingRefusal()
    {
        if (!UI_CoinBlessing.IsUnlocked())
            return LG.Fill("L_loc_unlock_stage", UI_CoinBlessing.UnlockChapter, UI_CoinBlessing.UnlockStage);
        // An unknown purchase state counts as a refusal and also asks the server for the store
        // data, so a later click can succeed.
        if (!UI_CoinBlessing.TryGetPurchaseState(out bool purchased))
        {
            Client?.Server_RefreshStoreData();
            return LG.St(StoreGiftPackCatalog.SyncFailed);
        }

        return purchased ? LG.St(UI_CoinBlessing.SoldOutTerm) : null;
    }

    /// <summary>Opens the store from wherever the player is, as its entry button does.</summary>
    public void OpenStore()
    {
        CloseAllMainPannel();
        CallMall();
        ObjectPannelItemsReback();
    }

    private void RefreshOfferEntries()
    {
        RefreshFirstPayOutShow();
        RefreshCoinBlessingEntry();
        RefreshPiggyBankOutShow();
    }
}
