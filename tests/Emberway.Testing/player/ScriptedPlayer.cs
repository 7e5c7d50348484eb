namespace Emberway.Testing.Player;

using Emberway.Core.Assets;
using Emberway.Engine.Input;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Arena.Popups;
using Emberway.Game.Forge;
using Emberway.Game.Forge.Panels;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Idle;
using Emberway.Game.Session.Login;
using Emberway.Testing.Scenario;

/// <summary>What a tap of the scripted player was meant to do.</summary>
public enum Deed
{
    Open, Close, Confirm, Forge, Equip, Sell, SetUpAutoForge, UpgradeForge, UpgradeAttribute, ClaimTask, ClaimIdleIncome,
}

/// <summary>
/// Plays the game as a person would: it knows only what the screen tells, and only taps what a finger can reach, about once a
/// second. Each tap is decided afresh from what is showing, so it goes on after a reboot and sits out masks and spinners.
/// </summary>
public sealed partial class ScriptedPlayer(Scenario game)
{
    private const double GlanceSeconds = 0.25;

    private readonly Random whim = new(game.Seed);
    private readonly Dictionary<Deed, int> counts = [];
    private double nextLook;

    /// <summary>Raised just before the tap reaches the game.</summary>
    public event Action<Deed>? Tapping;

    /// <summary>The mean time from one tap to the next.</summary>
    public double SecondsPerTap { get; set; } = 0.9;

    /// <summary>It begins nothing new: it only closes what is open and decides on the items that wait.</summary>
    public bool IsFinishing { get; set; }

    /// <summary>While finishing, it forges on all the same, for the gold of the sales that a spend still waits for.</summary>
    public bool ForgesWhileFinishing { get; set; }

    /// <summary>The time that it has spent in front of the game, over all its runs.</summary>
    public double SecondsPlayed { get; private set; }

    private static ForgeLoopController Forge => ForgeLoopController.me!;

    /// <summary>How often it has tapped, to any end.</summary>
    public int Taps { get; private set; }

    /// <summary>How often it has tapped to that end. The game may have refused some of them.</summary>
    public int Count(Deed deed) => counts.GetValueOrDefault(deed);

    /// <summary>Runs one frame of the game, with a tap if one is due.</summary>
    public void Step()
    {
        Act();
        game.Step();
    }

    /// <summary>Its share of a frame, for a caller that runs the frames itself.</summary>
    public void Act()
    {
        SecondsPlayed += game.FrameTime;
        WatchPowerChange();
        if (SecondsPlayed < nextLook) return;
        nextLook = SecondsPlayed + GlanceSeconds;
        if (Decide() is not { } move) return;

        nextLook = SecondsPlayed + SecondsPerTap * (0.7 + 0.6 * whim.NextDouble());
        counts[move.Deed] = Count(move.Deed) + 1;
        Taps++;
        Tapping?.Invoke(move.Deed);
        Input.MovePointer(Canvases.ScreenCenter(move.Target));
        Input.PressPointer();
        Input.ReleasePointer();
    }

    public void Play(double seconds) => PlayUntil(() => false, seconds);

    /// <returns>Whether the condition came true in time.</returns>
    public bool PlayUntil(Func<bool> condition, double seconds)
    {
        for (double end = SecondsPlayed + seconds; !condition(); Step())
            if (SecondsPlayed >= end) return false;
        return true;
    }

    private static Move? Tap(Node? node, Deed deed) => node.IsAlive() && Widgets.IsReachable(node) ? new(node, deed) : null;

    private static Move? Tap(Component? widget, Deed deed) => Tap(widget.OrNull()?.Node, deed);

    private static T? OpenPanel<T>(string name) where T : Component =>
        UIManager.uiManager.OrNull()?.GetOnceUI(name) is { } panel && IsOpen(panel) ? panel.Get<T>() : null;

    private static bool IsOpen(Node panel) => Widgets.IsShown(panel) && !UIManager.IsClosed(panel);

    private static Move? Close(Component panel) => Tap(panel.Node.FindBelow("btn_close"), Deed.Close);

    /// <summary>
    /// The way out of a popup that it has no business in. Last season's arena report has no button of its own: a tap anywhere
    /// on it confirms it, and it can outlast the arena's page.
    /// </summary>
    private static Move? Dismiss(Component? except = null) => Scenes.FindAll<Button>()
        .Where(button => button.Node.Name is "buttonOK" or "btn_close" or "btn_closeInLobby"
            || (button.Node.Name == "btn_background" && button.Node.Parent?.Name == UI_ArenaSeasonSettlement.PanelName))
        .Where(button => except is null || !button.Node.IsWithin(except.Node))
        .Select(button => Tap(button, Deed.Close))
        .FirstOrDefault(move => move is not null);

    private Move? Decide()
    {
        // A message that another popup has come over waits: that one is closed first, as a person closes what lies on top.
        if (UI_PopCom.me.OrNull() is { b_iAmOpen: true } message && Tap(message.buttonOK, Deed.Confirm) is { } confirm) return confirm;
        if (Tap(LoginCheck.me.OrNull()?.btn_bigAnonymous, Deed.Confirm) is { } retry) return retry;
        if (!game.IsInLobby || Tray is not { } tray) return Dismiss();

        if (IsFinishing && Comparison is null)
            return Dismiss() ?? (Forge.PendingEquipment is null && !ForgesWhileFinishing ? null : Work(tray));
        if (OpenPanel<MP_ForgeUpgrade>(MP_ForgeUpgrade.PanelName) is { } upgrade) return WorkOn(upgrade) ?? Dismiss(upgrade);
        if (OpenPanel<MP_ForgeAutoSettings>(MP_ForgeAutoSettings.PanelName) is { } auto) return WorkOn(auto) ?? Dismiss(auto);
        if (OpenPanel<UI_AutoIncome>("MP_AutoIncome") is { } income) return WorkOn(income) ?? Dismiss(income);
        if (OpenPanel<UI_DiaAttUp>("MP_DiaAttUp") is { } attributes) return WorkOn(attributes) ?? Dismiss(attributes);
        if (Comparison is { } comparison) return WorkOn(comparison) ?? Dismiss(comparison);
        if (!Widgets.IsReachable(tray.btn_upgrade.Node)) return Dismiss();

        return FollowPointer(tray) ?? ClaimTask() ?? OpenIdleIncome() ?? OpenForgeUpgrade(tray) ?? OpenAttributes() ?? Work(tray);
    }

    private readonly record struct Move(Node Target, Deed Deed);

    /// <summary>
    /// Something that takes a visit to a panel. It is not taken up again at once, and given up when it leads nowhere.
    /// </summary>
    private sealed class Errand(double restSeconds)
    {
        private const double PatienceSeconds = 45;

        private double begun = double.NegativeInfinity;

        public Move? Begin(Move? opening, double now)
        {
            if (opening is null || now < begun + restSeconds) return null;
            begun = now;
            return opening;
        }

        public bool IsWorthGoingOn(double now) => now < begun + PatienceSeconds;
    }
}
