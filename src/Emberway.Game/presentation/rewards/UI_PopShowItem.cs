using System.Globalization;

namespace Emberway.Game.Presentation.Rewards;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Animation;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

/// <summary>
/// Shows what the player has just received, a cell at a time. Closing it sends the items flying to their counters.
/// </summary>
public sealed partial class UI_PopShowItem : Component
{
    public const string PanelName = "MP_ItemShow";

    /// <summary>Whether the reward popup is up in front of the player.</summary>
    public static bool IsShown => UIManager.uiManager.OrNull()?.GetOnceUI(PanelName) is { } popup && !UIManager.IsClosed(popup);

    private const double CellEntranceSeconds = 0.1, CellPauseSeconds = 0.055;

    /// <summary>With more cells than these the grid becomes one row, which grows and follows the newest.</summary>
    private const int CellsThatFit = 13;
    private const int CellsInARow = 5, MostRows = 3;
    private const float CellStride = 190;

    public Button buttonOK = null!;
    public Label tx_des = null!;

    /// <summary>
    /// The dim over the screen, which holds the player while the rewards are up and lets go as soon as they close: during the
    /// closing fade the window still takes a second tap of its button, and a tap beside it reaches what lies beneath.
    /// </summary>
    public Image dim = null!;

    /// <summary>Cells are made under the first, out of sight, and moved to the second as they are revealed.</summary>
    public Node saveGrid = null!, destroysGrid = null!;

    /// <summary>Designed for the most rows and a message of one line; it shrinks for fewer rows, and grows for a second line.</summary>
    public Node window = null!;

    /// <summary>The frame of the cells, below the message, which moves down as far as the message grows.</summary>
    public Node view = null!;

    /// <summary>The template of a cell.</summary>
    public Node headItem = null!;

    private readonly OrderedDictionary<int, int> onlyItem_Count = [];
    private readonly Queue<Node> unrevealed = [];

    /// <summary>The item and count of each cell of an item, shown or about to be, so that a refused one can be taken out.</summary>
    private readonly Dictionary<Node, (int Item, int Count)> itemCells = [];
    private Routine? revealing, clearing, closing;
    private bool b_closeActionDoing;
    private Action? action_afterClosed;
    private Vector2 gridSize, windowSize, messageSize, viewSizeDelta, viewPosition;
    private float messageGrowth;

    public bool b_iAmOpen { get; private set; }

    /// <param name="rewards">
    /// Each "key|count". The key is an item id, "s" and a skill, "pet" and a pet, or "pc" and an egg's quality.
    /// The list is emptied.
    /// </param>
    /// <param name="title">Not shown: the heading is always the same.</param>
    /// <param name="styles">Backgrounds in place of the qualities', by position in the list.</param>
    /// <param name="afterClosed">
    /// Runs once the popup has closed, after those of earlier calls that are still waiting, or at once when there is nothing
    /// to show.
    /// </param>
    public void CallItemShowCom(
        List<string>? rewards, string? message, string? title = null, IReadOnlyList<ItemBackgroundStyle>? styles = null,
        Action? afterClosed = null)
    {
        var cells = MakeCells(rewards ?? [], styles);
        rewards?.Clear();
        if (cells.Count == 0)
        {
            // The panel was opened for this call, and nothing else would ever close it.
            if (!b_iAmOpen) FinishClosing();
            afterClosed?.Invoke();
            return;
        }

        // Opening the panel again has cut any closing animation short, so its end will not come.
        StopRoutine(ref closing);
        b_closeActionDoing = false;
        action_afterClosed += afterClosed;

        // Rewards that join a popup still open fly in with those that it shows already, as it closes.
        if (!b_iAmOpen)
        {
            onlyItem_Count.Clear();
            itemCells.Clear();
        }
        foreach (var (cell, itemID, flies, count) in cells)
        {
            unrevealed.Enqueue(cell);
            if (itemID is not { } id) continue;
            itemCells[cell] = (id, count);
            if (flies) onlyItem_Count[id] = Maths.Saturate((long)onlyItem_Count.GetValueOrDefault(id) + count);
        }
        CallGetOpenSet(message);
        if (revealing is not { IsRunning: true }) revealing = StartRoutine(CallGetObjectShowIE());
    }

    public void BtnCloseSet()
    {
        b_iAmOpen = false;
        dim.TakesPointer = false;
        if (clearing is not { IsRunning: true }) clearing = StartRoutine(UIManager.EmptyGridIE(destroysGrid));
        if (b_closeActionDoing) return;

        ShowGoldExpAction();
        closing = StartRoutine(CloseIE());
    }

    /// <summary>
    /// Takes back rewards that the popup shows ahead of the server's answer, as a claim's preview, once the server has
    /// refused them: when they are all that it shows, it closes at once, and nothing flies to the counters. Beside rewards
    /// of other grants, which were paid, it stays with those alone.
    /// </summary>
    /// <param name="rewards">Each "item|count", as they were given to be shown.</param>
    /// <remarks>
    /// A popup still on its way, its bundle downloading, has the rewards taken out of the list that it is to show, so that
    /// it neither shows them when it comes nor tells them in lines when it cannot: withdrawn from the open popup alone, they
    /// came as paid once the download ended.
    /// </remarks>
    public static void Withdraw(IReadOnlyCollection<string> rewards)
    {
        if (rewards.Count == 0) return;
        if (UIManager.uiManager.OrNull()?.GetOnceUI(PanelName) is not { } panel)
        {
            WithdrawOnTheWay(rewards);
            return;
        }
        if (panel.Get<UI_PopShowItem>() is not { b_iAmOpen: true } popup) return;

        var shown = popup.ShownCells();
        var withdrawn = new List<Node>();
        foreach (string reward in rewards)
        {
            if (reward.Split(UIManager.STRING_SEPARATOR) is not [var key, var count] || !int.TryParse(key, CultureInfo.InvariantCulture, out int item)
                || !int.TryParse(count, CultureInfo.InvariantCulture, out int units)
                || shown.FirstOrDefault(cell => !withdrawn.Contains(cell) && popup.itemCells.TryGetValue(cell, out var shownItem)
                    && shownItem == (item, units)) is not { } match)
                return;
            withdrawn.Add(match);
        }

        if (withdrawn.Count == shown.Count) popup.CloseWithdrawn();
        else popup.TakeOut(withdrawn);
    }

    /// <summary>
    /// A showing given while the popup was not made: what it is to show, the account that it paid, and the number of the
    /// interface, of the scene that asked for it, that downloads the popup. The number, not the interface: a showing left on
    /// the way would keep the whole scene that was left in memory until the next lobby.
    /// </summary>
    public sealed record Showing(List<string> Rewards, string? Message, IReadOnlyList<ItemBackgroundStyle>? Styles,
        Action? AfterClosed, string Player, int Interface)
    {
        /// <summary>The claim whose answer, not heard yet, tells whether the rewards were paid; null once it is heard.</summary>
        public string? Awaits { get; set; }
    }

    /// <summary>
    /// The showings given while the popup was not made, until it comes or cannot (<see cref="NoteCome"/>). Once it is made,
    /// a showing comes at once, and any left here whose interface has gone had its download dropped with its scene.
    /// </summary>
    private static readonly List<Showing> onTheWay = [];

    /// <summary>Notes a showing whose popup may have to be downloaded first.</summary>
    public static void NoteOnItsWay(Showing showing) => onTheWay.Add(showing);

    /// <summary>The popup for those rewards has come, or cannot: a withdrawal no longer finds them on the way.</summary>
    public static void NoteCome(List<string> rewards) => onTheWay.RemoveAll(showing => showing.Rewards == rewards);

    /// <summary>
    /// Takes the player's showings whose popup was still downloading when the scene that asked for them was left, as for a
    /// fight in the battle scene: the download went with the scene, and nothing has shown them or told them. Those that
    /// wait for a claim's answer stay until it is heard; those of another account are let go.
    /// </summary>
    public static List<Showing> TakeDropped(string player)
    {
        int current = UIManager.uiManager.OrNull()?.Id ?? 0;
        bool Dropped(Showing showing) => showing.Interface != current && showing.Awaits is null;
        var dropped = onTheWay.FindAll(showing => Dropped(showing) && showing.Player == player);
        onTheWay.RemoveAll(showing => Dropped(showing) || showing.Awaits is not null && showing.Player != player);
        return dropped;
    }

    /// <summary>
    /// The session ends before the answer of a claim whose rewards the popup on its way shows ahead of the server: they wait,
    /// neither shown nor told, until the next session sends the claim again and hears whether it was paid
    /// (<see cref="HearAnswer"/>). A popup that is up has shown them already, and leaves them as a refusal would.
    /// </summary>
    /// <param name="rewards">Each "item|count", as they were given to be shown.</param>
    public static void AwaitAnswer(IReadOnlyCollection<string> rewards, string claim)
    {
        if (UIManager.uiManager.OrNull()?.GetOnceUI(PanelName) is not null) Withdraw(rewards);
        else if (LatestOnTheWay(rewards) is { } showing && showing.Rewards.Count == rewards.Count) showing.Awaits = claim;
        else WithdrawOnTheWay(rewards);
    }

    /// <summary>
    /// The claim's answer is heard: paid, the rewards that waited for it are shown in the lobby, now or in the next one, as
    /// the server paid them rather than as the preview guessed, since nothing has shown them yet; refused, they are let go.
    /// </summary>
    /// <param name="paid">Each "item|count" that the server paid, or null for a refusal.</param>
    /// <returns>Whether any rewards that waited were paid.</returns>
    public static bool HearAnswer(string claim, IReadOnlyCollection<string>? paid)
    {
        var waited = onTheWay.FindAll(showing => showing.Awaits == claim);
        foreach (var showing in waited)
        {
            if (paid is null)
            {
                onTheWay.Remove(showing);
                continue;
            }
            showing.Awaits = null;
            showing.Rewards.Clear();
            showing.Rewards.AddRange(paid);
        }
        return paid is not null && waited.Count > 0;
    }

    /// <summary>
    /// The player's claims but <paramref name="open"/> will not be sent again: their copy on disk is gone, or a newer claim
    /// has taken its place. The rewards that waited for their answers are let go, as none will come.
    /// </summary>
    public static void LetGoUnanswerable(string player, string? open) =>
        onTheWay.RemoveAll(showing => showing.Awaits is { } claim && claim != open && showing.Player == player);

    /// <summary>How many showings wait for a claim's answer.</summary>
    internal static int AwaitingCount => onTheWay.Count(showing => showing.Awaits is not null);

    /// <summary>
    /// Takes the rewards out of the latest list on the way that holds them all: a list left by a dropped download is older.
    /// </summary>
    private static void WithdrawOnTheWay(IReadOnlyCollection<string> rewards)
    {
        if (LatestOnTheWay(rewards) is not { } showing) return;
        foreach (string reward in rewards) showing.Rewards.Remove(reward);
    }

    /// <summary>The latest showing on the way whose list holds all those rewards.</summary>
    private static Showing? LatestOnTheWay(IReadOnlyCollection<string> rewards) =>
        onTheWay.LastOrDefault(showing => rewards.CountBy(reward => reward)
            .All(wanted => showing.Rewards.Count(reward => reward == wanted.Key) >= wanted.Value));

    [StartupHook]
    private static void ResetStatics() => onTheWay.Clear();

    /// <summary>The cells that the popup shows or is about to reveal, without those of an earlier showing that are going.</summary>
    private List<Node> ShownCells() =>
        [.. (clearing is { IsRunning: true } ? [] : destroysGrid.Children).Concat(unrevealed).Where(cell => cell.IsAlive())];

    private void CloseWithdrawn()
    {
        if (revealing is { IsRunning: true }) UIManager.uiManager?.HideCanvasFreezeMask();
        StopRoutine(ref revealing);
        while (unrevealed.TryDequeue(out var cell)) cell.Destroy();
        onlyItem_Count.Clear();
        itemCells.Clear();
        BtnCloseSet();
    }

    /// <summary>Removes the cells of refused rewards, and their counts from what flies to the counters.</summary>
    private void TakeOut(List<Node> cells)
    {
        foreach (var cell in cells)
        {
            var (item, count) = itemCells[cell];
            itemCells.Remove(cell);
            if (onlyItem_Count.TryGetValue(item, out int total))
            {
                if (total > count) onlyItem_Count[item] = total - count;
                else onlyItem_Count.Remove(item);
            }
            cell.DestroyNow();
        }

        var left = unrevealed.Where(cell => cell.IsAlive()).ToList();
        unrevealed.Clear();
        left.ForEach(unrevealed.Enqueue);
        if (clearing is not { IsRunning: true })
        {
            (destroysGrid.Rect.Size, destroysGrid.LocalPosition) = (gridSize, Vector3.Zero);
            if (destroysGrid.Children.Count > CellsThatFit) WidenGrid(destroysGrid.Children.Count - 1);
        }
        FitWindow();
    }

    /// <summary>Called by the closing animation at its end.</summary>
    public void AnEvent_Close() => b_closeActionDoing = false;

    protected override void OnCreate()
    {
        (gridSize, windowSize, messageSize) = (destroysGrid.Rect.Size, window.Rect.Size, tx_des.Node.Rect.Size);
        (viewSizeDelta, viewPosition) = (view.Rect.SizeDelta, view.Rect.AnchoredPosition);
    }

    private void CallGetOpenSet(string? message)
    {
        b_iAmOpen = true;
        dim.TakesPointer = true;

        // Some callers give the heading's own words as their message.
        tx_des.Text = message is null || message == LG.L_gongxihuode ? "" : message;

        messageGrowth = FitMessage();
        FitWindow();
        UIManager.uiManager?.SetOpenPannel_LastSibling(Node);
    }

    private void FitWindow()
    {
        int shown = clearing is { IsRunning: true } ? 0 : destroysGrid.Children.Count;
        SizeWindow(shown > CellsThatFit ? 1 : (unrevealed.Count + shown + CellsInARow - 1) / CellsInARow);
    }

    /// <summary>
    /// The window has room for the rows that the cells fill, and for one once they have become a single row, which scrolls:
    /// the room of the rows that they left would stay empty.
    /// </summary>
    private void SizeWindow(int rows) =>
        window.Rect.Size = windowSize - new Vector2(0, (MostRows - Math.Clamp(rows, 1, MostRows)) * CellStride - messageGrowth);

    /// <summary>
    /// A message too long for one line, as the names of a summon's skills, wraps onto a second rather than shrinking out of
    /// reading: the message and the window grow by that line, and the cells move down with it. A longer one shrinks to fit.
    /// </summary>
    /// <returns>How much taller the message has grown.</returns>
    private float FitMessage()
    {
        float growth = Math.Clamp(tx_des.Measure(messageSize.X).Y - messageSize.Y, 0, messageSize.Y);
        tx_des.Node.Rect.Size = messageSize with { Y = messageSize.Y + growth };
        view.Rect.SizeDelta = viewSizeDelta - new Vector2(0, growth);
        view.Rect.AnchoredPosition = viewPosition - new Vector2(0, growth * (1 - view.Rect.Pivot.Y));
        return growth;
    }

    private IEnumerator<Wait> CallGetObjectShowIE()
    {
        UIManager.uiManager?.ShowCanvasFreezeMask();
        buttonOK.Interactable = false;
        while (clearing is { IsRunning: true }) yield return Wait.Frame;

        destroysGrid.SetActive(true);
        destroysGrid.Rect.Size = gridSize;
        destroysGrid.LocalPosition = Vector3.Zero;
        // Cells that joined a popup still open follow those that had made the grid one row.
        if (destroysGrid.Children.Count > CellsThatFit) WidenGrid(destroysGrid.Children.Count - 1);
        while (unrevealed.TryDequeue(out var cell))
        {
            cell.LocalScale = Vector3.One;
            cell.SetParent(destroysGrid);
            UIManager.SetTweenActive(cell, true);
            yield return Wait.Seconds(CellEntranceSeconds);
            // Taken out meanwhile, as a refused reward.
            if (!cell.IsAlive()) continue;

            UIManager.GetChild(cell, "effect")?.SetActive(true);
            if (cell.SiblingIndex >= CellsThatFit) WidenGrid(cell.SiblingIndex);
            yield return Wait.Seconds(CellPauseSeconds);
        }
        CloseButtonON();
    }

    private void WidenGrid(int newest)
    {
        float width = CellStride * (newest + 1);
        destroysGrid.Rect.Size = gridSize with { X = width };
        destroysGrid.LocalPosition = new Vector3((gridSize.X - width) / 2, 0, 0);
        SizeWindow(1);
    }

    private void CloseButtonON()
    {
        buttonOK.Interactable = true;
        buttonOK.Clicked.Set(BtnCloseSet);
        UIManager.uiManager?.HideCanvasFreezeMask();
    }

    private void ShowGoldExpAction()
    {
        foreach (var (id, total) in onlyItem_Count) GoldActionManager.Action_ShowOnlyOneItem?.Invoke(id, total, Vector2.Zero);
        onlyItem_Count.Clear();
    }

    private IEnumerator<Wait> CloseIE()
    {
        b_closeActionDoing = true;
        Node.Require<Animator>().Fire("Close");
        while (b_closeActionDoing) yield return Wait.Frame;
        closing = null;
        FinishClosing();
    }

    private void FinishClosing()
    {
        StopRoutine(ref closing);
        b_closeActionDoing = false;
        UIManager.uiManager?.SetClosePannel(Node);
        InvokeAfterClosed();
    }

    private void InvokeAfterClosed()
    {
        var action = action_afterClosed;
        action_afterClosed = null;
        action?.Invoke();
    }
}
