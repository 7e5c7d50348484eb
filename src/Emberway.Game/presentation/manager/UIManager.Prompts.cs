namespace Emberway.Game.Presentation.Manager;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Animation;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Layout;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Popups;

// Toasts, and the shorthand for a plain notice.
public sealed partial class UIManager
{
    public const int StrongPrompt = 2;
    public const int LongPrompt = 3;

    /// <summary>How long a toast stands, unless it is a <see cref="LongPrompt"/>.</summary>
    public const double ToastSeconds = 1;

    private const float GridSpacingStart = -760, GridSpacingEnd = -70;
    private const int GridSteps = 120;

    /// <summary>
    /// The room kept between a toast and a popup's window, and how far a toast rises while its words are whole: the rest
    /// of its rise comes as it fades out, and may pass under the currency bar. Were all of it counted, a toast whose words
    /// wrap onto a second line would find no room above most windows, and its place would change with the language.
    /// </summary>
    private const float ToastGap = 40, ToastDrift = 28;

    public const string DiskRefusesTerm = "L_loc_disk_refuses_writes";

    /// <summary>How often, in real seconds, the player is told again while the disk still refuses the game's writes.</summary>
    private const double DiskWarningInterval = 300;

    /// <summary>The real time of the last warning of a disk that refuses writes, or null while the disk takes them.</summary>
    private static double? diskWarnedAt;

    private static readonly string[] ConflictCodes =
    [
        "operation_conflict", "operation_id_payload_mismatch", "operation_sequence_conflict", "task_state_conflict",
        "arena_operation_conflict",
    ];

    /// <summary>The canvas under which the last toast was made.</summary>
    public static Canvas? canvas;

    public Node? promptPanel, promptPanelInBattle, promptGridPanel;

    private Routine? cor_promptGridAni;

    /// <summary>The toasts on the screen, until each ends.</summary>
    private readonly List<Node> shownToasts = [];

    /// <summary>Toasts made while a panel that opens was still being downloaded, as by the tap that asked for it.</summary>
    private readonly List<Node> toastsBeforePanels = [];

    public bool prGridRuning { get; private set; }

    /// <summary>A panel that is to open as soon as it is in is still being downloaded.</summary>
    private bool IsPanelToOpenLoading => loadsOnTheWay.Values.Any(load => load.Opens);

    /// <summary>
    /// The panels' canvas, or, while the battle's pause or another piece stands in front of every panel, that piece's canvas:
    /// under its dim the words of a toast that it brought would be greyed out.
    /// </summary>
    private Node ToastRoot =>
        combatPowerTopCanvas.IsAlive() && combatPowerTopCanvas.Node.Children.Any(piece => !IsClosed(piece))
            ? combatPowerTopCanvas.Node
            : PanelRoot;

    /// <summary>Shows a toast for a second. Toasts neither queue nor replace each other.</summary>
    /// <param name="aniID"><see cref="StrongPrompt"/> for emphasis, <see cref="LongPrompt"/> for four seconds.</param>
    /// <param name="term">The term that the text is, so that the toast follows a change of language.</param>
    public void CallPrompt(string? text, int aniID = 0, string? term = null)
    {
        if (IsOperationConflictMessage(text))
        {
            Log.Warning("[UIManager] Internal operation conflict: " + Localization.InEnglish(text ?? ""));
            (text, term) = (LG.St("L_loc_validation_refreshed"), "L_loc_validation_refreshed");
        }
        if (promptPanel is null) return;

        SetMainCanvas();
        var toast = (InBattle ? promptPanelInBattle ?? promptPanel : promptPanel).Clone(ToastRoot);
        if (toast.GetBelow<Label>(includeInactive: true) is { } label)
        {
            label.Text = text ?? "";
            if (term is not null) label.Term = term;
        }
        toast.SetActive(true);
        shownToasts.Add(toast);
        toast.LocalPosition = Vector3.Zero;
        KeepClearOfPopups(toast);
        if (IsPanelToOpenLoading) toastsBeforePanels.Add(toast);

        if (aniID is LongPrompt or StrongPrompt)
            toast.Get<Animator>()?.Fire(aniID == LongPrompt ? "AwakeLongTime" : "AwakeStrong");
        StartRoutine(EndToastIE(toast, aniID == LongPrompt ? 4 : ToastSeconds));
    }

    /// <summary>
    /// While the disk refuses the game's writes (full, or turned read-only), what it could not write waits in memory, and a
    /// close would lose it: the player is told when that begins, and again every few minutes while it lasts, so that
    /// they make room before they leave. Once a write goes through, the next refusal is told at once.
    /// </summary>
    private void WarnWhileTheDiskRefusesWrites()
    {
        if (!App.Host.Storage.IsRefusingWrites)
        {
            diskWarnedAt = null;
            return;
        }
        if (diskWarnedAt is { } warned && Clock.RealTime - warned < DiskWarningInterval) return;
        diskWarnedAt = Clock.RealTime;
        CallPrompt(LG.St(DiskRefusesTerm), LongPrompt, DiskRefusesTerm);
    }

    /// <summary>
    /// Takes down at once the toasts of a term that speaks of a wait which has ended, as "trying again" of a claim that has
    /// its answer: left to fade for its four seconds, it would lie over the rewards that the answer brings, and tell of a
    /// retry that is over.
    /// </summary>
    public void EndToastsOf(string term)
    {
        shownToasts.RemoveAll(toast => !toast.IsAlive());
        foreach (var toast in shownToasts.Where(toast => toast.GetBelow<Label>(includeInactive: true)?.Term == term).ToList())
        {
            shownToasts.Remove(toast);
            toast.Destroy();
        }
    }

    /// <summary>Whether a toast of this term is still on the screen, fading out included.</summary>
    public bool ShowsToastOf(string term)
    {
        shownToasts.RemoveAll(toast => !toast.IsAlive());
        return shownToasts.Exists(toast => toast.GetBelow<Label>(includeInactive: true)?.Term == term);
    }

    /// <summary>
    /// A toast plays on real time, so that a fight at double speed neither halves the time to read it nor cuts its fading
    /// short: it ends on real time too.
    /// </summary>
    private IEnumerator<Wait> EndToastIE(Node toast, double seconds)
    {
        yield return Wait.RealSeconds(seconds);
        shownToasts.Remove(toast);
        toast.OrNull()?.Destroy();
    }

    /// <summary>
    /// A toast of a term follows a new language by itself. One whose words were put together in the language before cannot
    /// be said again, and goes at once: what it told was of the moment before the change.
    /// </summary>
    private void TakeDownToastsOfAnotherLanguage()
    {
        shownToasts.RemoveAll(toast => !toast.IsAlive());
        foreach (var toast in shownToasts.ToList())
        {
            if (toast.GetBelow<Label>(includeInactive: true)?.Term is { Length: > 0 }) continue;
            shownToasts.Remove(toast);
            toast.Destroy();
        }
    }

    /// <summary>
    /// A toast that would fall on the window of an open popup moves above it, or below it where the screen has no room
    /// above, so that it hides no title or button of a window that waits for the player. It drifts upwards as it fades.
    /// A popup that opens with the toast, as the stamina shop does with its "not enough", counts at the size that its
    /// window is scaling in to. The words on the battle's black count as such a window: the lobby's entries stay in
    /// view beside it, and a tap on a locked one while the hero falls would lay its toast over "Defeated". So does a tip's
    /// board, which leaves the screen free to tap: the "New feature" board stands where a toast comes, and would have its
    /// feature's name covered. A window's ribbon counts with it.
    /// </summary>
    private static void KeepClearOfPopups(Node toast)
    {
        if (toast.FindBelow("toast") is not { HasRect: true } body || toast.Parent is not { HasRect: true } space) return;
        Canvases.Settle();
        var own = Canvases.BoxIn(body, space);
        var boards = uiManager.OrNull()?.GetOnceUI(UI_TipBillboard.TemplateName)?.Get<UI_TipBillboard>()?.ShownBoards() ?? [];
        // A window and its ribbon count together: a toast that falls on the window alone, moved above it, would land on
        // the ribbon that stands out above its top.
        var windows = PopupBackdrop.Open().Select(dim => dim.Parent?.FindBelow("window"))
            .Where(window => window is { ActiveInHierarchy: true, HasRect: true }).Select(window => window!).Concat(boards)
            .Select(window => RestingBoxesIn(window, space).ToList()).ToList();
        if (LobbyIdleBattleController.me.OrNull()?.BlackWordsIn(space) is { } words) windows.Add([words]);
        var boxes = windows.Where(parts => parts.Any(own.Overlaps)).SelectMany(parts => parts).ToList();
        if (boxes.Count == 0) return;

        var screen = space.Rect.Box;
        float above = boxes.Max(box => box.Max.Y) + ToastGap - own.Y;
        float below = boxes.Min(box => box.Y) - ToastGap - own.Max.Y;
        float shift = own.Max.Y + above + ToastDrift <= RoomTop(space, screen) ? above
            : own.Y + below >= screen.Y ? below : 0;
        toast.LocalPosition = toast.LocalPosition with { Y = toast.LocalPosition.Y + shift };
    }

    /// <summary>
    /// A panel that had to be downloaded has opened, after the toasts made meanwhile: they come in front of it, clear of its
    /// window, as where it opens at once, before the toast of the same tap. Otherwise it would cover what they say.
    /// </summary>
    private void BringForwardToastsBeforePanels()
    {
        toastsBeforePanels.RemoveAll(toast => !toast.IsAlive());
        foreach (var toast in toastsBeforePanels.Where(toast => toast.Parent == PanelRoot))
        {
            toast.MoveToFront();
            KeepClearOfPopups(toast);
        }
        if (!IsPanelToOpenLoading) toastsBeforePanels.Clear();
    }

    /// <summary>
    /// Where a popup's window lies once it stands at its own size, every window resting at scale 1, and the ribbon that
    /// heads it, which stands out above its top, as the rewards' "Rewards" does.
    /// </summary>
    private static IEnumerable<Box> RestingBoxesIn(Node window, Node space)
    {
        yield return RestingBoxIn(window, window, space);
        if (window.FindBelow("heading") is { ActiveInHierarchy: true, HasRect: true } heading)
            yield return RestingBoxIn(heading, window, space);
    }

    /// <summary>Where a part of a window lies once the window, scaled about its middle, stands at its own size.</summary>
    private static Box RestingBoxIn(Node part, Node window, Node space)
    {
        var box = Canvases.BoxIn(part, space);
        float scale = window.LocalScale.X;
        if (scale <= 0 || scale == 1) return box;
        var middle = Canvases.BoxIn(window, space).Center;
        return new Box(middle + (box.Min - middle) / scale, box.Size / scale);
    }

    /// <summary>
    /// How high a toast may rise: the screen's top, or the foot of the currency bar where the bar is drawn in front of the
    /// panels that the toast comes over. The toast itself is drawn in front of everything, but one that rose into the bar
    /// would lay its words over the balances.
    /// </summary>
    private static float RoomTop(Node space, Box screen)
    {
        if (Rewards.ItemManager.me.OrNull()?.goldExpCom?.Node is not { ActiveInHierarchy: true, HasRect: true } bar
            || (bar.GetAbove<Canvas>()?.Order ?? int.MinValue) <= (space.GetAbove<Canvas>()?.Order ?? int.MinValue))
            return screen.Max.Y;
        return Math.Min(screen.Max.Y, Canvases.ExtentIn(bar, space).Y);
    }

    /// <summary>Whether the text is one of the server's conflict codes, which mean nothing to a player.</summary>
    public static bool IsOperationConflictMessage(string? text) =>
        text is not null && ConflictCodes.Contains(text.Split(':')[0].Trim(), StringComparer.OrdinalIgnoreCase);

    public void SetMainCanvas() => canvas = battleTopCanvas.Node.Active ? battleTopCanvas : staticCanvas;

    /// <summary>
    /// Shows a message whose button only closes it. A message that must be confirmed keeps the popup, since its button does
    /// what the player has to do, as leaving a lost session or sending its calls again: the notice comes as a long toast
    /// then, as it does where the scene has no popup.
    /// </summary>
    public static void CallOverPop(string message, string okCaption)
    {
        if (UI_PopCom.me.OrNull() is not { IsHoldingForced: false } popup)
        {
            uiManager.OrNull()?.CallPrompt(message, LongPrompt);
            return;
        }
        popup.CallPopCom(message, okCaption);
        popup.buttonOK.Clicked.Set(popup.BtnCloseSet);
    }

    public void PromptGridClearMeAndRestart()
    {
        if (promptGridPanel is null) return;
        foreach (var prompt in promptGridPanel.Children) prompt.Destroy();
        PrompCheckAndRun();
    }

    public void PrompCheckAndRun()
    {
        StopRoutine(ref cor_promptGridAni);
        if (promptGridPanel?.Get<Column>() is { } stack) cor_promptGridAni = StartRoutine(SpreadPromptsIE(stack));
    }

    public void ClosePromptGridPanel()
    {
        cor_promptGridAni = null;
        promptGridPanel?.SetActive(false);
    }

    /// <summary>Fans the stacked prompts out: briskly at first, the more so the more there are, then slowly.</summary>
    private IEnumerator<Wait> SpreadPromptsIE(Column stack)
    {
        yield return Wait.Seconds(0.03);
        prGridRuning = true;
        stack.Spacing = GridSpacingStart;

        int count = stack.Node.Children.Count;
        float pace = count switch { < 3 => 3, 3 => 8, < 8 => 10, < 16 => 15, _ => Math.Min(count, 25) } / 15f;
        int briskSteps = Math.Min((int)(pace * 32), 32);
        for (int step = 0; step < GridSteps; step++)
        {
            yield return Wait.Seconds(0.016);
            if (stack.Spacing < GridSpacingEnd) stack.Spacing += step < briskSteps ? pace * 14.8f : MathF.Min(pace, 1) * 0.6f;
        }
        ClosePromptGridPanel();
        prGridRuning = false;
    }
}
