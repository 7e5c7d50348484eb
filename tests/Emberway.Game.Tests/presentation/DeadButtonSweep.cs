namespace Emberway.Game.Tests.Presentation;

using Emberway.Core.Assets;
using Emberway.Engine.Assets;
using Emberway.Engine.Assets.Xml;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Tests.Lobby.Battle;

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

    [Fact]
    public void EveryEntryOfTheLobbyOpensAPanelWhoseShownButtonsAreHeardAndWhoseCloseButtonClosesIt()
    {
        Arrange(5, 14);
        Game.Boot();
        Game.WaitUntil(() => Game.IsInLobby);
        Game.Run(3);
        SaveManager.gamePause = true;
        var manager = UIManager.uiManager!;
        // Some are part of the lobby's screen, and stay with it.
        string[] panels = [.. Panels().Where(panel => manager.GetOnceUI(panel) is null)];
        Node? Open() => panels.Select(manager.GetOnceUI).LastOrDefault(panel => panel is not null && IsShown(panel));

        List<string> dead = [.. DeadButtons(Scenes.FindAll<Button>())], entries = [], swept = [];
        // Closed by their own buttons, named otherwise.
        string[] closedOtherwise = ["MP_ItemShow"];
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
            Sweep(panel);
        }

        // Every shown button of an open panel is heard, and its close button, if it has one, closes it.
        void Sweep(Node panel)
        {
            swept.Add(panel.Name);
            dead.AddRange(DeadButtons(panel.GetAllBelow<Button>()));
            if (panel.GetAllBelow<Button>().Find(button => button.Node.Name == "btn_close" && IsShown(button.Node)) is { } close)
            {
                Game.Tap(close);
                for (int frame = 0; frame < 150 && IsShown(panel); frame++) Game.Step();
                if (IsShown(panel)) dead.Add($"{close.Node.Path} leaves {panel.Name} open");
            }
            else if (!closedOtherwise.Contains(panel.Name)) dead.Add($"{panel.Name} has no close button");
            manager.CloseOnceUI(panel);
            Game.Run(0.5);
        }

        // The popups that the game opens of itself, as it opens them.
        var lobbyManager = LobbyManager.me!;
        (string Panel, Action Open)[] popups =
        [
            ("MP_Report", lobbyManager.CallMP_WebReport), ("MP_BuyTiLi", lobbyManager.CallBuyTiLi),
            ("MP_WebAddCheBian", lobbyManager.CallWebAddCheBian), ("MP_WebAddZhuoMian", lobbyManager.CallWebAddZhuoMian),
            ("MP_ItemShow", () => lobbyManager.CallItemShow(["1|500", "2|20"], null, null)),
        ];
        foreach (var (name, open) in popups)
        {
            open();
            Game.WaitUntil(() => manager.GetOnceUI(name) is { } panel && IsShown(panel), 5);
            Game.Run(1);
            Sweep(manager.GetOnceUI(name)!);
        }

        Assert.Superset(new HashSet<string> { "M_Mall", "M_Skill", "M_Arena", "M_Camp", "MP_7Day", "MP_Setting", "MP_PassReward", "MP_WebAddCheBian" },
            swept.ToHashSet());
        Assert.True(dead.Count == 0, "Dead buttons:\n" + string.Join("\n", dead) + "\nEntries that opened no panel: " + string.Join(", ", entries)
            + "\nSwept: " + string.Join(", ", swept));
    }
}
