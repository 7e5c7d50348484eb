namespace Emberway.Game.Tests.Playing;

using Emberway.Core.Json;
using Emberway.Engine.Input;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Testing;
using Emberway.Testing.Scenario;

/// <summary>
/// A claim whose reply is on its way: Esc, pressed and pressed again meanwhile, reaches nothing under the claim's wait, and
/// once the reply is in the claim has paid once, alike on both sides.
/// </summary>
public sealed partial class WayOutScenarios
{
    /// <param name="Open">The taps from the lobby to the page.</param>
    /// <param name="Claim">The claim's button.</param>
    private sealed record HeldClaim(string Name, string[] Open, string Claim);

    private static readonly HeldClaim[] HeldClaims =
    [
        new("task", ["btn_out_task", "btn_pageDaily"], "daily_0/btn_complet"),
        new("idle", ["btn_out_autoIncome"], "btn_collect"),
        new("online", ["btn_out_onlineRewards"], "Reward_1/btn_claim"),
        new("daylevel", ["btn_out_dayLevelReward"], "reward_01/btn_Claimed"),
        new("signin", ["btn_out_7day"], "day_01"),
        new("mail", ["btn_out_mail", "mail_0"], "btn_take"),
        new("pass", ["btn_out_passReward"], "btn_claimAll"),
        new("supply", ["btn_out_supply"], "stage_01/btn_claim"),
        new("training_gift", ["btn_out_skillTraining", "btn_gifts"], "btn_claim"),
    ];

    [Fact]
    public void EscWhileAClaimIsAnsweredLeavesItsPageAndThenItPaysOnce()
    {
        var faults = new List<string>();
        OpenWithCurrenciesToSpare(null, null, [], null);
        rest = Now();
        foreach (var claim in HeldClaims)
        {
            try
            {
                faults.AddRange(ClaimHeld(claim).Select(fault => $"{claim.Name}: {fault}"));
            }
            catch (ScenarioException failure)
            {
                faults.Add($"{claim.Name}: could not be played: {failure.Message.Split('\n')[0]}");
                Game.Link.Rule = null;
            }
            CloseEverything();
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>
    /// A claim whose every answer is lost ends in the prompt to log in again, which nothing but its button closes: Esc leaves
    /// it, and the login that it leads to brings the claim, sent under one operation however often it went.
    /// </summary>
    [Fact]
    public void EscOnThePromptOfAClaimThatGaveUpLeavesItAndTheLoginItLeadsToBringsTheClaim()
    {
        var faults = new List<string>();
        OpenWithCurrenciesToSpare(null, null, ["btn_out_7day"], game => game.Shows("day_01"));
        Game.AllowError("重试放弃");
        Game.Link.Rule = call => call.Name == "GetDailyPackage" ? Fault.LoseReply : Fault.None;
        Game.Tap("day_01");
        Game.WaitUntil(() => Game.ShowsText(LG.St("L_tip_networker")), seconds: 400);
        Game.Link.Rule = null;
        for (int press = 1; press <= 2; press++)
        {
            Game.Press(Key.Escape);
            Game.Run(0.5);
            if (!Game.Shows("MP_PopCom/buttonOK")) faults.Add($"Esc {press} closed the prompt to log in again");
        }
        var sends = Game.Link.CallsTo("GetDailyPackage");
        if (sends.Select(call => call.Parameters.Get("rc_operationId").Text()).Distinct().Count() != 1)
            faults.Add($"its {sends.Count} sends went under more than one operation");
        Game.Tap("MP_PopCom/buttonOK");
        Game.WaitUntil(() => Game.Shows("btn_bigAnonymous"), seconds: 30);
        Game.Tap("btn_bigAnonymous");
        Game.EnterLobby();
        var held = Held();
        faults.AddRange(held.Where(item => item.Value.Server != item.Value.Game)
            .Select(item => $"item {item.Key} is {item.Value.Server} on the server and {item.Value.Game} in the game"));
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    private List<string> ClaimHeld(HeldClaim claim)
    {
        var faults = new List<string>();
        foreach (string tap in claim.Open) Tap(tap);
        var before = Held();
        int sent = Game.Link.Sent.Count;
        var release = HoldReplies();
        Game.Tap(claim.Claim);
        Game.Run(0.5);
        string[] claimed = [.. Game.Link.Sent.Skip(sent).Select(call => call.Name).Where(name => !name.StartsWith('/')).Distinct()];
        bool masked = UIManager.openWait;
        for (int press = 1; press <= 2; press++)
        {
            var waiting = Now();
            Game.Press(Key.Escape);
            Game.Run(0.5);
            var pressed = Now();
            string[] closed = [.. waiting.Panels.Split(',').Except(pressed.Panels.Split(','))];
            // Under the wait Esc reaches nothing; a claim that the device pays at once and journals leaves its page to Esc,
            // which closes what is in front, as its close button would.
            if (masked ? pressed != waiting : closed.Length > 1 || pressed.Panels.Split(',').Except(waiting.Panels.Split(',')).Any())
                faults.Add($"Esc {press} while [{string.Join(",", claimed)}] was out turned [{waiting.Panels}] into [{pressed.Panels}]");
            if (UIManager.openWait != masked) faults.Add($"Esc {press} while the claim was out {(masked ? "took the wait down" : "put a wait up")}");
        }
        release();
        Game.WaitUntil(() => Game.Link.IsQuiet && !UIManager.openWait, seconds: 20);
        Game.Run(1);
        CloseEverything();
        faults.AddRange(MovedApart(before, Held()));
        faults.AddRange(claimed.Where(name => Game.Link.CallsTo(name).Count(call => Game.Link.Sent.IndexOf(call) >= sent) > 1)
            .Select(name => $"{name} was sent more than once"));
        return faults;
    }

    /// <summary>
    /// Every request of that name (or, without one, of the game's own functions) from now on reaches the server at once, and
    /// its reply is held until the returned action lets it, and every later one, through.
    /// </summary>
    private Action HoldReplies(string? name = null)
    {
        bool Held(SentCall call) => name is null ? !call.Name.StartsWith('/') : call.Name == name;
        Game.Link.Rule = call => Held(call) ? Fault.Delay : Fault.None;
        Game.Link.LongestDelay = 0.01;
        void Hold(SentCall call)
        {
            if (Held(call)) Game.Link.LongestDelay = TimeSpan.FromDays(1).TotalSeconds;
        }
        Game.Link.Delivered += Hold;
        return () =>
        {
            Game.Link.Delivered -= Hold;
            Game.Link.Rule = null;
            Game.Link.LongestDelay = 0.01;
            Game.Link.Pump(TimeSpan.FromDays(1).TotalSeconds);
            Game.Link.LongestDelay = 3;
        };
    }

    /// <summary>
    /// What the server and the game each hold of every item that either knows, once the coins that the road gathered meanwhile
    /// have been handed over.
    /// </summary>
    private Dictionary<int, (int Server, int Game)> Held()
    {
        Game.WaitUntil(() =>
        {
            SaveManager.me!.ClearAndUpload_ReadyToServerCoins();
            return SaveManager.me.IsCoinUploadIdle() && Game.Link.IsQuiet;
        });
        var server = ServerItems();
        return server.Keys.Union(Enumerable.Range(0, SaveManager.me!.dataItemM!.Count))
            .ToDictionary(item => item, item => (server.GetValueOrDefault(item), SaveManager.me.GetLocalItemCount(item)));
    }

    /// <summary>The items that moved otherwise on the server than in the game: paid twice on one side, or lost on the other.</summary>
    private static IEnumerable<string> MovedApart(Dictionary<int, (int Server, int Game)> before, Dictionary<int, (int Server, int Game)> after) =>
        after.Keys.Where(item => after[item].Server - before[item].Server != after[item].Game - before[item].Game)
            .Select(item => $"item {item} moved {after[item].Server - before[item].Server} on the server and {after[item].Game - before[item].Game} in the game");

}
