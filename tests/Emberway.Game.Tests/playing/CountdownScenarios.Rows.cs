namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Forge;
using Emberway.Game.Forge;
using Emberway.Game.Progression.Supply;
using Emberway.Game.Store;
using Emberway.Rules.Arena;
using Emberway.Rules.Progression.Supply;
using Emberway.Rules.Session;
using Emberway.Testing.Scenario;

// Each countdown, as the lobby's own entries lead to it.
public sealed partial class CountdownScenarios
{
    private static readonly Countdown[] Countdowns =
    [
        new("supply_line", ["btn_out_supply"], "MP_SupplyLine/tx_countdown", SupplyLineEnd, 1,
            game => Seconds(game.TextOf("MP_SupplyLine/tx_countdown")) > 3600,
            Ready: _ => Engine.Scenes.Scenes.Find<UI_SupplyLine>() is { serverState: not null }),
        new("arena_day", ["btn_out_mainRoleEdit"], "M_Arena/tx_settlementCountdown",
            game => ArenaSimulationRules.GetNextDailySettlementUnixSeconds(Now(game)), 1,
            game => Seconds(game.TextOf("M_Arena/tx_settlementCountdown")) > 23 * 3600,
            Ready: game => Seconds(game.TextOf("M_Arena/tx_settlementCountdown")) is not null && !game.Shows("mask_loading")),
        new("mall_daily", ["btn_out_mall"], "head_daily/tx_note", NextMidnight, 60,
            game => Seconds(game.TextOf("head_daily/tx_note")) > 23 * 3600,
            Ready: _ => StoreGiftPackCatalog.MallScheduleSecondsLeft > 0),
        new("forge_upgrade", ["M_ForgePanel/Progress"], "Timer", ForgeUpgradeEnd, 1,
            game => game.Shows("OverUpgrade"), Ready: PayTheUpgrade),
        new("forge_upgrade_lobby", [], "M_ForgePanel/Progress/tx_remainDate", ForgeUpgradeEnd, 1,
            game => game.Shows("M_ForgePanel/Progress/obj_upgradeCaption"), InLobby: PayTheUpgradeAndClose),
    ];

    /// <summary>Pays the upgrade on its popup and goes back to the lobby, where the forge's button counts it down.</summary>
    private static void PayTheUpgradeAndClose(Scenario game)
    {
        game.Tap("M_ForgePanel/Progress");
        game.WaitUntil(() => PayTheUpgrade(game), seconds: 30);
        game.Tap(FrontClose()!);
        game.WaitUntil(() => game.Shows("M_ForgePanel/Progress/tx_remainDate"));
    }

    /// <summary>Pays the upgrade's steps, each once the one before has been taken, until its timer runs.</summary>
    private static bool PayTheUpgrade(Scenario game)
    {
        if (game.Shows("StartUpgrade") && game.Link.IsQuiet) game.Tap("StartUpgrade");
        return game.Shows("Slider_Timer") && game.Link.IsQuiet;
    }

    /// <summary>
    /// The upgrade's end: the server's once the forge's upload has brought it, until then the end that the upload will claim,
    /// which the server takes as long as its clock has not passed it.
    /// </summary>
    private static long ForgeUpgradeEnd(Scenario game) =>
        game.OnServer(call => call.Section<ForgeAccount>().state?.forgeUpgradeFinishUnixSeconds ?? 0) is > 0 and var end ? end
            : ForgeLoopController.me!.State.forgeUpgradeFinishUnixSeconds;

    private static long Now(Scenario game) => game.ServerClock.Now.ToUnixTimeSeconds();

    private static long NextMidnight(Scenario game) => ServerDay.EndUnixSeconds(ServerDay.Number(game.ServerClock.Now.UtcDateTime));

    private static long SupplyLineEnd(Scenario game) => game.OnServer(call =>
    {
        int length = call.Tables.Find<SupplyLineData>(SupplyLineData.TableName)!.previewDurationSeconds;
        return SupplyLineRules.CycleEndsAt(SupplyLineRules.CycleNumber(call.NowSeconds, length), length);
    });
}
