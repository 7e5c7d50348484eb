namespace Emberway.Rules.Store;

/// <summary>One real-money purchase, as a page asks the payment service for it.</summary>
/// <param name="InternalProductID">The pack's or the diamond row's playfabID.</param>
/// <param name="StoreItemLine">The row of the store that is bought.</param>
/// <param name="ProductType"><see cref="GiftPack"/>, <see cref="Money"/> or <see cref="VipCard"/>.</param>
/// <param name="PurchaseFunction">The backend function that fulfils it.</param>
public sealed record StorePaymentRequest(
    string InternalProductID, int StoreItemLine, string ProductType, string PurchaseFunction, int BuyCount = 1)
{
    public const string GiftPack = "giftPack";
    public const string Money = "money";
    public const string VipCard = "vipCard";
}
