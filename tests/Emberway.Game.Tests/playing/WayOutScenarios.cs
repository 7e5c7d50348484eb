namespace Emberway.Game.Tests.Playing;

using Emberway.Engine.App;
using Emberway.Engine.Audio;
using Emberway.Engine.Input;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Core.Maths;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Tests.Presentation;
using Emberway.Testing.Scenario;

/// <summary>
/// Every page and popup, opened as a person opens it and left each way that it allows: by its close button, by Esc, by a
/// tap outside it and, for a page, by the battle's tab. Each way must close it and only it, hand the taps back to what lay
/// under it at once, spend and claim nothing, and leave the music and the fight's pause as they were; a second Esc then
/// closes the page under a popup, or leaves the lobby as it is.
/// </summary>
public sealed partial class WayOutScenarios : SpareCurrencyScenario
{
    /// <summary>How a person leaves; Aside taps the battle's tab where it shows, or else beside the window.</summary>
    private enum Way { Close, Escape, Aside }

    /// <param name="Open">The taps from the lobby; all but the last open what lies under it.</param>
    /// <param name="Close">Its close button, when it is not a "btn_close" of its own.</param>
    /// <param name="Outside">Whether a tap outside its window closes it, as its background button does.</param>
    /// <param name="Window">The node that it shows, where it is no panel of its own or is one that a panel holds.</param>
    /// <param name="Stays">The ways that must leave it open, each with what it holds that may not be dropped.</param>
    /// <param name="Ways">The ways that it offers, where it is not all of them.</param>
    /// <param name="Over">The window of the popup that it lies over, which a second Esc closes, leaving the page under both.</param>
    private sealed record Row(string Name, string[] Open, string? Close = null, bool Outside = false, string? Window = null,
        Way[]? Stays = null, Way[]? Ways = null, string? Over = null)
    {
        public static implicit operator Row((string Name, string[] Open) row) => new(row.Name, row.Open);
    }

    private static readonly Row[] Pages =
    [
        ("tasks", ["btn_out_task"]),
        ("mail", ["btn_out_mail"]),
        ("online", ["btn_out_onlineRewards"]),
        ("camp", ["btn_out_camp"]),
        ("signin", ["btn_out_7day"]),
        ("boost", ["Btn_DiaAttUp"]),
        ("hero", ["btn_out_hero"]),
        ("pass", ["btn_out_passReward"]),
        ("supply", ["btn_out_supply"]),
        ("daylevel", ["btn_out_dayLevelReward"]),
        ("training", ["btn_out_skillTraining"]),
        ("idle", ["btn_out_autoIncome"]),
        ("settings", ["btn_out_setting"]),
        ("dungeons", ["btn_out_other"]),
        ("skills", ["btn_out_skills"]),
        ("pets", ["btn_out_skills", "tab_pets"]),
        ("research", ["btn_out_skills", "tab_tech"]),
        ("arena", ["btn_out_mainRoleEdit"]),
        ("store", ["btn_out_mall"]),
        ("first_purchase", ["btn_out_firstPay"]),
        ("coin_blessing", ["btn_out_coinBlessing"]),
        ("piggy_bank", ["btn_out_piggyBank"]),
        ("forge_level", ["M_ForgePanel/Progress"]),
        ("auto_forge", ["btn_continuousForge"]),
    ];

    private static readonly Row[] Popups =
    [
        new("language", ["btn_out_setting", "btn_language"], Window: "pannel_language"),
        ("account", ["btn_out_setting", "btn_linkEmail"]),
        ("floors", ["btn_out_other", "Dungeon_1/btn_start"]),
        ("camp_room", ["btn_out_camp", "room_operations"]),
        ("research_detail", ["btn_out_skills", "tab_tech", "Layer_0/Node0"]),
        ("arena_ladder", ["btn_out_mainRoleEdit", "btn_ranking"]),
        ("arena_rewards", ["btn_out_mainRoleEdit", "btn_reward"]),
        ("rival", ["btn_out_mainRoleEdit", "Opponent_1/avatar"]),
        ("attributes", ["btn_out_mainRoleEdit", "Player/playeravatar"]),
        ("store_count", ["btn_out_mall", "shop_4/btn_buy"]),
        ("training_gifts", ["btn_out_skillTraining", "btn_gifts"]),
        new("skill_chances", ["btn_out_skills", "btn_help"], Window: "MP_PopLong"),
        new("pet_chances", ["btn_out_skills", "tab_pets", "btn_odds"], Window: "MP_PopLong"),
        new("rewards", ["btn_out_autoIncome", "btn_collect"], Close: "MP_ItemShow/buttonOK", Window: "MP_ItemShow"),
        // An item's description over the rewards over their page; it has no close button of its own.
        new("description", ["btn_out_autoIncome", "btn_collect", "MP_ItemShow/headitemshow"], Outside: true, Window: "MP_Description",
            Ways: [Way.Escape, Way.Aside], Over: "MP_ItemShow"),
        // A payment that is asked for is answered on its sheet, which nothing else closes.
        new("payment_sheet", ["btn_out_mall", "diamond_3/btn_buy"], Close: "btn_cancel", Stays: [Way.Escape, Way.Aside]),
        // A forged item waits to be equipped or sold; it is only put aside, and holds the forge until then, so it comes last.
        new("forged", ["btn_Forge"], Outside: true, Window: "MP_EquipedComparison", Ways: [Way.Escape]),
    ];

    [Fact]
    public void EachPageLeftEachWayClosesAloneAndHandsTheLobbyBack() => Sweep(Pages);

    [Fact]
    public void EachPopupOverAPageLeftEachWayClosesAloneAndLeavesThePageAsItWas() => Sweep(Popups);

    private void Sweep(Row[] rows)
    {
        var faults = new List<string>();
        OpenWithCurrenciesToSpare(null, null, [], null);
        rest = Now();
        foreach (var row in rows)
        {
            foreach (var way in row.Ways ?? Enum.GetValues<Way>())
            {
                List<string> found;
                try
                {
                    found = Leave(row, way);
                }
                catch (ScenarioException failure)
                {
                    found = [$"could not be played: {failure.Message.Split('\n')[0]}"];
                    CloseEverything();
                }
                faults.AddRange(found.Select(fault => $"{row.Name} {way}: {fault}"));
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>What a person sees of the game's state: what is open, the music that plays and whether the fight stands still.</summary>
    private sealed record Look(string Panels, string Music, bool Paused);

    private Look rest = new("", "", false);

    private static Look Now() => new(string.Join(",", OpenPanels()), PlayingMusic(), SaveManager.gamePause);

    private static readonly string[] PanelNames = [.. DeadButtonSweep.Panels()];

    // The new level's banner and the tips' billboard come and go by themselves.
    private static IEnumerable<string> OpenPanels() =>
        PanelNames.Where(name => name is not ("MP_NewLevelTip" or "MP_TipBillboard")).Where(name => UIManager.uiManager?.GetOnceUI(name) is { } panel && Widgets.IsShown(panel))
            .Concat(NativeSheet.Current is null ? [] : [NativeSheet.Current.Node.Name]);

    private static string PlayingMusic()
    {
        if (AudioControl.me is not { } audio) return "";
        Node?[] tracks = [audio.musci_lobby, audio.musci_battle, audio.music_bossComing, audio.musci_victory, audio.musci_failed];
        return string.Join(",", tracks.Where(track => track?.Get<SoundSource>() is { IsPlaying: true }).Select(track => track!.Name));
    }

    private SortedDictionary<int, int> ServerItems() => Game.OnServer(call => new SortedDictionary<int, int>(call.Account.Items.counts));

    /// <summary>Opens the row's panel, leaves it the one way, and tells what went wrong.</summary>
    private List<string> Leave(Row row, Way way)
    {
        var faults = new List<string>();
        var lobby = Now();
        foreach (string tap in row.Open[..^1]) Tap(tap);
        var under = Now();
        Tap(row.Open[^1]);
        if (row.Window is { } shows)
        {
            Game.WaitUntil(() => Widgets.Named(shows).Any(OnScreen), seconds: 10);
            // Until all it brings is shown, its first tap only shows the rest.
            Game.Run(2);
        }
        var open = Now();
        // What opening it took or topped up is not the way out's.
        Game.WaitUntil(() => Game.Link.IsQuiet);
        var items = ServerItems();
        string[] opened = [.. open.Panels.Split(',').Except(under.Panels.Split(','))];
        if (opened.Length == 0 && row.Window is null && row.Open.Length > 1)
        {
            // A tab of a page opens no panel of its own: leaving it is leaving its page.
            under = lobby;
        }
        if (open.Panels == under.Panels && row.Open.Length == 1 && row.Window is null) return [$"{row.Open[0]} opened nothing"];

        bool outside = way == Way.Aside;
        switch (way)
        {
            case Way.Close:
                Node? close = row.Close is { } name ? Widgets.Named(name).FirstOrDefault(Widgets.IsReachable) : FrontClose();
                if (close is null) return [.. faults.Append("has no close button that a tap reaches")];
                Game.Tap(close);
                break;
            case Way.Escape:
                Game.Press(Key.Escape);
                break;
            case Way.Aside when Widgets.Named("btn_out_mainBattle").FirstOrDefault(Widgets.IsReachable) is { } tab:
                Game.Tap(tab);
                outside = false;
                break;
            case Way.Aside:
                // Beside the window, on its dim, halfway down the screen.
                Game.TapAt(new Vector2(Display.Width * 0.02f, Display.Height * 0.5f));
                break;
        }
        bool closes = (!outside || row.Outside) && row.Stays?.Contains(way) != true;
        Game.Run(1);
        var after = Now();
        bool windowShown = row.Window is { } window && Widgets.Named(window).Any(OnScreen);
        if (closes && (after.Panels != under.Panels || windowShown)) faults.Add($"left [{after.Panels}] {row.Window} open, not [{under.Panels}]");
        if (!closes && (after.Panels != open.Panels || (row.Window is not null && !windowShown)))
            faults.Add($"turned [{open.Panels}] into [{after.Panels}]{(windowShown ? "" : " " + row.Window + " closed")}, which it must not");
        if (closes && after.Panels == under.Panels && !TakesTaps(under)) faults.Add("what lay under it takes no taps");
        if (UIManager.openWait) faults.Add("left the wait up");

        if (way == Way.Escape && closes)
        {
            Game.Press(Key.Escape);
            Game.Run(1);
            var second = Now();
            if (row.Over is { } over)
            {
                string page = string.Join(",", under.Panels.Split(',').Where(panel => panel != over));
                if (second.Panels != page || Widgets.Named(over).Any(OnScreen))
                    faults.Add($"a second Esc left [{second.Panels}] open, not the page's [{page}]");
                if (!TakesTaps(second)) faults.Add("after a second Esc the page takes no taps");
            }
            else if (under.Panels == lobby.Panels && second.Panels != lobby.Panels) faults.Add($"a second Esc turned the lobby into [{second.Panels}]");
            else if (under.Panels != lobby.Panels && second.Panels != lobby.Panels) faults.Add($"a second Esc left [{second.Panels}] open, not its page's [{lobby.Panels}]");
            if (row.Over is null && !TakesTaps(rest)) faults.Add("after a second Esc the lobby takes no taps");
        }
        CloseEverything();
        var back = Now();
        if (back.Music != lobby.Music) faults.Add($"the music was {lobby.Music}, and is {back.Music}");
        if (back.Paused != lobby.Paused) faults.Add($"the fight's pause was {lobby.Paused}, and is {back.Paused}");
        Game.WaitUntil(() => Game.Link.IsQuiet);
        var spent = ServerItems();
        faults.AddRange(items.Keys.Union(spent.Keys).Where(item => items.GetValueOrDefault(item) != spent.GetValueOrDefault(item))
            .Select(item => $"item {item} went from {items.GetValueOrDefault(item)} to {spent.GetValueOrDefault(item)}"));
        return faults;
    }

    private void Tap(string name)
    {
        Game.Tap(name);
        Game.Run(1);
    }

    /// <summary>Whether the panel in front of what lies open, or the lobby with nothing open, takes a tap now.</summary>
    private bool TakesTaps(Look look)
    {
        if (look.Panels == rest.Panels) return Widgets.Named("btn_out_setting").Any(Widgets.IsReachable);
        return FrontClose(answers: true) is not null;
    }

    /// <summary>Shown, and not parked beside the screen as a closed part of a panel is.</summary>
    private static bool OnScreen(Node node) =>
        Widgets.IsShown(node) && new Box(Vector2.Zero, Display.Size).Contains(Canvases.ScreenCenter(node));
}
