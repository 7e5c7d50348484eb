using System.Globalization;

namespace Emberway.Game.Store.Pages;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Session.Client;
using Emberway.Game.Store.Offers;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

// Buying: a row's buy button routes by what it is paid with, and the backend's confirmed reply is applied to its head.
public sealed partial class UI_Store
{
    /// <summary>One purchase of a row at the backend.</summary>
    public sealed class Call_BuyAPI_Param
    {
        public string typeName = "", functionNameS = "";
        public UI_StoreHead? headCom;
        public int storItLine, getline, getCount, needLine, needCount;
        public string? checkItemArr;
        public int _buyCount = 1;

        public static Call_BuyAPI_Param Instance(UI_StoreHead head, string typeName, string function, int line, int item, int count,
            int needItem, int price, string? paymentItems) => new()
            {
                headCom = head, typeName = typeName, functionNameS = function, storItLine = line, getline = item, getCount = count,
                needLine = needItem, needCount = price, checkItemArr = paymentItems,
            };
    }

    /// <summary>Buys the diamond pack that a showcase head shows.</summary>
    public bool TryPurchaseDiamondShowcase(UI_StoreHead? head, int storeLine)
    {
        if (!b_moneyStoreInitialized) AwkSetMoneyStore();
        if (!head.IsAlive() || head._storItLine != storeLine || head.typeName != Money
            || SaveManager.me.OrNull()?.dataStoreMoneyM is not { } money || storeLine < 0 || storeLine >= money.Count)
        {
            PaymentTexts.Prompt(StoreGiftPackCatalog.SyncFailed);
            return false;
        }

        CallWashPop(head, Money);
        return true;
    }

    /// <summary>
    /// A row's buy button. A diamond row first asks how many, in the buy-count popup, whose own buy button comes back here;
    /// a row that the player cannot pay one of says so at once.
    /// </summary>
    public void CallWashPop(UI_StoreHead head, string typeName)
    {
        if (typeName == Diamond && GetStoreData(typeName) is { } table && head._storItLine >= 0 && head._storItLine < table.Count)
        {
            var row = table[head._storItLine];
            if (row._needCount >= 1 && ItemTable.Balance(row._needItem) < head._originPrice)
            {
                Prompts.Term(ShortOfTerm(row._needItem));
                return;
            }

            // Stamina stops at its cap on both sides, so a full bar would pay for nothing: the shop says so, as the box does.
            if (row._line == ItemIds.Stamina && ItemTable.Balance(ItemIds.Stamina) >= Balances.StaminaCap)
            {
                Prompts.Long(LG.St("L_mall_stamina_full"));
                return;
            }

            if (!UI_PopBuy.IsOpenFor(head))
            {
                UI_PopBuy.Open(row, head, () => UI_Store.me.OrNull()?.CallWashPop(head, typeName));
                return;
            }
        }

        Buy(head, typeName);
    }

    public void Buy(UI_StoreHead head, string typeName)
    {
        var client = PlayFabManager.me.OrNull();
        if (StoreGiftPackCatalog.IsADGame && typeName == Money)
        {
            client?.Server_WatchADGift("ad_diamond", result =>
            {
                if (result is { Success: false, Said: false }) Prompts.Term(result.ErrorTerm);
            });
            return;
        }

        if (StoreGiftPackCatalog.IsUnsellableHead(head))
        {
            Log.Info("[StorePayment] stage=purchase_blocked reason=ad_game_product_unsupported");
            PaymentTexts.Prompt("L_mall_purchase_unavailable");
            return;
        }

        if (StoreGiftPackCatalog.IsADGame && typeName == GiftPack)
        {
            BuyGiftPackByLine(head._storItLine);
            return;
        }

        if (typeName == RolePack || head.gfitPackType == GfitPackType.rolePack)
        {
            Prompts.Term("该功能已下线");
            NotifyGiftPackPurchaseFinished(head, typeName, false);
            return;
        }

        if (typeName == Money && !b_moneyStoreInitialized)
        {
            Log.Info("[StorePayment] stage=purchase_blocked reason=diamond_store_not_initialized");
            PaymentTexts.Prompt("L_mall_purchase_unavailable");
            return;
        }

        // The basic pass tier is retired, and the high one needs the server's current reward schema.
        if (typeName == GiftPack && (head.gfitPackType == GfitPackType.passNormalPack
            || (head.gfitPackType == GfitPackType.passHighPack && SaveManager.me.OrNull()?.PassRewardSchemaVersion != 3)))
        {
            Log.Warning("[PassReward] Purchase unavailable: retired basic tier or incompatible server schema.");
            NotifyGiftPackPurchaseFinished(head, typeName, false);
            return;
        }

        // After an unconfirmed purchase only a real-money row may go, and only while the provider can settle that one first.
        if (client is { b_storeGiftPackOutcomeUnknown: true } && !(typeName is Money or GiftPack && client.CanPrepareStorePurchaseRecovery))
        {
            Log.Info("[StorePayment] stage=purchase_blocked reason=unconfirmed_order");
            PaymentTexts.Prompt(PlayFabManager.StorePurchaseRecoveryErrorTerm);
            NotifyGiftPackPurchaseFinished(head, typeName, false);
            return;
        }

        if (typeName == GiftPack)
        {
            int line = head._storItLine;
            BuyGiftPackByLine(line, () => head.IsAlive() && head.Node.ActiveInHierarchy && head._storItLine == line);
            return;
        }

        if (typeName == Money)
        {
            client?.Server_BuyMoneyDiamond(head._storItLine, result => OnMoneyPurchased(head, result));
            return;
        }

        if (GetStoreData(typeName) is not { } table || head._storItLine < 0 || head._storItLine >= table.Count)
        {
            PaymentTexts.Prompt(StoreGiftPackCatalog.InvalidProduct);
            return;
        }

        var row = table[head._storItLine];
        if (row._needItem != PaidWithMoney && row._needItem > 0 && ItemTable.Balance(row._needItem) < head._originPrice)
        {
            Prompts.Term(ShortOfTerm(row._needItem));
            return;
        }

        Server_Buy(head, typeName, row, head._originPrice);
    }

    /// <summary>
    /// Buys a row at its price: a row paid with money through the payment service, any other at its backend function. A
    /// price of 0, or money with no payment provider, takes the second path, where the server refuses a money row without a
    /// paid order.
    /// </summary>
    public void Server_Buy(UI_StoreHead head, string typeName, StoreItemDataClass row, int price)
    {
        if (PlayFabManager.me.OrNull() is not { } client) return;
        var (session, player, save) = (client.storePurchaseSession, PlayFabManager.playfabID, SaveManager.me.OrNull());
        if (!client.IsStoreSessionCurrent(session, player, save)) return;

        string function = typeName switch
        {
            UI_StoreHead.VipCard => GooglePurchaseCatalog.BuyVIPCard,
            Diamond => "BuyDiamondStoreItem",
            _ => GooglePurchaseCatalog.MoneyBuyPack,
        };
        var call = Call_BuyAPI_Param.Instance(head, typeName, function, head._storItLine, row._line, row._count, row._needItem, price, null);
        if (price < 1 || row._needItem != PaidWithMoney)
        {
            // The store's wait covers the page while a purchase is out, so a tap that still lands is the same finger's
            // second, in the frame of the first: that purchase answers it, and a refusal of this one would be false.
            if (client.b_storeGiftPackRequestInFlight) return;
            call._buyCount = UI_PopBuy.BuyCount;
            client.PlayFab_Store_Buy(call, this);
            return;
        }

        // Nothing can be paid here: the row goes to the server as it is, one unit with no payment, and its answer decides.
        if (!StorePaymentService.HasProvider && !PlayFabManager.b_useEngineIAP)
        {
            Log.Info("[StorePayment] stage=purchase_without_provider function=" + function);
            client.PlayFab_Store_Buy(call, this);
            return;
        }

        var request = new StorePaymentRequest(row.playfabID, head._storItLine, typeName, function);
        int line = head._storItLine;
        StorePaymentService.Purchase(request, result =>
        {
            if (!PlayFabManager.me.IsAlive() || !client.IsStoreSessionCurrent(session, player, save)) return;
            if (!result.Success)
                PaymentTexts.Prompt(result.ErrorTerm is { Length: > 0 } term ? term : "L_mall_purchase_failed");
            else if (!result.IsServerDelivered)
            {
                call.checkItemArr = result.VerifiedPaymentItems;
                client.PlayFab_Store_Buy(call, this);
            }
            else if (typeName == UI_StoreHead.VipCard && head.IsAlive()) head.VipCardBought();
        }, () => Node.IsAlive() && head.IsAlive() && head.Node.ActiveInHierarchy && head._storItLine == line
            && client.IsStoreSessionCurrent(session, player, save));
    }

    /// <summary>
    /// Takes a confirmed purchase in: the price, the goods and what is left of the row. The page and its head may be gone
    /// by the time the answer comes; the save takes it all the same, and only a head still there is redrawn.
    /// </summary>
    public void PlayFab_StoreBuy_OverSet(JsonNode? reply, Call_BuyAPI_Param? call)
    {
        if (reply is null || call is null)
        {
            PlayFab_StoreBuy_Failed(call);
            return;
        }

        var save = SaveManager.me.OrNull();
        PlayFabManager.me.OrNull()?.RecordStorePurchaseSpend(save, call.needLine, call._buyCount * call.needCount);
        if (call.typeName == UI_StoreHead.VipCard) call.headCom.OrNull()?.VipCardBought();
        ItemManager.me.OrNull()?.CreatLocalAndShowMoreTypeItems(reply, true);
        UI_PopBuy.CloseSet();
        if (call.needLine != PaidWithMoney && call.headCom is { } head)
        {
            save?.SetItemToLocal(call.needLine, call._buyCount * head._originPrice, add: false);
            if (call.typeName == Diamond && head._remain > 0) MinusLimitItemShow(head, call._buyCount);
        }
    }

    /// <summary>
    /// What is left of a row after a purchase: on its head, and in the snapshot's limits until the next one. The server
    /// counts every unit of the purchase against the day's limit, so the snapshot loses as many, or a page made again before
    /// the next snapshot would offer what the server refuses.
    /// </summary>
    private static void MinusLimitItemShow(UI_StoreHead head, int units)
    {
        head._remain = Math.Max(0, head._remain - units);
        if (head.IsAlive()) SetShowLimitItemRemain(head);
        if (SaveManager.me.OrNull()?.dic_DiaLimitStoreLine_Remain is { } limits && limits.TryGetValue(head._storItLine, out int left))
            limits[head._storItLine] = Math.Max(0, left - units);
    }

    private static void SetShowLimitItemRemain(UI_StoreHead head)
    {
        head.tx_remain?.Text = head._remain < 0 ? "" : LG.St("L_mall_box_left").Replace("[f1]", head._remain.ToString(CultureInfo.InvariantCulture));
        head.ob_offMask?.SetActive(head._remain == 0);
    }

    /// <summary>
    /// A row's purchase that the backend did not confirm. One paid with money says what a payment that was not delivered
    /// says; one paid with diamonds, which the server refused and charged nothing for, says only that it failed, not that a
    /// payment is still unfinished.
    /// </summary>
    public void PlayFab_StoreBuy_Failed(Call_BuyAPI_Param? call)
    {
        if (PlayFabManager.me is { b_storeGiftPackOutcomeUnknown: true })
            PaymentTexts.Prompt(PlayFabManager.StorePurchaseRecoveryErrorTerm);
        else if (call is not null && call.needLine != PaidWithMoney) Prompts.Term("L_mall_purchase_failed");
        else PaymentTexts.Prompt("L_mall_purchase_failed");
    }

    /// <summary>Buys the gift pack of a store line, and says how it ended.</summary>
    public void BuyGiftPackByLine(int line) => BuyGiftPackByLine(line, null);

    public void BuyGiftPackByLine(int line, Func<bool>? canContinue)
    {
        if (PlayFabManager.me.OrNull() is not { } client)
        {
            Prompts.Term("L_firstpay_store_not_ready");
            GiftPackPurchaseFinished?.Invoke(line, false);
            return;
        }

        if (!StoreGiftPackCatalog.TryGet(line, out var entry, out string error))
        {
            Prompts.Term(error);
            GiftPackPurchaseFinished?.Invoke(line, false);
            return;
        }

        if (canContinue?.Invoke() == false) return;
        client.Server_BuyStoreGiftPack(entry.PlayFabID, result =>
        {
            if (result is { Success: false, Said: false })
            {
                string term = result.ErrorTerm is { Length: > 0 } error ? error : "L_mall_purchase_failed";
                Prompts.Long(PaymentTexts.LocalizeError(term));
            }

            GiftPackPurchaseFinished?.Invoke(line, result.Success);
        }, null, canContinue);
    }

    /// <summary>Raises <see cref="GiftPackPurchaseFinished"/> for a gift pack's head only.</summary>
    public static void NotifyGiftPackPurchaseFinished(UI_StoreHead? head, string typeName, bool success)
    {
        if (head is not null && string.Equals(typeName, GiftPack, StringComparison.Ordinal))
            GiftPackPurchaseFinished?.Invoke(head._storItLine, success);
    }

    /// <summary>A diamond pack's purchase ended; the provider has shown the rewards and raised the balance.</summary>
    private static void OnMoneyPurchased(UI_StoreHead head, StorePaymentResult result)
    {
        if (!result.Success || !head.IsAlive()) return;
        head.ob_doubleMark?.SetActive(false);
        head.inStoreSameHead?.ob_doubleMark?.SetActive(false);
    }

    /// <summary>What a row says when its price cannot be paid: the general term reads as gold, so diamonds have their own.</summary>
    internal static string ShortOfTerm(int priceItem) => priceItem == ItemIds.Diamond ? "L_mall_need_diamonds" : "L_needitemno";
}
