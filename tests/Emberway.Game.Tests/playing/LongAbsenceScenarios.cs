using System.Globalization;
using System.Text.RegularExpressions;

namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Forge;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Store.Pages;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Rules.Platform;
using Emberway.Testing.Scenario;

/// <summary>
/// A player who comes back after a day, past a week's turn, past a month and after more than a year, having left auto forge
/// running, a research, a hatch and a forge upgrade under way, a VIP card and the premium pass bought, and the forge's
/// journal holding what the server had not heard of: with the game closed, left running, minimised, or on a device whose
/// clock alone moved on. Every page is then opened, and the rewards of the time away are claimed, twice across a restart.
/// </summary>
public sealed class LongAbsenceScenarios : SpareCurrencyScenario
{
    public enum Away { Closed, Running, Minimised, DeviceClockOnly }

    private static readonly int[] Balances = [ItemIds.Gold, ItemIds.Hammer, ItemIds.Diamond, ItemIds.GreenDiamond];

    /// <summary>Popups that the time away brings up over the lobby, each with what takes it away.</summary>
    private static readonly string[] InTheWay =
    [
        "MP_ArenaSeasonSettlement/btn_background", "MP_EquipedComparison/btn_sell", "MP_ItemShow/buttonOK",
        "MP_HammerPopup/btn_close",
    ];

    /// <summary>The claims that the time away brings, each from its entry.</summary>
    private static readonly (string Name, string[] Taps)[] Claims =
    [
        ("idle", ["btn_out_autoIncome", "btn_collect"]),
        ("arena_daily", ["btn_out_mainRoleEdit", "btn_reward", "btn_claim"]),
        ("arena_season", ["btn_out_mainRoleEdit", "btn_reward", "btn_seasonReward", "btn_claim"]),
        ("vip_day", ["btn_out_mall", ">vip_0/btn_vipCardDayGet", "vip_0/btn_vipCardDayGet"]),
        ("signin", ["btn_out_7day", "day_01"]),
    ];

    [Theory]
    [InlineData(1, Away.Closed)]
    [InlineData(8, Away.Closed)]
    [InlineData(35, Away.Closed)]
    [InlineData(400, Away.Closed)]
    [InlineData(8, Away.Running)]
    [InlineData(35, Away.Minimised)]
    [InlineData(400, Away.DeviceClockOnly)]
    public void WhatRanMeanwhileEndsOnceEveryPageReadsSenseAndTheTimeAwayPaysOnce(int days, Away how)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = "en-US" } };
        EveryScreenScenarios.ArrangeEverythingToSpend(Game);
        StartAt(5, 11);
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        SetEverythingRunning();
        var faults = new List<string>();
        long upgradeEnd = ForgeLoopController.me!.State.forgeUpgradeFinishUnixSeconds;
        if (upgradeEnd <= Now) faults.Add("the forge's upgrade was not running when the player left");

        // The server goes down for the last seconds, so that the forge's journal holds what auto forge did meanwhile.
        Game.StopServer();
        Game.Run(2);
        ComeBack(days, how);
        Game.Run(5);
        Game.WaitUntil(() => Game.Link.IsQuiet, seconds: 60);
        Game.Run(3);
        bool serverMoved = how != Away.DeviceClockOnly;

        // What the server knows, the game shows; what ran has ended, once, by the server's clock.
        foreach (int item in Balances)
        {
            int shown = SaveManager.me!.GetLocalItemCount(item), held = Game.ServerCount(item);
            // An item that auto forge has just made waits for the player, its hammer spent here alone.
            int waiting = item == ItemIds.Hammer && ForgeLoopController.me!.PendingEquipment is not null ? 1 : 0;
            if (shown + waiting != held) faults.Add($"item {item} is {shown} in the game and {held} on the server");
        }
        var serverForge = Game.OnServer(call => call.Section<ForgeAccount>().state!);
        var gameForge = ForgeLoopController.me!.State;
        if ((serverForge.forgeIndex, serverForge.forgeUpgradeFinishUnixSeconds)
            != (gameForge.forgeIndex, gameForge.forgeUpgradeFinishUnixSeconds))
            faults.Add($"the forge is at {gameForge.forgeIndex} in the game and {serverForge.forgeIndex} on the server");
        if (serverMoved && serverForge.forgeIndex != 1)
            faults.Add($"the forge's upgrade ended at level index {serverForge.forgeIndex}");
        if (!serverMoved && serverForge.forgeUpgradeFinishUnixSeconds != upgradeEnd)
            faults.Add("a clock moved on the device alone ended the forge's upgrade");
        var research = Game.OnServer(call => call.Section<TechResearch>().research);
        bool researchOver = research is not null && research.endUnixSeconds <= Now;
        if (researchOver != serverMoved) faults.Add($"the research is {(researchOver ? "over" : "still running")}");

        foreach (var (name, taps) in EveryScreenScenarios.Screens.Where(screen => screen.Name != "store_vips"))
        {
            Clear();
            if (!TryTap(taps, out string? failure)) faults.Add($"{name}: could not be opened: {failure}");
            else faults.AddRange(Nonsense().Select(text => $"{name}: reads \"{text}\""));
            if (name == "idle" && serverMoved && Game.TextOf("tx_collectTime") is var gathered
                && !Game.TextOf("tx_maxTime").Contains(gathered, StringComparison.Ordinal))
                faults.Add($"idle: gathered {gathered} of {Game.TextOf("tx_maxTime")}");
            if (name == "store" && serverMoved) faults.AddRange(VipCardFaults(days));
            CloseEverything();
        }
        if (how is Away.Closed or Away.DeviceClockOnly) faults.AddRange(ClaimFaults(days, serverMoved));
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    private long Now => Game.ServerClock.Now.ToUnixTimeSeconds();

    /// <summary>A research, a hatch and a forge upgrade under way, a VIP card and the premium pass bought, and auto forge on.
    /// </summary>
    private void SetEverythingRunning()
    {
        Use("btn_out_skills", "tab_tech", "Layer_0/Node0", "MP_CollectionDetail/btn_complete");
        Use("btn_out_skills", "tab_pets", "btn_draw1");
        string egg = PetCollectionProgress.OwnedCans.Keys.First();
        Assert.True(PetCollectionProgress.TryStartHatch(egg, 0, out string error), error);
        Game.Run(3);
        Use("btn_out_mainRoleEdit");
        Game.Tap("btn_out_mall");
        Game.Run(1);
        Game.PlaceInWindow("vip_0/btn_buy");
        var card = Game.Find("vip_0")!.Get<UI_StoreHead>()!;
        Game.WaitUntil(() => card.b_cardInitOver && card.tx_buy!.Text != UI_StoreExchangeRate.Missing);
        Game.Tap("vip_0/btn_buy");
        Game.PayOnTheSheet();
        Game.WaitUntil(() => card.b_cardIsActive);
        Use();
        Game.Tap("btn_out_passReward");
        Game.Run(1);
        Game.Tap("btn_buyPassHigh");
        Game.WaitUntil(() => Emberway.Game.Session.Sdk.Native.NativeSheet.Current is not null);
        Game.Tap("btn_pay");
        Game.WaitUntil(() => SaveManager.me!.b_passHighActive, seconds: 60);
        Use();
        Game.Tap("M_ForgePanel/Progress");
        Game.WaitUntil(() =>
        {
            if (Game.Shows("StartUpgrade") && Game.Link.IsQuiet) Game.Tap("StartUpgrade");
            return Game.Shows("Slider_Timer") && Game.Link.IsQuiet;
        });
        Use();
        Game.Tap("btn_continuousForge");
        Game.Tap("btn_Start");
        Game.Run(3);
        Game.WaitUntil(() => Game.Link.IsQuiet, seconds: 30);
    }

    private void ComeBack(int days, Away how)
    {
        var span = TimeSpan.FromDays(days);
        if (how is Away.Closed or Away.DeviceClockOnly)
        {
            Game.Crash();
            Game.StartServer();
            if (how == Away.Closed) Game.PassTime(span);
            else Game.DeviceClock.Now += span;
            Game.EnterLobby();
            return;
        }
        Game.StartServer();
        if (how == Away.Running) Game.PassTime(span);
        else Game.MinimiseFor(span);
        if (days < 30) return;

        // A session runs out 30 days after its login: the game left open longer asks for a new one, and then sends its
        // journals.
        Game.AllowError(PlayFabError.SessionExpiredMessage);
        Game.WaitUntil(() => UI_PopCom.me?.b_iAmOpen == true, seconds: 60);
        Game.Tap(UI_PopCom.me!.buttonOK);
        Game.WaitForLoginPanel();
        Game.Tap("btn_bigAnonymous");
        Game.EnterLobby();
    }

    /// <summary>The card bought before: so many whole days left while it runs, and on sale again once it has run out.
    /// </summary>
    private IEnumerable<string> VipCardFaults(int days)
    {
        Game.PlaceInWindow("vip_0");
        Game.Run(1);
        if (days < 30 && Game.TextOf("vip_0/tx_remainCardDay") is var left && left != $"{29 - days} days left")
            yield return $"the VIP card reads \"{left}\" {days} days after it was bought";
        if (days >= 30 && !Game.Shows("vip_0/btn_buy"))
            yield return $"the VIP card is not on sale {days} days after it was bought";
    }

    /// <summary>
    /// Each reward of the time away is paid once: the idle income its cap at the rate that its popup shows, the arena's day
    /// and season and the VIP card's day their diamonds; after a restart the same taps pay nothing again. Auto forge runs
    /// meanwhile, selling for a little gold, so the idle income and the sign-in are read by amounts far above that.
    /// </summary>
    private IEnumerable<string> ClaimFaults(int days, bool serverMoved)
    {
        const int ForgeNoise = 1000;
        double idleCap = 0;
        for (int round = 0; round < 2; round++)
        {
            foreach (var (name, taps) in Claims)
            {
                Clear();
                int[] before = [.. Balances.Select(Game.ServerCount)];
                if (name == "idle" && round == 0 && TryTap(taps[..1], out _))
                {
                    double rate = double.Parse(Game.TextOf("tiemGet").Split('/')[0], CultureInfo.InvariantCulture);
                    var limit = Regex.Match(Game.TextOf("tx_maxTime"), @"(\d+):(\d\d):(\d\d)").Groups;
                    int Part(int group) => int.Parse(limit[group].Value, CultureInfo.InvariantCulture);
                    idleCap = rate * (Part(1) * 3600 + Part(2) * 60 + Part(3));
                    CloseEverything();
                }
                bool tapped = TryTap(taps, out _);
                Game.WaitUntil(() => Game.Link.IsQuiet, seconds: 30);
                Game.Run(2);
                int gold = Game.ServerCount(ItemIds.Gold) - before[0];
                int diamonds = Game.ServerCount(ItemIds.Diamond) - before[2];
                string paid = $"{gold} gold and {diamonds} diamonds{(tapped ? "" : ", its button out of reach")}";
                bool due = round == 0 && name switch
                {
                    "idle" or "arena_daily" => serverMoved,
                    "arena_season" => serverMoved && days >= 7,
                    "vip_day" => days < 30 || !serverMoved,
                    _ => true,
                };
                bool right = name switch
                {
                    "idle" when due => Math.Abs(gold - idleCap) <= Math.Max(idleCap / 100, ForgeNoise),
                    "idle" => gold < idleCap / 10 || gold < ForgeNoise,
                    "signin" => gold > ForgeNoise == due,
                    _ => diamonds > 0 == due,
                };
                if (!right)
                    yield return $"{name}, {(round == 0 ? "first" : "after a restart")}: paid {paid}, {(due ? "due" : "not due")}"
                        + (name == "idle" ? $", the cap being {idleCap:0}" : "");
                foreach (string ok in (string[])["MP_ItemShow/buttonOK", "MP_PopCom/buttonOK"])
                    if (Widgets.Named(ok).Any(Widgets.IsReachable)) Game.Tap(ok);
                CloseEverything();
            }
            if (round == 0)
            {
                Game.Quit();
                Game.EnterLobby();
                Game.Run(5);
            }
        }
    }

    private void Use(params string[] taps)
    {
        Assert.True(TryTap(taps, out string? failure), failure);
        CloseEverything();
        Game.WaitUntil(() => Game.Link.IsQuiet, seconds: 30);
    }

    private bool TryTap(string[] taps, out string? failure)
    {
        failure = null;
        try
        {
            foreach (string tap in taps)
            {
                Game.Run(1);
                if (tap.StartsWith('>')) Game.PlaceInWindow(tap[1..]);
                else Game.Tap(tap);
            }
            Game.Run(1);
            // A forged item's popup waits for the forge's animation; auto forge may have spent every hammer meanwhile.
            if (taps is [.., "btn_Forge"])
                Game.WaitUntil(() => Game.Shows("MP_EquipedComparison") || Game.Shows("MP_HammerPopup"), seconds: 10);
            return true;
        }
        catch (ScenarioException problem)
        {
            failure = problem.Message.Split('\n')[0];
            return false;
        }
    }

    /// <summary>Takes away what the time away brought up over the lobby, a season's report or a forged item.</summary>
    private void Clear()
    {
        for (int tries = 0; tries < 5; tries++)
        {
            if (InTheWay.FirstOrDefault(name => Widgets.Named(name).Any(Widgets.IsReachable)) is not { } front) return;
            Game.Tap(front);
            Game.Run(1);
        }
    }

    /// <summary>Texts that no countdown or count should read: a negative figure, or one that is not a number.</summary>
    private static IEnumerable<string> Nonsense() => Scenes.Active.Roots.Concat(Scenes.Kept.Roots).SelectMany(Widgets.Below)
        .Where(Widgets.IsShown).Select(node => node.Get<Label>()?.Text).OfType<string>()
        .Where(text => Regex.IsMatch(text, @"(^|[\s(:x])-\d|NaN|Infinity|∞"));
}
