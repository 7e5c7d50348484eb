namespace Emberway.Game.Tests.Playing;

using Emberway.Testing.Scenario;

// What claims: each may be taken once, so the claim that comes second is paid nothing.
public sealed partial class TwoDeviceScenarios
{
    private static readonly Both[] ClaimRows =
    [
        // The page sends its claims as it closes.
        new("online", "ClaimOnlineRewardsBatch", ["btn_out_onlineRewards"], ["Reward_1/btn_claim"], Once: true,
            After: game => CloseTheReward(game, "MP_OnlineRewards/btn_close")),
        new("sign_in", "GetDailyPackage", ["btn_out_7day"], ["day_01"], Once: true),
        new("mail", "MailItemTake", ["btn_out_mail", "mail_0"], ["btn_take"], Once: true),
        new("day_level", "GetDayLevelReward", ["btn_out_dayLevelReward"], ["reward_01/btn_Claimed"], Once: true),
        new("pass", "GetPassReward", ["btn_out_passReward"], ["btn_claimAll"], Once: true),
        new("supply_line", "ClaimSupplyLineFreeStage", ["btn_out_supply"], ["stage_01/btn_claim"], Once: true),
        new("daily_task", "OverTaskMain", ["btn_out_task", "btn_pageDaily"], ["daily_0/btn_complet"], Once: true,
            After: DoubleTapScenarios.CloseTheTasks, PaysItself: true),
        new("idle_income", "GetAllAutoItem", ["btn_out_autoIncome"], ["btn_collect"], Once: true, ShowsAhead: true),
    ];

    /// <summary>The reward that the taps brought dismissed, and the page closed.</summary>
    private static void CloseTheReward(Scenario game, string close)
    {
        game.WaitUntil(() => !game.Shows("maskCanvas"));
        if (game.Shows("MP_ItemShow/buttonOK")) game.Tap("MP_ItemShow/buttonOK");
        game.Tap(close);
    }
}
