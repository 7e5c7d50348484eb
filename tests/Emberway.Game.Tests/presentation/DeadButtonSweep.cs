namespace Emberway.Game.Tests.Presentation;

using Emberway.Core.Assets;
using Emberway.Engine.Assets;
using Emberway.Engine.Assets.Xml;
using Emberway.Engine.Input;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Stage;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Data;

/// <summary>Every button that a player can see and tap does something: nothing in the game is a dead button.</summary>
public sealed class DeadButtonSweep : BattleScenario
{
    private const string PackPrefix = "pack_";

    /// <summary>A panel is the template that is named like its bundle.</summary>
    internal static IEnumerable<string> Panels() =>
        from path in Directory.GetFiles(ContentPaths.Plain, PackPrefix + "*").Order()
        let bundle = BundleFile.Read(File.ReadAllBytes(path))
        from file in bundle.Files
        where file.Extension == XmlKinds.TemplateExtension
            && bundle.Name.Equals(PackPrefix + file.Name, StringComparison.OrdinalIgnoreCase)
        select file.Name;

    /// <summary>The buttons that are shown and take taps, and that nothing hears.</summary>
    private static IEnumerable<string> DeadButtons(IEnumerable<Button> buttons) =>
        from button in buttons
        where IsShown(button.Node) && button.Answers && !button.Clicked.IsHeard
        select button.Node.Path;

    private static bool IsShown(Node node) => Testing.Scenario.Widgets.IsShown(node);

    // Closed by their own buttons, named otherwise: the hero's fall is answered by rising or giving up.
    private static readonly string[] ClosedOtherwise = ["MP_Relive"];

    // The rewards are closed by their confirmation, which Esc presses as it presses a close button.
    private static readonly string[] CloseButtons = ["btn_close", "buttonOK"];

    private readonly List<string> dead = [], swept = [];

    private void AssertNoneDead(string more = "") => Assert.True(dead.Count == 0,
        "Dead buttons:\n" + string.Join("\n", dead) + more + "\nSwept: " + string.Join(", ", swept));

    /// <summary>
    /// Every shown button of an open panel is heard, and its close button, if it has one, closes it; it is pressed by Esc,
    /// which must find it in front of all else.
    /// </summary>
    private void Sweep(Node panel)
    {
        swept.Add(panel.Name);
        dead.AddRange(DeadButtons(panel.GetAllBelow<Button>()));
        if (panel.GetAllBelow<Button>().Find(button => CloseButtons.Contains(button.Node.Name) && IsShown(button.Node)) is { } close)
        {
            Game.Press(Key.Escape);
            for (int frame = 0; frame < 150 && IsShown(panel); frame++) Game.Step();
            if (IsShown(panel)) dead.Add($"Esc, or {close.Node.Path}, leaves {panel.Name} open");
        }
        else if (!ClosedOtherwise.Contains(panel.Name)) dead.Add($"{panel.Name} has no close button");
    }

    [Fact]
    public void EveryEntryOfTheLobbyOpensAPanelWhoseShownButtonsAreHeardAndWhoseCloseButtonClosesIt()
    {
        Arrange(5, 14);
        // Enough for the diamond shop's count popup.
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Diamond, 500));
        Game.Boot();
        Game.WaitUntil(() => Game.IsInLobby);
        Game.Run(3);
        SaveManager.gamePause = true;
        var manager = UIManager.uiManager!;
        // Some are part of the lobby's screen, and stay with it; one prepared ahead waits parked, unseen, and counts.
        string[] panels = [.. Panels().Where(panel => manager.GetOnceUI(panel) is not { } open || !IsShown(open))];
        Node? Open() => panels.Select(manager.GetOnceUI).LastOrDefault(panel => panel is not null && IsShown(panel));

        dead.AddRange(DeadButtons(Scenes.FindAll<Button>()));
        List<string> entries = [];
        // The lobby's screen as it stands, less what forges or leaves for a fight: each of those has scenarios of its own.
        string[] notPanels = ["btn_Forge", "btn_out_bossFight", "btn_out_mainBattle"];
        var lobby = Scenes.FindAll<Button>().FindAll(button => IsShown(button.Node) && !notPanels.Contains(button.Node.Name));
        foreach (var entry in lobby)
        {
            if (!Testing.Scenario.Widgets.IsReachable(entry.Node))
            {
                dead.Add($"{entry.Node.Path} is covered");
                continue;
            }
            Game.Tap(entry);
            Game.Run(1.5);
            if (Open() is not { } panel)
            {
                entries.Add(entry.Node.Name);
                continue;
            }
            SweepAndClose(panel);
        }

        void SweepAndClose(Node panel)
        {
            Sweep(panel);
            manager.CloseOnceUI(panel);
            Game.Run(0.5);
        }

        // The popups that the game opens of itself, as it opens them.
        var lobbyManager = LobbyManager.me!;
        (string Panel, Action Open)[] popups =
        [
            ("MP_Report", lobbyManager.CallMP_WebReport), ("MP_BuyTiLi", lobbyManager.CallBuyTiLi),
            ("MP_WebAddCeBianLan", lobbyManager.CallMP_WebAddCeBian), ("MP_WebAddZhuoMian", lobbyManager.CallMP_WebAddZhuoMian),
            ("MP_ItemShow", () => lobbyManager.CallItemShow(["1|500", "2|20"], null, null)),
        ];
        foreach (var (name, open) in popups)
        {
            open();
            Game.WaitUntil(() => manager.GetOnceUI(name) is { } panel && IsShown(panel), 5);
            Game.Run(1);
            SweepAndClose(manager.GetOnceUI(name)!);
        }

        // The popups that a panel opens over itself: each closes alone, and leaves its panel as it was.
        (string Panel, string[] Taps)[] nested =
        [
            ("MP_LinkEmail", ["btn_out_setting", "btn_linkEmail"]),
            ("MP_ArenaRanking", ["btn_out_mainRoleEdit", "btn_ranking"]),
            ("MP_ArenaReward", ["btn_out_mainRoleEdit", "btn_reward"]),
            ("MP_AttributeInfo", ["btn_out_mainRoleEdit", "Opponent_1/avatar"]),
            ("Mp_RoomView", ["btn_out_camp", "room_operations"]),
            ("MP_CollectionDetail", ["btn_out_skills", "tab_tech", "Layer_0/Node0"]),
            ("MP_ModeReady", ["btn_out_other", "Dungeon_1/btn_start"]),
            ("MP_PopBuy", ["btn_out_mall", "shop_0/btn_buy"]),
        ];
        foreach (var (name, taps) in nested)
        {
            Node? parent = null;
            foreach (string tap in taps)
            {
                if (tap == "shop_0/btn_buy") Game.Find("head_vip").GetAbove<ScrollView>()!.ScrollTo(Game.Find("shop"));
                Game.Tap(tap);
                Game.Run(1.5);
                parent ??= Open();
            }
            Game.WaitUntil(() => manager.GetOnceUI(name) is { } panel && IsShown(panel), 5);
            Game.Run(1);
            Sweep(manager.GetOnceUI(name)!);
            Game.Run(0.5);
            if (parent is null || !IsShown(parent)) dead.Add($"closing {name} closed {parent?.Name ?? "its panel"} too");
            foreach (var panel in panels.Select(manager.GetOnceUI).OfType<Node>().Where(IsShown).ToList()) manager.CloseOnceUI(panel);
            Game.Run(0.5);
        }

        // The payment sheet over the store: its buttons are heard, and cancelling it leaves the store open.
        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => Game.Shows("daily_0/btn_buy") && Game.TextOf("daily_0/tx_price") != "--", 10);
        Game.Tap("daily_0/btn_buy");
        Game.WaitUntil(() => NativeSheet.Current is not null, 10);
        swept.Add(NativeSheet.PaymentTemplate);
        dead.AddRange(DeadButtons(NativeSheet.Current!.Node.GetAllBelow<Button>()));
        Game.Press(Key.Escape);
        Game.Run(0.5);
        if (NativeSheet.Current is null || !IsShown(manager.GetOnceUI("M_Mall")!)) dead.Add("Esc went past the payment sheet");
        Game.Tap("btn_cancel");
        Game.WaitUntil(() => NativeSheet.Current is null, 5);
        if (!IsShown(manager.GetOnceUI("M_Mall")!)) dead.Add("cancelling the payment sheet closed M_Mall");
        manager.CloseOnceUI(manager.GetOnceUI("M_Mall")!);

        Assert.Superset(new HashSet<string> { "M_Mall", "M_Skill", "M_Arena", "M_Camp", "MP_7Day", "MP_Setting", "MP_PassReward", "MP_WebAddCeBianLan" },
            swept.ToHashSet());
        AssertNoneDead("\nEntries that opened no panel: " + string.Join(", ", entries));
    }

    /// <summary>
    /// The boss fight's screen, its pause and speed popups, the hero's fall and both results: every shown button is heard,
    /// and each popup closes by its own button.
    /// </summary>
    [Fact]
    public void EveryButtonOfTheBossFightAndItsPopupsIsHeard()
    {
        StartAt(5, 14);
        var manager = UIManager.uiManager!;
        Node? Piece(string name) => UIManager.dic_UI_Pannel.GetValueOrDefault(name) is { } piece && IsShown(piece) ? piece : null;
        void SweepPiece(string name)
        {
            Game.WaitUntil(() => Piece(name) is not null, 10);
            Game.Run(1);
            Sweep(Piece(name)!);
            Game.Run(0.5);
        }

        EnterBossFight();
        var hud = Piece("UI_MianBattle");
        Assert.NotNull(hud);
        swept.Add(hud.Name);
        dead.AddRange(DeadButtons(hud.GetAllBelow<Button>()));

        Game.Tap("btn_pause");
        SweepPiece("MP_Pause");
        Game.Tap("btn_speedX1");
        SweepPiece("MP_2XSpeedTip");

        // The hero falls, gives up, and sees the lost fight's result.
        Game.WaitUntil(() =>
        {
            Hero.TakeDamage(1e15, 0);
            return Piece("MP_Relive") is not null;
        }, seconds: 20);
        SweepPiece("MP_Relive");
        Game.Tap("MP_Relive/btn_callVictoryPannel");
        SweepPiece("MP_VictoryReal");
        Game.WaitUntil(() => !LobbyBattleSession.IsInlineCombatExpected, 20);

        // Then wins, and sees the result and its rewards.
        EnterBossFight();
        Game.WaitUntil(() =>
        {
            Enemies.ForEach(enemy => enemy.TakeDamage(1e15, 0));
            return Piece("MP_VictoryReal") is not null;
        }, seconds: 30);
        SweepPiece("MP_VictoryReal");
        if (manager.GetOnceUI("MP_ItemShow") is { } items && IsShown(items)) Sweep(items);

        Assert.Superset(new HashSet<string> { "UI_MianBattle", "MP_Pause", "MP_2XSpeedTip", "MP_Relive", "MP_VictoryReal" }, swept.ToHashSet());
        AssertNoneDead();
    }
}
