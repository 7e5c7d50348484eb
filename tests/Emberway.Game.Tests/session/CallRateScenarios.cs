namespace Emberway.Game.Tests.Session;

using Emberway.Backend.Hosting;
using Emberway.Engine.App;
using Emberway.Game.Forge;
using Emberway.Game.Tests.Playing;
using Emberway.Rules.Data;
using Emberway.Rules.Platform;
using Emberway.Testing;

/// <summary>
/// How often a player's game calls the server in each state that it is left in: a quiet lobby, auto forge, each page left
/// open, out of focus, minimised, across the server's midnight, with the link down, and with every call refused for a
/// while in each way that the game handles. A read that calls again on every frame, or a retry that does not wait longer
/// each time, shows as a function over its bound.
/// </summary>
public sealed class CallRateScenarios : SpareCurrencyScenario
{
    /// <summary>Calls a minute that no function may pass unless it is paced by the fight below.</summary>
    private const double QuietBound = 3;

    /// <summary>What the fight sets the pace of: the position is saved after each wave, and the trackers hear of each.</summary>
    private static readonly Dictionary<string, double> FightPaced = new()
    {
        ["SaveLobbyMainlineProgress"] = 15, ["/trackdata/trackEvent"] = 20, ["UpLoadCoins"] = 6, ["ForgeSync"] = 15,
    };

    /// <summary>The lobby's entries whose pages are left open, with the tabs tapped after them.</summary>
    private static readonly string[][] Pages =
    [
        ["btn_out_task"], ["btn_out_autoIncome"], ["btn_out_onlineRewards"], ["btn_out_dayLevelReward"], ["btn_out_7day"],
        ["btn_out_mail"], ["btn_out_passReward"], ["btn_out_supply"], ["btn_out_camp"], ["btn_out_hero"], ["btn_out_skills"],
        ["btn_out_skills", "tab_pets"], ["btn_out_skills", "tab_tech"], ["btn_out_skillTraining"], ["btn_out_mall"],
        ["btn_out_mainRoleEdit"], ["btn_out_other"], ["btn_out_piggyBank"], ["btn_out_firstPay"], ["Btn_DiaAttUp"],
    ];

    public static TheoryData<string> Rows => new(
        ["quiet", "auto forge", "unfocused", "minimised", "midnight", "down", "429", "503", "400", "401", "500", "1342",
            "script error", .. Pages.Select(taps => string.Join(' ', taps))]);

    [Theory]
    [MemberData(nameof(Rows))]
    public void No_function_is_called_more_often_than_its_bound(string row)
    {
        Game.FrameTime = 0.1;
        EveryScreenScenarios.ArrangeEverythingToSpend(Game);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, 100_000));
        // Five minutes before the server's midnight (UTC+8), from the scenario's 10:00 there.
        if (row == "midnight") Game.PassTime(TimeSpan.FromHours(13) + TimeSpan.FromMinutes(55));
        StartAt(5, 11);
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        Game.Run(5);
        double minutes = row == "quiet" ? 30 : 10;
        int first = Game.Link.Sent.Count;
        if (Pages.FirstOrDefault(taps => string.Join(' ', taps) == row) is { } page)
        {
            foreach (string tap in page)
            {
                Game.Tap(tap);
                Game.Run(2);
            }
            Game.Run(minutes * 60);
        }
        else minutes = Play(row, minutes);

        var over = Game.Link.Sent.Skip(first).GroupBy(call => call.Name)
            .Select(calls => (calls.Key, PerMinute: calls.Count() / minutes))
            .Where(calls => calls.PerMinute > FightPaced.GetValueOrDefault(calls.Key, QuietBound))
            .Select(calls => $"{calls.Key} {calls.PerMinute:0.#} a minute").ToList();
        if (row == "auto forge") Assert.True(Game.Link.CallsTo("ForgeSync").Count > minutes, "auto forge hardly ran");
        Assert.True(over.Count == 0, $"{row}: {string.Join(", ", over)}");
    }

    /// <summary>
    /// Plays the row's state for its minutes; a fault of the link or a refusal holds for the first half. Returns the minutes
    /// in which the game ran its frames, and so could call.
    /// </summary>
    private double Play(string row, double minutes)
    {
        Game.Link.Rule = row switch
        {
            "down" => _ => Fault.Unreachable,
            "429" => _ => Fault.TooManyRequests,
            "503" => _ => Fault.Unavailable,
            _ => null,
        };
        (int Status, BackendErrorCode Code)? refusal = row switch
        {
            "400" => (400, BackendErrorCode.InvalidParams),
            "401" => (401, BackendErrorCode.NotAuthenticated),
            "500" => (500, BackendErrorCode.InternalServerError),
            "1342" => (429, BackendErrorCode.APIConcurrentRequestLimitExceeded),
            _ => null,
        };
        if (refusal is var (status, code))
        {
            Game.Link.Mangler = (_, _) =>
                ServerReply.Refuse(new PlayFabError { HttpCode = status, Error = code, ErrorMessage = "Refused for a while" });
        }
        if (row == "script error")
        {
            Game.Link.Mangler = (_, _) => ServerReply.Ok(
                new ExecuteCloudScriptResult { Error = new ScriptError { Error = "JavascriptException", Message = "Refused for a while" } });
        }
        if (Game.Link.Rule is not null || Game.Link.Mangler is not null) Game.AllowError("");

        switch (row)
        {
            case "auto forge":
                ForgeLoopController.me!.RequestStartContinuousForge([], false, [], 1, (started, refusal) => Assert.True(started, refusal));
                break;
            case "unfocused":
                App.SetFocus(false);
                break;
            case "minimised":
                // A minimised window steps no frame; back, the game plays five minutes of the time away within seconds.
                Game.MinimiseFor(TimeSpan.FromMinutes(minutes - 1));
                Game.Run(60);
                return 1;
        }
        // Each page is opened once while the calls fail, so that its read fails too: a read that then tries again and
        // again without a growing wait shows.
        if (Game.Link.Rule is not null || Game.Link.Mangler is not null) Tour();
        for (int minute = 0; minute < minutes; minute++)
        {
            if (minute == minutes / 2) (Game.Link.Rule, Game.Link.Mangler) = (null, null);
            Game.Run(60);
        }
        return minutes;
    }

    /// <summary>Opens each page for a moment and closes it again.</summary>
    private void Tour()
    {
        foreach (string[] taps in Pages.Where(taps => taps.Length == 1))
        {
            // A refusal that ends the session leaves the lobby for the login, whose popup says so.
            if (!Game.IsInLobby || Game.Shows("MP_PopCom")) return;
            Game.Tap(taps[0]);
            Game.Run(3);
            CloseEverything();
        }
    }
}
