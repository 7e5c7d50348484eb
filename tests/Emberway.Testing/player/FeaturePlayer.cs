namespace Emberway.Testing.Player;

using Emberway.Core.Assets;
using Emberway.Engine.Input;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Arena;
using Emberway.Game.Forge;
using Emberway.Game.Forge.Guide;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Rules.Data.Tables;
using Emberway.Testing.Scenario;

/// <summary>When a feature of the lobby first opened to the player, and when it first paid her. Times are her play seconds.</summary>
/// <param name="Marked">Whether a red point or the tutorial's hand showed on its entry by the time she first went in.</param>
/// <param name="PaidOnFirstVisit">Whether her first visit already brought something: an egg hatched, a floor cleared.</param>
/// <param name="Seconds">How long she spent in it, the way in and out included, while the forge waited.</param>
public sealed record FeatureVisit(
    string Feature, double? Opened, bool Marked, double? Visited, double? Paid, bool PaidOnFirstVisit, int Visits, int Payments,
    double Seconds);

/// <summary>
/// Plays the lobby's features beside the forge: it goes where a red point shows, or now and then where an entry is open, and
/// there taps what a person would tap. While it is in a page the forge's player waits, as a person does with one finger.
/// </summary>
public sealed partial class FeaturePlayer(Scenario game, ScriptedPlayer forge)
{
    private const double GlanceSeconds = 0.25, ErrandSeconds = 150, RoundSeconds = 25, CuriousSeconds = 240;

    /// <summary>
    /// Back from a page she forges a little before she looks for the next: a round is due 25 seconds after the last began, and
    /// a slow player's errands outlast that, so without these taps she went from page to page while her hammers piled up and
    /// her hero fell on the same level. A forge with nothing to tap, or one that stays shut, does not keep her from the pages.
    /// </summary>
    private const int ForgeTapsBetweenPages = 8;

    /// <summary>The button just tapped needs no second reading: a person taps it again at once.</summary>
    private const double RepeatSeconds = 0.5;

    /// <summary>A claim raises its own wait as its tap lands: one that rises later is another's.</summary>
    private const double OwnWaitSeconds = 1;

    private readonly Dictionary<string, FeatureLog> logs = [];
    private readonly Random whim = new(game.Seed + 7);
    private IEnumerator<Node?>? errand;
    private Node? lastTapped;
    private double lastTappedAt;

    /// <summary>How long the wait of the claim that she gave up has covered the screen so far, from its tap.</summary>
    private double? heldFor;

    /// <summary>On the wait clock: her last tap, and when the wait last came up.</summary>
    private double tappedOnWaitClock, waitRose;
    private bool wasWaiting;
    private string heldClaim = "";
    private (string Feature, double Begun) current;
    private double nextLook, nextRound, seconds;
    private (int Taps, double Until) forgeTurn;

    /// <summary>Whether it buys what the store sells for money, on the test payment sheet; a player who never pays does not.</summary>
    public bool Pays { get; init; }

    /// <summary>The names of the features that it plays, those sold for money last.</summary>
    public static IEnumerable<string> FeatureNames(bool pays, bool videos, bool shops) =>
        Playable(pays, videos, shops).Select(feature => feature.Name);

    /// <summary>The mean time from one tap to the next; that of the forge's player.</summary>
    public double SecondsPerTap => forge.SecondsPerTap;

    /// <summary>Every feature that it has seen, in the order in which they opened.</summary>
    public IEnumerable<FeatureVisit> Visits => logs.Values.OrderBy(log => log.Opened ?? double.MaxValue)
        .Select(log => new FeatureVisit(
            log.Name, log.Opened, log.Marked, log.Visited, log.Paid, log.PaidOnFirstVisit, log.Visits, log.Payments, log.Seconds));

    /// <summary>How many times each feature has paid so far.</summary>
    public Dictionary<string, int> Payments => logs.Values.ToDictionary(log => log.Name, log => log.Payments);

    /// <summary>It is in a page of the lobby, or on its way into one, or a visit of another's holds her.</summary>
    public bool IsBusy => errand is not null || IsHeld;

    /// <summary>
    /// A visit played by another holds her, as one finger is in one page at a time: neither she nor the forge's player taps
    /// meanwhile.
    /// </summary>
    public bool IsHeld { get; set; }

    /// <summary>
    /// Claims that she tapped and then stopped waiting for with nothing paid, while the game still held them under its wait:
    /// the claim ended, if it did, without her.
    /// </summary>
    public int ClaimsLeftHeld { get; private set; }

    /// <summary>
    /// The longest that the wait of such a claim covered the screen, in seconds of play from its tap until the mask came down
    /// or the lobby went.
    /// </summary>
    public double LongestHeldWait { get; private set; }

    /// <summary>
    /// Raised when the wait of a claim that she gave up comes down, with the feature and button and how long it covered the
    /// screen from the tap.
    /// </summary>
    public event Action<string, double>? HeldWaitEnded;

    /// <summary>
    /// Whether an errand of another's is on its way that raises a wait of its own, as a purchase of the store does: a wait
    /// that came up after her tap while it is, is not her claim's.
    /// </summary>
    public Func<bool>? IsOthersWaiting { get; set; }

    /// <summary>Seconds of play on the clock that times those waits, which runs on every frame of a run.</summary>
    public double WaitClock { get; private set; }

    /// <summary>Raised when a tap of it brought something.</summary>
    public event Action<string>? Paying;

    /// <summary>Raised as it taps, with the feature that it plays and the button's name.</summary>
    public event Action<string, string>? Tapping;

    /// <summary>Its share of a frame, or the forge's player's when it has nothing to do.</summary>
    public void Act()
    {
        seconds += game.FrameTime;
        WatchHeldWait();
        if (IsHeld) return;
        if (!game.IsInLobby)
        {
            errand = null;
            forge.Act();
            return;
        }
        NoteOpenings();
        if (errand is not null) Log(current.Feature).Seconds += game.FrameTime;
        if (errand is null && (seconds < nextRound || IsForgesTurn || IsForgedItemWaiting || !IsLobbyFree || !TryBeginRound()))
        {
            forge.Act();
            return;
        }
        if (seconds < nextLook) return;
        nextLook = seconds + GlanceSeconds;
        Continue();
    }

    /// <summary>She owes the forge taps since her last page, and it has something to tap: an item to decide on, or hammers.</summary>
    private bool IsForgesTurn => forge.Taps < forgeTurn.Taps && seconds < forgeTurn.Until
        && ForgeLoopController.me.OrNull() is { } chest
        && (chest.PendingEquipment is not null || (chest.CurrentHammers > 0 && !chest.IsContinuousForgeActive));

    /// <summary>
    /// A forged item is on its way out of the chest or waits in its popup: she decides on it before she turns to a page. Gone
    /// in while an item that she forged by hand flew, she came back to its popup over the lobby's entries and stood before it,
    /// the item undecided all the while. An item that auto forge stopped for holds the forge until it is decided, so she
    /// decides it too, and auto forge goes on while she is in the page.
    /// </summary>
    private static bool IsForgedItemWaiting => ForgeLoopController.me.OrNull() is { PendingEquipment: not null };

    /// <summary>Nothing covers the lobby's entries: no panel, popup, dungeon's or arena's fight.</summary>
    public static bool IsLobbyFree => LobbyIdleBattleController.me.OrNull() is { } battle && !battle.IsDungeonBusy
        && !battle.IsArenaActive && UIManager.uiManager.OrNull() is not null && Entry("btn_out_skills") is { } skills
        && Widgets.IsReachable(skills.Node) && UI_PopCom.me.OrNull() is not { b_iAmOpen: true };

    private static Button? Entry(string name) => LobbyManager.me.OrNull() is { } lobby
        ? Widgets.Below(lobby.Node).FirstOrDefault(node => node.Name == name)?.Get<Button>()
        : null;

    /// <summary>A red point, or a tutorial hand, shown on or beside an entry.</summary>
    private static bool IsMarked(Button entry) =>
        Widgets.Below(entry.Node).Any(node => node.Name.Contains("edPoint", StringComparison.Ordinal) && Widgets.IsShown(node))
        || LobbyGuidePoint.me.OrNull()?.GuideTarget is { } target && target.Node.IsWithin(entry.Node);

    private static bool IsOpen(Button entry) =>
        Widgets.IsReachable(entry.Node) && !Widgets.Below(entry.Node).Any(node => node.Name == "newgame_Mask" && Widgets.IsShown(node));

    private FeatureLog Log(string feature) =>
        logs.TryGetValue(feature, out var log) ? log : logs[feature] = new FeatureLog(feature);

    private void NoteOpenings()
    {
        foreach (var feature in Playable())
        {
            // Once it is open and has been visited or marked, there is nothing more to note, and the search is dear.
            if (logs.TryGetValue(feature.Name, out var noted) && noted.Opened is not null && (noted.Visited is not null || noted.Marked))
                continue;
            if (Entry(feature.Entry) is not { } entry || !IsOpen(entry) || !feature.IsOpen()) continue;
            var log = Log(feature.Name);
            log.Opened ??= seconds;
            if (log.Visited is null && IsMarked(entry)) log.Marked = true;
        }
    }

    private bool TryBeginRound()
    {
        nextRound = seconds + RoundSeconds * (0.7 + 0.6 * whim.NextDouble());
        // The page longest unvisited first, so that one page with work always to do does not keep her from the others.
        var open = Playable().Where(feature => Entry(feature.Entry) is { } entry && IsOpen(entry) && feature.IsOpen())
            .OrderBy(feature => Log(feature.Name).LastVisit).ToList();
        // A red point calls her; without one she looks in now and then, as a person who remembers what a page gave.
        // A page of claims is worth a visit only when its red point says so, and one of videos once she has rested from the last.
        var chosen = open.FirstOrDefault(feature => feature.HasWork()
            && (!feature.ForVideos || (WatchesVideos && MayWatchVideo) || feature.FreeWork?.Invoke() == true) && (IsMarked(Entry(feature.Entry)!)
            || (feature.Play != claimsPlay && seconds - Math.Max(Log(feature.Name).LastVisit, Log(feature.Name).Opened ?? seconds)
                >= CuriousSeconds)));
        if (chosen is null) return false;

        var log = Log(chosen.Name);
        (log.Visited, log.LastVisit, log.Visits) = (log.Visited ?? seconds, seconds, log.Visits + 1);
        (current, videoSecondsInErrand) = ((chosen.Name, seconds), 0);
        (errand, lastTapped) = (Errand(chosen), null);
        return true;
    }

    private IEnumerator<Node?> Errand(Feature feature)
    {
        yield return Entry(feature.Entry)?.Node;
        var inner = feature.Play(this);
        while (inner.MoveNext()) yield return inner.Current;
        foreach (var step in TapWhile(() => !IsLobbyFree, DismissTarget, most: 10)) yield return step;
    }

    private void Continue()
    {
        if (seconds > current.Begun + ErrandSeconds + videoSecondsInErrand || !errand!.MoveNext())
        {
            EndErrand();
            return;
        }
        if (errand.Current is not { } target) return;
        if (!target.IsAlive() || !Widgets.IsReachable(target)) return;
        nextLook = seconds + (target == lastTapped
            ? Math.Min(RepeatSeconds, SecondsPerTap)
            : SecondsPerTap * (0.7 + 0.6 * whim.NextDouble()));
        (lastTapped, lastTappedAt, tappedOnWaitClock) = (target, seconds, WaitClock);
        Tapping?.Invoke(current.Feature, $"{target.Parent?.Name}/{target.Name}");
        Input.MovePointer(Canvases.ScreenCenter(target));
        Input.PressPointer();
        Input.ReleasePointer();
    }

    private void EndErrand()
    {
        errand = null;
        // A forge that takes none of her taps lets her go after some three taps' time each.
        forgeTurn = (forge.Taps + ForgeTapsBetweenPages, seconds + ForgeTapsBetweenPages * SecondsPerTap * 3);
    }

    /// <summary>Notes a payment of the feature that it is playing.</summary>
    private void Paid()
    {
        var log = Log(current.Feature);
        if (log.Paid is null) (log.Paid, log.PaidOnFirstVisit) = (seconds, log.Visits == 1);
        log.Payments++;
        Paying?.Invoke(current.Feature);
    }

    /// <summary>
    /// She gives up waiting for the claim just tapped: one that paid nothing while its wait still covers the screen is held.
    /// </summary>
    private void StopWaiting(Node? claim, bool paid)
    {
        if (paid || claim is null || claim != lastTapped || !UIManager.openWait) return;
        if (waitRose > tappedOnWaitClock + OwnWaitSeconds && IsOthersWaiting?.Invoke() == true) return;
        ClaimsLeftHeld++;
        if (heldFor is not null) return;
        heldFor = seconds - lastTappedAt;
        heldClaim = $"{claim.Parent?.Name}/{claim.Name} in {current.Feature}";
    }

    /// <summary>
    /// Times the wait of a claim that she gave up, a frame a call: its own share of a frame calls it, and a caller that lets
    /// the forge's player act alone calls it on those frames.
    /// </summary>
    public void WatchHeldWait()
    {
        WaitClock += game.FrameTime;
        if (UIManager.openWait && !wasWaiting) waitRose = WaitClock;
        wasWaiting = UIManager.openWait;
        if (heldFor is not { } held) return;
        if (UIManager.openWait && game.IsInLobby)
        {
            heldFor = held + game.FrameTime;
            return;
        }
        LongestHeldWait = Math.Max(LongestHeldWait, held);
        heldFor = null;
        HeldWaitEnded?.Invoke(heldClaim, held);
    }

    /// <summary>Taps nothing until the condition holds, or for at most that long.</summary>
    private IEnumerable<Node?> Await(Func<bool> condition, double most)
    {
        for (double end = seconds + most; !condition() && seconds < end;) yield return null;
    }

    /// <summary>Taps the target, found anew each time, while the condition holds, for at most that long.</summary>
    private IEnumerable<Node?> TapWhile(Func<bool> condition, Func<Node?> target, double most)
    {
        for (double end = seconds + most; seconds < end && condition();) yield return target();
    }

    private static Node? Reachable(string name) => Widgets.Reachable(name);

    private static Node? DismissTarget() => Scenes.FindAll<Button>()
        .Where(button => button.Node.Name is "buttonOK" or "btn_close" or "btn_closeInLobby" or "btn_ok" or "btn_back")
        .Select(button => button.Node)
        .FirstOrDefault(Widgets.IsReachable);

    private sealed class FeatureLog(string name)
    {
        public string Name => name;

        public double? Opened { get; set; }

        public bool Marked { get; set; }

        public double? Visited { get; set; }

        public double LastVisit { get; set; } = double.NegativeInfinity;

        public double? Paid { get; set; }

        public int Visits { get; set; }

        public int Payments { get; set; }

        public double Seconds { get; set; }

        public bool PaidOnFirstVisit { get; set; }
    }

    /// <param name="Entry">The name of its button in the lobby.</param>
    /// <param name="IsOpen">Beyond its button being reachable and unmasked.</param>
    /// <param name="HasWork">Whether a visit could do something.</param>
    /// <param name="Play">The taps inside, the entry's already made.</param>
    /// <param name="ForMoney">It sells for real money.</param>
    /// <param name="ForVideos">It pays for rewarded videos.</param>
    /// <param name="FreeWork">Of a page of videos, whether it has something to take without one.</param>
    /// <param name="ForDiamonds">It spends diamonds on goods, as the store's diamond shop does.</param>
    private sealed record Feature(
        string Name, string Entry, Func<bool> IsOpen, Func<bool> HasWork, Func<FeaturePlayer, IEnumerator<Node?>> Play,
        bool ForMoney = false, bool ForVideos = false, Func<bool>? FreeWork = null, bool ForDiamonds = false);

    /// <summary>A page of videos that also gives something free is played for that by one who watches none.</summary>
    private static IEnumerable<Feature> Playable(bool pays, bool videos, bool shops) =>
        features.Where(feature => (pays || !feature.ForMoney) && (shops || !feature.ForDiamonds)
            && (videos || !feature.ForVideos || feature.FreeWork is not null));

    private IEnumerable<Feature> Playable() => Playable(Pays, WatchesVideos, ShopsWithDiamonds);

    // The dungeon's and the arena's fights run on the lobby's road.
    private static LobbyIdleBattleController? Battle => LobbyIdleBattleController.me.OrNull();

    private static int ArenaScore => ArenaProgress.Score;

    private static LobbyDungeonModeState Dungeon(LobbyDungeonType type) => LobbyDungeonProgress.Get(type);
}
