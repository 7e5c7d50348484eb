namespace Emberway.Backend.Store;

using Emberway.Backend.Frame;
using Emberway.Backend.Progression;
using Emberway.Rules.Data;
using Emberway.Rules.Progression;
using Emberway.Rules.Session;

/// <summary>
/// "BuyADBox": the store's four daily boxes. An ad view is the game's word, so each box is bounded by its daily count. A claim
/// carries an operation id, so that a resend after a lost reply gets the first reply and grants nothing more.
/// </summary>
internal static class AdBoxFunctions
{
    private const string ShortOfDiamonds = "balance_too_low", PriceChanged = "price_changed";

    /// <param name="IdleSeconds">Above 0, the box pays that much time of the account's idle gold rate in place of a count.</param>
    public sealed record Box(int DailyClaims, int ItemID, int Count, bool PaidWithDiamonds = false, int IdleSeconds = 0);

    public static readonly IReadOnlyDictionary<string, Box> Boxes = new Dictionary<string, Box>(StringComparer.Ordinal)
    {
        ["ADBox_gold"] = new(6, ItemIds.Gold, 0, IdleSeconds: IdleIncome.GoldBoxSeconds),
        ["ADBox_diamond"] = new(6, ItemIds.Diamond, 20),
        ["ADBox_tiliAD"] = new(5, ItemIds.Stamina, 30),
        ["ADBox_tiliDiamond"] = new(10, ItemIds.Stamina, 30, PaidWithDiamonds: true),
    };

    /// <summary>The price of the next stamina bought with diamonds: 100 for the day's first, 1000 for its tenth.</summary>
    public static int DiamondPrice(int left) => (11 - left) * 100;

    public static int Left(Call call, string typeID) =>
        Boxes.TryGetValue(typeID, out var box)
            ? Math.Max(0, box.DailyClaims - call.Section<StoreState>().BoughtToday(typeID, call.Today))
            : 0;

    // What is left of each box today, for the game's saved-time record at login.
    [LoginElement(0, "dailyPackage.saveTime.ADBox_gold")]
    private static object GoldLeft(Call call) => new { _noCDCountRemain = Left(call, "ADBox_gold") };

    [LoginElement(0, "dailyPackage.saveTime.ADBox_diamond")]
    private static object DiamondLeft(Call call) => new { _noCDCountRemain = Left(call, "ADBox_diamond") };

    [LoginElement(0, "dailyPackage.saveTime.ADBox_tiliAD")]
    private static object StaminaByVideoLeft(Call call) => new { _noCDCountRemain = Left(call, "ADBox_tiliAD") };

    [LoginElement(0, "dailyPackage.saveTime.ADBox_tiliDiamond")]
    private static object StaminaByDiamondsLeft(Call call) => new { _noCDCountRemain = Left(call, "ADBox_tiliDiamond") };

    /// <summary>
    /// Besides the first reply, a claim states the balances of the box's item and of diamonds as they are now, which a game
    /// that sent it again after a lost reply takes in place of adding the grant that another reply may have brought in.
    /// </summary>
    [CloudFunction("BuyADBox")]
    private static object? BuyADBox(Call call)
    {
        string typeID = call.Args.Text("rc_typeID");
        var outcome = call.Once(call.Args.Id("rc_operationId"), () => Claim(call, typeID), accepted: reply => reply.success);
        // A stamina box that the account's diamonds do not pay for, as after another device spent them, or whose price is now
        // above the one that the game showed, names the diamonds and the boxes left, with the day they are left of, so that the
        // game shows why and does not close the box; any other refusal is a null.
        if (!outcome.success)
        {
            return outcome.remain <= 0 ? null : new
            {
                outcome.success, error = outcome.priceChanged ? PriceChanged : ShortOfDiamonds, outcome.remain, outcome.day,
                itemBalances = call.BalancesOf([ItemIds.Diamond]),
            };
        }

        return new
        {
            outcome.success, outcome.item, outcome.remain, outcome.diamonds, outcome.day,
            itemBalances = call.BalancesOf([Boxes[typeID].ItemID, ItemIds.Diamond]),
        };
    }

    private static BoxReply Claim(Call call, string typeID)
    {
        int left = Left(call, typeID);
        if (!Boxes.TryGetValue(typeID, out var box) || left <= 0) return new BoxReply();
        // The game states the price that it showed, from the count that it had at login: the account's other device may have
        // claimed some of the day's boxes since, each dearer than the last, and the player is never charged more than shown.
        // An older game states none.
        if (box.PaidWithDiamonds && call.Args.Int("rc_price", -1) is >= 0 and int shown && DiamondPrice(left) > shown)
            return new BoxReply { remain = left, day = call.Today, priceChanged = true };
        if (box.PaidWithDiamonds && !call.Account.Items.TrySpend(ItemIds.Diamond, DiamondPrice(left)))
            return new BoxReply { remain = left, day = call.Today };

        // The gold box pays as the idle income would for its time, at the rate that the mainline and research have made.
        int pays = box.IdleSeconds > 0 ? IdleIncome.Gold(IdleIncomeTerms.Of(call).GoldPerSecond, box.IdleSeconds) : box.Count;

        // The game asks before a box of stamina fills it past its cap; what lies past it goes to waste on both sides.
        call.Account.Items.Add(box.ItemID, pays);
        call.Section<StoreState>().CountOf(typeID).Add(1, call.Today, ServerDay.WeekNumber(call.Now));
        return new BoxReply
        {
            success = true, item = [$"{box.ItemID}|{pays}"], remain = left - 1,
            diamonds = call.Account.Items.Count(ItemIds.Diamond), day = call.Today,
        };
    }

    public sealed class BoxReply
    {
        public bool success;
        public string[] item = [];
        public int remain;
        public int diamonds;

        /// <summary>
        /// The server day that the claim was counted off, or that a refusal's boxes left are of; none in a receipt kept before
        /// it was noted. A resend answered after midnight names the day before, whose count the new day's boxes do not share.
        /// </summary>
        public int day;

        /// <summary>Refused: the price that the game showed is below the server's now.</summary>
        public bool priceChanged;
    }
}
