namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Forge;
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
            Ready: game => game.Shows("currentRankDivider") && !game.Shows("mask_loading")),
        new("mall_daily", ["btn_out_mall"], "head_daily/tx_note", NextMidnight, 60,
            game => Seconds(game.TextOf("head_daily/tx_note")) > 23 * 3600,
            Ready: _ => StoreGiftPackCatalog.MallScheduleSecondsLeft > 0),
        new("forge_upgrade", ["M_ForgePanel/Progress", "StartUpgrade", "StartUpgrade", "StartUpgrade"], "Timer",
            game => game.OnServer(call => call.Section<ForgeAccount>().upgrade.finishAt), 1,
            game => game.Shows("OverUpgrade"), Ready: game => game.Shows("Slider_Timer")),
    ];

    private static long Now(Scenario game) => game.ServerClock.Now.ToUnixTimeSeconds();

    private static long NextMidnight(Scenario game) => ServerDay.EndUnixSeconds(ServerDay.Number(game.ServerClock.Now.UtcDateTime));

    private static long SupplyLineEnd(Scenario game) => game.OnServer(call =>
    {
        int length = call.Tables.Find<SupplyLineData>(SupplyLineData.TableName)!.previewDurationSeconds;
        return SupplyLineRules.CycleEndsAt(SupplyLineRules.CycleNumber(call.NowSeconds, length), length);
    });
}
