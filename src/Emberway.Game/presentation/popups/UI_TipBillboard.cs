namespace Emberway.Game.Presentation.Popups;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Battle.Views;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;

/// <summary>Shows queued tips one after another: completed tasks at the top, newly opened features in the middle.</summary>
public sealed class UI_TipBillboard : Component
{
    public const string TemplateName = "MP_TipBillboard";

    private const double TipSeconds = 3, CustomTipSeconds = 1.8;

    /// <summary>How far the middle board swells past its size at the top of its pop, and the room it keeps from an entry.</summary>
    private const float BoardPopPeak = 1.07f, EntryMargin = 12;

    /// <summary>The room between the currency bar and a task's board that hangs under it.</summary>
    private const float BarGap = 12;

    public Node middleTip = null!, upTip = null!;
    public Label tx_miContent = null!, tx_miSmallTitle = null!, tx_upContent = null!;

    private Routine? co_newSystemBill, co_upBill;

    /// <summary>The middle board's sequence is the new features', not a tip of its own.</summary>
    private bool b_middleShowsFeatures;
    private bool closesPanelLast;

    /// <summary>How far under the top of its billboard the task's board rests, as the template places it.</summary>
    private float? upBoardDepth;

    /// <summary>The board was placed while the next level's banner showed.</summary>
    private bool placedUnderLevelBanner;

    /// <summary>The task board's width and its place across, as the template has them.</summary>
    private (float Width, float X)? upBoardAcross;

    private static UIManager UI => UIManager.uiManager!;

    private static bool LevelUpIsPlaying => LobbyManager.me.OrNull() is { userLvUpAniDoing: true };

    /// <summary>
    /// The battle's black holds the screen, with its title, the arena's or the next level's: a task's tip would stand
    /// over it, above the lobby that it darkens, and waits, off the screen, until the black has lifted.
    /// </summary>
    private static bool BlackHoldsScreen => LobbyIdleBattleController.me.OrNull() is { ShowsBlack: true };

    /// <summary>
    /// Whether the middle board must keep clear: a page covers the lobby, a popup holds the player, a duel, a dungeon's
    /// floor or a boss fight holds the screen with the lobby's entries moved away, or the banner of the next level or the
    /// battle's black with its words stands where the board would. A new feature's tip points at its entry in the lobby,
    /// so it waits, off the screen, until the lobby shows again and nothing is asked of the player; a feature opens while
    /// the fight goes on behind a page or a popup, the forge's among them, the stage that opens it is followed at once by
    /// the next one's banner, and the hero may fall while the tip shows.
    /// </summary>
    private static bool KeepsClear =>
        ScreenCover.HidesScreen() || PopupBackdrop.AnyShown() || FightHoldsScreen || LevelBannerShows || BlackHoldsScreen;

    /// <summary>
    /// Whether a task's board must wait: a page or a popup holds the screen, or the battle's black does. There is no room
    /// then for the board but over the currency bar, whose balances the player watches move with a claim, a sale or a
    /// purchase, or over a page's heading or a popup's title; it waits, off the screen, until they have gone. A popup
    /// counts from the frame it opens in, before its backdrop has begun to dim.
    /// </summary>
    private static bool HoldsTaskTips => BlackHoldsScreen || ScreenCover.HidesScreen() || PopupBackdrop.Open().Any();

    /// <summary>A duel, a dungeon's floor or a boss fight has taken the lobby's systems, the currency bar among them, away.</summary>
    private static bool FightHoldsScreen => LobbyManager.me.OrNull() is { ShowsFight: true };

    /// <summary>The next level's banner shows under the stage.</summary>
    private static bool LevelBannerShows => LobbyIdleBattleController.me.OrNull() is { ShowsNewLevelTip: true };

    /// <summary>The boards that show a tip now.</summary>
    public IEnumerable<Node> ShownBoards()
    {
        if (UIManager.IsClosed(Node)) yield break;
        foreach (var billboard in (Node[])[middleTip, upTip])
            if (!UIManager.IsClosed(billboard) && billboard.FindBelow("board") is { HasRect: true } board) yield return board;
    }

    public void init()
    {
        UI.SetChildClosePannel(middleTip);
        UI.SetChildClosePannel(upTip);
    }

    /// <summary>Shows the task tips that are queued, then closes the panel.</summary>
    /// <remarks>
    /// Tips queued while the board shows take their turn after those before them: begun again, the board would show anew
    /// the tip that it shows.
    /// </remarks>
    public void CallTipInUpBillboard()
    {
        if (IsShowing(co_upBill)) return;
        Restart(ref co_upBill,
            DroppedWithTheLobby(UpBillboardIE(), () => SaveManager.me.OrNull()?.list_tipInUpBillboards.Clear()),
            upTip, co_newSystemBill);
    }

    /// <summary>Announces the features that are queued, each once, as the task tips are.</summary>
    public void CallNewSysTemTip()
    {
        if (IsShowing(co_newSystemBill) && b_middleShowsFeatures) return;
        Restart(ref co_newSystemBill,
            DroppedWithTheLobby(NewSystemTipsIE(), () => SaveManager.me.OrNull()?.dic_tipBillboards_guideID.Clear()),
            middleTip, co_upBill);
        b_middleShowsFeatures = true;
    }

    /// <summary>Starts each board that has tips queued, for a billboard that came after them.</summary>
    public void ShowWhatIsQueued()
    {
        if (SaveManager.me.OrNull() is not { } save) return;
        if (save.list_tipInUpBillboards.Count > 0) CallTipInUpBillboard();
        if (save.dic_tipBillboards_guideID.Count > 0) CallNewSysTemTip();
    }

    public void CallMiddleTipDIY(string title, string content)
    {
        Restart(ref co_newSystemBill, CustomTipIE(title, content), middleTip, co_upBill);
        b_middleShowsFeatures = false;
    }

    private static bool IsShowing(Routine? sequence) => sequence is { IsRunning: true };

    /// <summary>
    /// Starts a board's sequence afresh. The two boards share the panel: tips that the other board is showing run their
    /// course, and a closing of the panel waits until they have.
    /// </summary>
    private void Restart(ref Routine? slot, IEnumerator<Wait> sequence, Node board, Routine? otherSequence)
    {
        if (IsShowing(otherSequence)) UI.SetChildClosePannel(board);
        else init();
        StopRoutine(ref slot);
        slot = StartRoutine(sequence);
    }

    /// <summary>
    /// Runs a sequence of tips that the lobby queued. The panel goes with the lobby's scene, which stops the sequence
    /// wherever it stands, in its first delay too: the tips that it had yet to show belong to the lobby that was left,
    /// and are dropped, as when a sequence finds the lobby gone between two tips.
    /// </summary>
    private static IEnumerator<Wait> DroppedWithTheLobby(IEnumerator<Wait> sequence, Action dropQueue)
    {
        try
        {
            yield return Wait.For(sequence);
        }
        finally
        {
            if (!LobbyManager.me.IsAlive()) dropQueue();
        }
    }

    private IEnumerator<Wait> UpBillboardIE()
    {
        if (SaveManager.me.OrNull()?.list_tipInUpBillboards is not { Count: > 0 } queue) yield break;

        double delay = LevelUpIsPlaying ? 2 : 1;
        while (LevelUpIsPlaying) yield return Wait.Frame;
        yield return Wait.Seconds(delay);

        UI.SetOpenPannel_LastSibling(Node);
        // What comes up while a tip shows puts it away; it comes back whole once the lobby shows again, after the tips that
        // wait behind it, as the new features' do. A tip leaves the queue only once it has been shown whole, so that a
        // task finished meanwhile, which starts the queue again, does not drop the one that was put away.
        var turns = new Queue<string>(queue);
        while (turns.TryDequeue(out string? tip))
        {
            yield return Wait.For(AwayWhile(upTip, () => HoldsTaskTips));
            if (!LobbyManager.me.IsAlive())
            {
                queue.Clear();
                yield break;
            }
            if (SaveManager.me.OrNull() is { } save && !LobbyManager.TaskTipStillHolds(save, tip))
            {
                queue.Remove(tip);
                TakeTurnsOfTheQueuedSince(turns, queue, tip);
                continue;
            }
            Show(upTip, tx_upContent, tip);
            double ends = Clock.Time + TipSeconds;
            yield return Wait.Until(() => Clock.Time >= ends || HoldsTaskTips);
            if (Clock.Time >= ends) queue.Remove(tip);
            TakeTurnsOfTheQueuedSince(turns, queue, tip);
            if (Clock.Time < ends) turns.Enqueue(tip);
        }
        UI.SetChildClosePannel(upTip);
        co_upBill = null;
        if (IsShowing(co_newSystemBill)) closesPanelLast = true;
        else LobbyManager.me.OrNull()?.CloseMP_TipBillboard();
    }

    private IEnumerator<Wait> NewSystemTipsIE()
    {
        if (SaveManager.me.OrNull()?.dic_tipBillboards_guideID is not { Count: > 0 } tips) yield break;
        while (LevelUpIsPlaying) yield return Wait.Frame;

        tx_miSmallTitle.Term = "L_tip_newFeature";
        // A page or popup that comes up while a tip shows puts it away; it comes back whole, after the tips that wait
        // behind it have had their turn. A player who only glances at the lobby between pages sees each of them then,
        // rather than the first one afresh at every glance while the others wait for stages on end.
        var turns = new Queue<string>(tips.Keys);
        while (turns.TryDequeue(out string? tip))
        {
            yield return Wait.For(AwayWhile(middleTip, () => KeepsClear));
            if (!LobbyManager.me.IsAlive())
            {
                tips.Clear();
                yield break;
            }
            UI.SetOpenPannel_LastSibling(Node);
            Show(middleTip, tx_miContent, tip);
            double ends = Clock.Time + TipSeconds;
            yield return Wait.Until(() => Clock.Time >= ends || KeepsClear);
            if (Clock.Time >= ends) tips.Remove(tip);
            TakeTurnsOfTheQueuedSince(turns, tips.Keys, tip);
            if (Clock.Time < ends) turns.Enqueue(tip);
        }
        UI.SetChildClosePannel(middleTip);
        co_newSystemBill = null;
        ClosePanelIfLeftOpen();
    }

    /// <summary>
    /// Gives the tips queued since the sequence began a turn after those that wait, and before the one just put away, which
    /// has had its turn.
    /// </summary>
    private static void TakeTurnsOfTheQueuedSince(Queue<string> turns, IEnumerable<string> queued, string current)
    {
        foreach (string tip in queued.Where(tip => tip != current && !turns.Contains(tip)).ToList()) turns.Enqueue(tip);
    }

    /// <summary>
    /// Keeps a board off the screen while something holds it away, or until the lobby is gone. What clears the screen
    /// often brings up what comes after it in the same frame, a duel's result say, whose popup is seen from the next: the
    /// board looks again a frame later.
    /// </summary>
    private static IEnumerator<Wait> AwayWhile(Node board, Func<bool> holdsAway)
    {
        while (holdsAway() && LobbyManager.me.IsAlive())
        {
            UI.SetChildClosePannel(board);
            yield return Wait.Until(() => !holdsAway() || !LobbyManager.me.IsAlive());
            yield return Wait.Frame;
        }
    }

    private IEnumerator<Wait> CustomTipIE(string title, string content)
    {
        UI.SetOpenPannel_LastSibling(Node);
        tx_miSmallTitle.Text = title;
        Show(middleTip, tx_miContent, content);
        yield return Wait.Seconds(CustomTipSeconds);

        UI.SetChildClosePannel(middleTip);
        co_newSystemBill = null;

        // Task tips that are showing close the panel when they end.
        if (IsShowing(co_upBill)) yield break;
        closesPanelLast = false;
        UI.SetClosePannel(Node);
    }

    /// <summary>The task tips ended while features were announced, and left the panel's closing to the last of those.</summary>
    private void ClosePanelIfLeftOpen()
    {
        if (!closesPanelLast || IsShowing(co_upBill)) return;
        closesPanelLast = false;
        LobbyManager.me.OrNull()?.CloseMP_TipBillboard();
    }

    private void Show(Node billboard, Label label, string text)
    {
        label.Text = text;
        if (billboard == middleTip) FitMiddleBoardBetweenEntries();
        else upBoardDepth ??= UpperBoardDepth();
        UI.SetChildOpenPannel(billboard);
        if (billboard == upTip) PlaceUpperBoard();
    }

    /// <summary>
    /// A finished task's board hangs under the currency bar, whose balances the player watches move with a sale, a claim or
    /// a reward, and under the stage's number and waves beneath it, rather than over them; in a fight, which has taken the
    /// bar away, it keeps to the bar's band beside the hero's pill. It never shows over a page or a popup
    /// (<see cref="HoldsTaskTips"/>).
    /// </summary>
    private void PlaceUpperBoard()
    {
        if (!TryFindUpperBoard(out var place, out var board)) return;
        place.Rect.AnchoredPosition = Vector2.Zero;
        RestoreUpperBoardAcross(board);
        Canvases.Settle();
        float top = Canvases.BoxIn(place, Node).Max.Y;
        if (FightHoldsScreen || Rewards.ItemManager.me.OrNull()?.goldExpCom?.Node is not { ActiveInHierarchy: true, HasRect: true } bar)
            return;
        // The clip has begun the board's drop, which moves it up and down but never across.
        var span = Canvases.BoxIn(board, Node);
        float foot = Canvases.ExtentIn(bar, Node).Y;
        if (UI.main is { } main && UIManager.GetChild(main, "Box_NowLevel") is { ActiveInHierarchy: true, HasRect: true } stage
            && Canvases.ExtentIn(stage, Node) is { IsEmpty: false } shown && shown.X < span.Max.X && shown.Max.X > span.X)
            foot = MathF.Min(foot, shown.Y);
        // The next level's banner under the stage: the board hangs under it, rather than over it.
        var levelTip = LobbyIdleBattleController.me.OrNull()?.NewLevelTipPlace;
        placedUnderLevelBanner = levelTip is not null;
        if (levelTip is { HasRect: true } && Canvases.BoxIn(levelTip, Node) is var banner && banner.X < span.Max.X
            && banner.Max.X > span.X && banner.Max.Y > foot - BarGap - span.Height && banner.Y < foot - BarGap)
            foot = MathF.Min(foot, banner.Center.Y - banner.Height * BoardPopPeak / 2 - EntryMargin + BarGap);
        float drop = top - (upBoardDepth ?? 0) + BarGap - foot;
        if (drop > 0) place.Rect.AnchoredPosition = new(0, -drop);
        if (UI.main is { } lobby) FitUpperBoardBetweenEntries(lobby, board, top - (upBoardDepth ?? 0) - MathF.Max(drop, 0));
    }

    /// <summary>
    /// Under the bar the board stands beside the top entries of the lobby's side columns: it narrows to the room that they
    /// leave there and moves into it, its words taking more lines, so that it covers no entry nor caption.
    /// </summary>
    private void FitUpperBoardBetweenEntries(Node main, Node board, float restTop)
    {
        Canvases.Settle();
        var span = Canvases.BoxIn(board, Node);
        var (left, right) = LobbySideEntries.RoomBeside(main, Node, restTop - span.Height, restTop);
        (left, right) = (left + EntryMargin, right - EntryMargin);
        // In a wide window the stage's number stands in that room at the board's height: the board keeps to its right
        // where it has half its width or more.
        if (main.FindBelow("Box_NowLevel") is { ActiveInHierarchy: true, HasRect: true } stage
            && Canvases.BoxIn(stage, Node) is var banner && banner.Y < restTop && banner.Max.Y > restTop - span.Height
            && right - (banner.Max.X + EntryMargin) >= span.Width / 2)
            left = MathF.Max(left, banner.Max.X + EntryMargin);
        if (right <= left || board.Rect.Width <= 0 || (span.X >= left && span.Max.X <= right)) return;

        float unitsPerLocal = span.Width / board.Rect.Width;
        float width = MathF.Min(span.Width, right - left);
        board.Rect.SizeDelta = board.Rect.SizeDelta with { X = board.Rect.SizeDelta.X - (span.Width - width) / unitsPerLocal };
        Canvases.Settle();
        // Only as far in as the room needs: in a wide window its middle is the stage's number, which the board would cover.
        var narrowed = Canvases.BoxIn(board, Node);
        float shift = narrowed.X < left ? left - narrowed.X : narrowed.Max.X > right ? right - narrowed.Max.X : 0;
        board.Rect.AnchoredPosition = board.Rect.AnchoredPosition with { X = board.Rect.AnchoredPosition.X + shift / unitsPerLocal };
    }

    /// <summary>The board at the width and the place across that the template gives it, before it is fitted.</summary>
    private void RestoreUpperBoardAcross(Node board)
    {
        upBoardAcross ??= (board.Rect.SizeDelta.X, board.Rect.AnchoredPosition.X);
        var (width, x) = upBoardAcross.Value;
        board.Rect.SizeDelta = board.Rect.SizeDelta with { X = width };
        board.Rect.AnchoredPosition = board.Rect.AnchoredPosition with { X = x };
    }

    /// <summary>
    /// A fight that begins while the board hangs under the bar sends it up to the bar's band, clear of the fight's head; the
    /// next level's banner that comes or goes while it shows moves it under the banner or back.
    /// </summary>
    protected override void OnFrame()
    {
        if (upTip.Find("place") is not { } place || place.FindBelow("board") is not { HasRect: true } board) return;
        if (!UIManager.IsClosed(upTip) && !FightHoldsScreen && LevelBannerShows != placedUnderLevelBanner)
        {
            PlaceUpperBoard();
            return;
        }
        bool placed = place.Rect.AnchoredPosition != Vector2.Zero || board.Rect.SizeDelta.X != upBoardAcross?.Width;
        if (!placed || upBoardAcross is null || !FightHoldsScreen) return;
        place.Rect.AnchoredPosition = Vector2.Zero;
        RestoreUpperBoardAcross(board);
    }

    /// <summary>The task's board and the place that carries it, both laid out.</summary>
    private bool TryFindUpperBoard(out Node place, out Node board)
    {
        (place, board) = (null!, null!);
        if (upTip.Find("place") is not { HasRect: true } found || found.FindBelow("board") is not { HasRect: true } inner) return false;
        (place, board) = (found, inner);
        return true;
    }

    /// <summary>Taken before the board's first drop, whose clip moves it from where it rests.</summary>
    private float? UpperBoardDepth()
    {
        if (!TryFindUpperBoard(out var place, out var board)) return null;
        Canvases.Settle();
        return Canvases.BoxIn(place, Node).Max.Y - Canvases.BoxIn(board, Node).Max.Y;
    }

    /// <summary>
    /// On a screen too narrow for the middle board between the lobby's side columns of entries, it is made smaller and
    /// moved to the middle of the room that they leave beside its rows, as the level's banner is, so that it covers none of
    /// them, captions included, even at the top of its pop: a new feature's tip points at the feature's entry, and leaves
    /// the lobby free to tap. Where it fits, it stays whole in the middle of the screen.
    /// </summary>
    private void FitMiddleBoardBetweenEntries()
    {
        if (middleTip.FindBelow("fit") is not { HasRect: true } fit || fit.FindBelow("board") is not { } board
            || UI.main is not { } main) return;

        // Measured as it stands once popped, wherever it waits now.
        var (place, scale) = (middleTip.Rect.AnchoredPosition, board.LocalScale);
        (middleTip.Rect.AnchoredPosition, board.LocalScale, fit.LocalScale) = (Vector2.Zero, Vector3.One, Vector3.One);
        fit.Rect.AnchoredPosition = fit.Rect.AnchoredPosition with { X = 0 };
        Canvases.Settle();
        var whole = Canvases.BoxIn(fit, Node);
        if (board.FindBelow("heading") is { HasRect: true } heading)
        {
            var ribbon = Canvases.BoxIn(heading, Node);
            whole = Box.FromCorners(Vector2.Min(whole.Min, ribbon.Min), Vector2.Max(whole.Max, ribbon.Max));
        }
        (middleTip.Rect.AnchoredPosition, board.LocalScale) = (place, scale);

        float halfWidth = whole.Width * BoardPopPeak / 2, halfHeight = whole.Height * BoardPopPeak / 2;
        var (left, right) = LobbySideEntries.RoomBeside(main, Node, whole.Center.Y - halfHeight, whole.Center.Y + halfHeight);
        (left, right) = (left + EntryMargin, right - EntryMargin);
        if (right <= left || (whole.Center.X - halfWidth >= left && whole.Center.X + halfWidth <= right)) return;
        fit.LocalScale = Vector3.One * MathF.Min(1, (right - left) / (2 * halfWidth));
        fit.Rect.AnchoredPosition = fit.Rect.AnchoredPosition with { X = (left + right) / 2 - whole.Center.X };
    }
}
