/*
 * Carries the outcome of provider calls to their callbacks, on a shared base of success, message
 * and code, and the input of a share request.
 */
namespace Emberway.Game.Session.Sdk;

public enum LoginMethod { Guest, PlayFab, DouyinMini, WechatMini, BiliMini, GooglePlay, AppleSignIn }

public enum AdType { Rewarded, Interstitial, Banner }

public record SdkResult(bool Success, string ErrorMsg = "", int ErrorCode = 0)
{
    public static SdkResult Ok() => new(true);

    public static SdkResult Fail(string msg, int code) => new(false, msg, code);
}

public sealed record LoginResult(
    bool Success, LoginMethod Method, string PlatformId, string Code = "", string ErrorMsg = "", int ErrorCode = 0)
    : SdkResult(Success, ErrorMsg, ErrorCode);

/// <summary>
/// A zero code alone does not mean success: the Google provider reports a video closed early as
/// Success false with code 0, and a failed one with -1003.
/// </summary>
public sealed record AdResult(bool Success, AdType AdType, bool Rewarded, string ErrorMsg = "", int ErrorCode = 0)
    : SdkResult(Success, ErrorMsg, ErrorCode);

/// <summary>
/// The second argument is the product id, so pass a failure's message by name.
/// </summary>
public sealed record PurchaseResult(
    bool Success, string ProductId, string TransactionId = "", string Receipt = "", string ErrorMsg = "", int ErrorCode = 0)
    : SdkResult(Success, ErrorMsg, ErrorCode);

public sealed class ShareRequest
{
    public string Title { get; set; } = "";
    public string Description { get; set; } = "";
    public string ImageUrl { get; set; } = "";
    public string Query { get; set; } = "";
}
