namespace Emberway.Game.Store.Payment;

using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;

/// <summary>What a failed payment tells the player: "code:CODE [reason]", a line break, and the reason's text.</summary>
public static class PaymentTexts
{
    /// <summary>How every failure text of a payment begins.</summary>
    public const string CodePrefix = "code:";

    private static readonly (string[] Reasons, string English, string Chinese)[] BuiltIn =
    [
        (["payment_cancelled"], "Payment cancelled.", "支付已取消。"),
        (["preparation_cancelled"], "The purchase page closed or the product changed. This payment was cancelled.",
            "购买页面已退出或商品状态已变化，本次付款已取消。"),
        (["preparation_timeout"], "Payment data preparation timed out. Check your connection and retry. No payment was started.",
            "支付数据准备超时，请检查网络后重试，本次尚未发起付款。"),
        (["payment_wait_timeout", "request_timeout"],
            "The payment service did not respond in time. Check your connection and retry. Do not pay again if already charged.",
            "等待支付服务返回超时，请检查网络后重试。若已付款，请勿重复付款。"),
        (["provider_missing", "provider_not_ready", "metadata_not_ready"],
            "The payment component or product data is not ready. Retry later.", "支付组件或商品信息未就绪，请稍后重试。"),
        (["purchase_in_progress", "wallet_busy"], "A previous purchase or reward sync is still in progress. Please wait.",
            "上一笔购买或奖励同步仍在处理中，请稍候。"),
        (["invalid_product", "invalid_request", "product_config_mismatch", "quantity_not_supported"],
            "The product or quantity configuration does not match. Contact support with this screenshot.",
            "商品或购买数量配置不匹配，请截图联系客服。"),
        (["purchase_not_available", "product_disabled", "condition_not_met", "purchases_closed"],
            "This product is not currently available or its purchase requirements are not met.", "该商品当前未开放购买或购买条件未满足。"),
        (["purchase_limit_reached", "already_purchased"], "This product is already owned or its purchase limit has been reached.",
            "该商品已购买或已达到购买上限。"),
        (["session_changed", "login_required"],
            "The purchase account changed or login expired. Sign in with the original purchasing account.",
            "购买账号已变更或登录已失效，请使用原购买账号重新登录。"),
        (["store_sync_failed"], "Store data synchronization is unfinished. Check your connection and retry later.",
            "商城数据尚未同步完成，请检查网络后稍后重试。"),
        (["request_exception", "playfab_request_failed"],
            "Could not reach the game service. Check your connection and retry. Do not pay again if already charged.",
            "连接游戏服务失败，请检查网络后重试。若已付款，请勿重复付款。"),
        (["order_not_created"],
            "Could not reach the game service, so no order was made and nothing was charged. Check your connection and retry.",
            "连接游戏服务失败，订单未创建，未产生扣款。请检查网络后重试。"),
        (["order_not_kept"],
            "The game could not save to this device, so no order was made and nothing was charged. Free some storage space and retry.",
            "游戏无法写入本机存储，订单未创建，未产生扣款。请清理存储空间后重试。"),
        (["native_purchase_failed"],
            "The payment provider did not confirm the order. Contact support with this code. Do not pay again if already charged.",
            "支付平台未确认订单，请按返回码联系客服。若已付款，请勿重复付款。"),
        (["payment_pending"], "Google payment confirmation is pending. Retry later; do not pay again.",
            "Google 订单仍待付款确认，请稍后重试，勿重复付款。"),
        (["payment_not_purchased"], "The order is unpaid or cancelled; rewards cannot be delivered.", "订单尚未付款或已取消，无法发放奖励。"),
        (["google_billing_configuration_error"],
            "Google Play rejected this billing request. Check the app billing configuration and the purchasing account's "
            + "license-testing eligibility.", "Google Play 拒绝了本次结算请求，请检查应用结算配置和实际付款账号的许可测试资格。"),
        (["backend_not_ready", "product_config_unavailable", "google_config_unavailable", "ambiguous_google_sku"],
            "Server payment configuration is not ready. Contact support with this screenshot.", "服务端支付配置未就绪，请截图联系开发者检查配置。"),
        (["cloudscript_error"],
            "The game server failed while processing the order. Contact support with this screenshot; do not pay again.",
            "游戏服务端处理订单时出错，请截图联系开发者，勿重复付款。"),
        (["response_missing", "response_too_large", "invalid_delivery_status"],
            "The payment service returned invalid data. Contact support with this screenshot; do not pay again.",
            "支付服务返回数据异常，请截图联系客服，勿重复付款。"),
        (["authority_sync_failed", "native_confirmation_failed"],
            "Server delivery is confirmed, but client synchronization is unfinished. Retry later; do not pay again.",
            "奖励已在服务端确认，客户端同步尚未完成，请稍后重试，勿重复付款。"),
    ];

    private const string DefaultEnglish =
        "Payment or reward processing is unfinished. Retry later; if it persists, contact support with this screenshot. Do not pay again.";
    private const string DefaultTerm = "L_payment_default";

    /// <summary>What the player reads when he cancels a payment himself.</summary>
    public const string PlayerCancelTerm = "L_payment_payment_cancelled";
    private const string DefaultChinese = "支付或奖励处理尚未完成，请稍后重试；持续失败请截图联系客服，勿重复付款。";

    /// <summary>The older terms that stand for a reason.</summary>
    private static readonly Dictionary<string, string> TermReasons = new(StringComparer.Ordinal)
    {
        ["L_mall_daily_limit"] = "purchase_limit_reached",
        ["L_mall_purchase_failed"] = "payment_failed",
        ["L_mall_processing"] = "purchase_in_progress",
        ["L_guanjiabuying"] = "purchase_in_progress",
        ["L_mall_purchase_unavailable"] = "provider_not_ready",
        ["L_mall_sync_failed"] = "store_sync_failed",
        ["L_mall_invalid_product"] = "invalid_product",
    };

    /// <summary>Reasons for opening no order that have a text of their own, none warning of paying twice.</summary>
    private static readonly HashSet<string> SaleRefusals = new(StringComparer.Ordinal)
    {
        "purchase_not_available", "product_disabled", "condition_not_met", "purchases_closed", "purchase_limit_reached",
        "already_purchased", "session_changed", "login_required", "invalid_product", "product_config_mismatch",
    };

    /// <summary>The server's other names for some of them.</summary>
    private static readonly Dictionary<string, string> RefusalAliases = new(StringComparer.Ordinal)
    {
        ["product_not_found"] = "invalid_product",
        ["product_config_invalid"] = "product_config_mismatch",
    };

    /// <summary>
    /// The reason shown when the server opened no order: its own where it has a text, such as a pack at its limit, and else
    /// that the product cannot be bought now (a stage not reached, a bank not full, an account that may not buy). Nothing
    /// was charged, so the text never warns of paying twice.
    /// </summary>
    public static string RefusalReason(string? serverReason)
    {
        string reason = serverReason?.Trim() ?? "";
        if (RefusalAliases.TryGetValue(reason, out string? alias)) return alias;
        return SaleRefusals.Contains(reason) ? reason : "purchase_not_available";
    }

    /// <summary>
    /// Whether a failure is the server's refusal to open an order for a product at its limit or owned already: nothing was
    /// charged, and the limits that the game holds are older than the server's.
    /// </summary>
    public static bool IsLimitRefusal(string? term) =>
        term is not null && term.StartsWith(CodePrefix, StringComparison.Ordinal)
        && (term.Contains("[purchase_limit_reached]", StringComparison.Ordinal)
            || term.Contains("[already_purchased]", StringComparison.Ordinal));

    /// <summary>
    /// The reason shown when the server refuses a paid order's delivery. A pack that the tables no longer hold leaves the
    /// order open, still paid, and it is delivered once they hold it again: its text says the purchase is unfinished and not
    /// to pay again. Any other refusal is of a token that is no paid order of the product.
    /// </summary>
    public static string DeliveryRefusalReason(string? serverError) =>
        serverError?.Trim() == "product_config_invalid" ? DeliveryDeferred : "payment_not_purchased";

    /// <summary>A paid order whose delivery waits on the tables; it says the default text, which warns against paying again.</summary>
    private const string DeliveryDeferred = "delivery_deferred";

    /// <param name="code">A server's error code; without one the text says "CLIENT_" and the reason.</param>
    public static string FormatError(string? code, string reason)
    {
        string term = "L_payment_" + reason, text = LG.St(term);
        // A reason with no text of its own says the default one, in the player's language where there is one.
        if ((string.IsNullOrWhiteSpace(text) || text == term) && !HasBuiltInText(reason)) (term, text) = (DefaultTerm, LG.St(DefaultTerm));
        if (string.IsNullOrWhiteSpace(text) || text == term) text = BuiltInText(reason);
        return $"{CodePrefix}{(string.IsNullOrEmpty(code) ? "CLIENT_" + reason : code)} [{reason}]\n{text}";
    }

    /// <summary>What a store page shows for a failure term.</summary>
    public static string LocalizeError(string? term)
    {
        if (term is null) return "";
        if (term.StartsWith(CodePrefix, StringComparison.Ordinal)) return term;
        return TermReasons.TryGetValue(term, out string? reason) ? FormatError(null, reason) : LG.St(term);
    }

    /// <summary>
    /// Shows a failure term as a toast. A formatted failure stays four seconds, long enough to read its code and whether to
    /// pay again; a plain term, such as the player's own cancel, the usual second.
    /// </summary>
    public static void Prompt(string? term)
    {
        string text = LocalizeError(term);
        if (text.StartsWith(CodePrefix, StringComparison.Ordinal)) Prompts.Long(text);
        else Prompts.Plain(text);
    }

    private static bool HasBuiltInText(string reason) => BuiltIn.Any(row => row.Reasons.Contains(reason));

    private static string BuiltInText(string reason)
    {
        bool chinese = PlayFabManager.language is "Chinese" or "Chinese (Taiwan)";
        foreach (var (reasons, english, chineseText) in BuiltIn)
            if (reasons.Contains(reason)) return chinese ? chineseText : english;
        return chinese ? DefaultChinese : DefaultEnglish;
    }
}
