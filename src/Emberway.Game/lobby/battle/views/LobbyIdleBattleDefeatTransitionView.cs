namespace Emberway.Game.Lobby.Battle.Views;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

/// <summary>
/// The black screen behind which the battle changes its scene. It plays one sequence at a time, in real time, and a caller
/// that abandons one hides it.
/// </summary>
public sealed class LobbyIdleBattleDefeatTransitionView : Component
{
    /// <summary>The hero's revival fills the last seconds of a recovery.</summary>
    private const float RecoveryDurationSeconds = 2;
    private const float RecoveryRevealDurationSeconds = 1.5f;

    /// <summary>The room kept between the words and an entry beside them.</summary>
    private const float EntryMargin = 12;

    /// <summary>The plate kept above and below the advice's lines, about what a single line leaves it.</summary>
    private const float AdvicePadding = 22;

    public float fadeDuration = 1;
    public float blackHoldDuration = 2;
    public float nextStageFadeDuration = 0.2f;
    public float nextStageHoldDuration = 0.45f;

    private Fader? _canvasGroup;
    private Label? _titleText, _rollbackText;
    private Node? _stack, _advice;
    private Label? _adviceWords;
    private Vector2 _adviceSize;
    private float _adviceY;
    private Vector2 _laidOutFor;

    /// <summary>What the black says, looked up again when the language changes under it.</summary>
    private (Func<string> Title, Func<string> Detail)? _words;

    public bool IsReady => _canvasGroup.IsAlive() && _titleText.IsAlive() && _rollbackText.IsAlive();

    /// <summary>How far the black covers the screen, from 0, hidden, to 1, whole.</summary>
    public float Coverage => Node.ActiveInHierarchy ? _canvasGroup?.Alpha ?? 0 : 0;

    public static LobbyIdleBattleDefeatTransitionView? EnsureForLobby()
    {
        var view = Scenes.Find("BlackShow", includeInactive: true)?.GetOrAdd<LobbyIdleBattleDefeatTransitionView>();
        if (view is null) Log.Warning("[LobbyIdleBattle] BlackShow was not found; defeat transition will use its fallback path.");
        view?.HideImmediate();
        return view;
    }

    /// <summary>The real seconds that <see cref="Play"/> takes to bring the black down, before the work behind it.</summary>
    public float DefeatFadeSeconds
    {
        get
        {
            CacheReferences();
            return _canvasGroup is null ? 0 : fadeDuration;
        }
    }

    /// <summary>The real seconds that <see cref="Play"/> takes after the work behind the black, with a revival to report.</summary>
    public float DefeatTailSeconds
    {
        get
        {
            CacheReferences();
            return _canvasGroup is null ? RecoveryDurationSeconds : RecoveryTailSeconds(blackHoldDuration, fadeDuration);
        }
    }

    /// <summary>The real seconds that <see cref="PlayNextStage"/> takes to bring the black down, before the work behind it.</summary>
    public float NextStageFadeSeconds
    {
        get
        {
            CacheReferences();
            return _canvasGroup is null ? 0 : nextStageFadeDuration;
        }
    }

    /// <summary>The real seconds that <see cref="PlayNextStage"/> takes after the work behind the black.</summary>
    public float NextStageTailSeconds
    {
        get
        {
            CacheReferences();
            return _canvasGroup is null ? 0 : Math.Max(0, nextStageHoldDuration) + Math.Max(0, nextStageFadeDuration);
        }
    }

    /// <summary>Without a view, the revival alone.</summary>
    public static float FallbackTailSeconds => RecoveryDurationSeconds;

    private static float RecoveryTailSeconds(float holdDuration, float fadeOutDuration) =>
        Math.Max(RecoveryDurationSeconds, Math.Max(0, fadeOutDuration) + Math.Max(0, holdDuration));

    /// <summary>Holds the black, then lifts it while reporting the revival from 0 to 1.</summary>
    public static IEnumerator<Wait> PlayRecoveryTailIE(
        Fader? canvasGroup, float holdDuration, float fadeOutDuration, Action<float>? action_onProgress)
    {
        float total = RecoveryTailSeconds(holdDuration, fadeOutDuration);
        float fade = Math.Min(total, Math.Max(fadeOutDuration, RecoveryRevealDurationSeconds));
        for (float remaining = total; ; remaining = Math.Max(0, remaining - Clock.RealDelta))
        {
            action_onProgress?.Invoke(Maths.Clamp01(1 - remaining / RecoveryDurationSeconds));
            canvasGroup?.Alpha = Maths.Clamp01(remaining / fade);
            if (remaining <= 0) yield break;
            yield return Wait.Frame;
        }
    }

    public void HideImmediate()
    {
        CacheReferences();
        SetCovering(false);
    }

    /// <summary>The defeat sequence.</summary>
    public IEnumerator<Wait> Play(
        string rollbackLevelLabel, Func<IEnumerator<Wait>?>? onFullyBlack, Action<float>? action_onRecoveryProgress)
    {
        ShowAdvice(true);
        yield return Wait.For(BlackOut(
            () => LG.St("L_loc_defeated"), () => LG.Fill("L_loc_return_level", rollbackLevelLabel), fadeDuration, onFullyBlack));

        if (action_onRecoveryProgress is null) yield return Wait.For(HoldAndReveal(blackHoldDuration, fadeDuration));
        else if (_canvasGroup is null) yield return Wait.For(PlayRecoveryTailIE(null, 0, 0, action_onRecoveryProgress));
        else yield return Wait.For(PlayRecoveryTailIE(_canvasGroup, blackHoldDuration, fadeDuration, action_onRecoveryProgress));
        HideImmediate();
    }

    /// <summary>The short blink into another land, a dungeon or the arena, with the words in the current language.</summary>
    public IEnumerator<Wait> PlayNextStage(Func<string> levelLabel, Func<IEnumerator<Wait>?>? onFullyBlack, Func<string>? title = null)
    {
        ShowAdvice(false);
        yield return Wait.For(BlackOut(title ?? (() => LG.St("L_loc_next_level")), levelLabel, nextStageFadeDuration, onFullyBlack));
        yield return Wait.For(HoldAndReveal(nextStageHoldDuration, nextStageFadeDuration));
        HideImmediate();
    }

    private static IEnumerator<Wait> Fade(Fader fader, float from, float to, float duration)
    {
        for (float elapsed = 0; elapsed < duration;)
        {
            elapsed += Clock.RealDelta;
            fader.Alpha = Maths.Lerp(from, to, elapsed / duration);
            yield return Wait.Frame;
        }
        fader.Alpha = to;
    }

    private void CacheReferences()
    {
        _canvasGroup ??= Node.Get<Fader>();
        _titleText ??= Node.FindBelow("tx_title")?.Get<Label>();
        _rollbackText ??= Node.FindBelow("tx_reback")?.Get<Label>();
        _stack ??= Node.FindBelow("stack");
        if (_advice is null && Node.FindBelow("advice") is { HasRect: true } advice)
            (_advice, _adviceWords, _adviceSize, _adviceY) = (advice, advice.FindBelow("words")?.Get<Label>(), advice.Rect.Size, advice.Rect.AnchoredPosition.Y);
    }

    /// <summary>A window resized under the black moves the entries, and the words with them.</summary>
    protected override void OnFrame()
    {
        if (Node.ActiveInHierarchy && Display.Size != _laidOutFor) FitBetweenEntries();
    }

    protected override void OnEnable() => Localization.Changed += Reword;

    protected override void OnDisable() => Localization.Changed -= Reword;

    /// <summary>The words in the language just chosen, fitted again to their new width.</summary>
    private void Reword()
    {
        if (_words is not var (title, detail) || !Node.ActiveInHierarchy) return;
        _titleText?.Text = title();
        _rollbackText?.Text = detail();
        FitBetweenEntries();
    }

    /// <summary>
    /// The lobby's entries stay in view over the black, down both sides. The words stand in the middle of the room that
    /// they leave beside them, the advice's plate no wider than that room; only where the room is narrower than the title's
    /// line does the whole shrink.
    /// </summary>
    private void FitBetweenEntries()
    {
        _laidOutFor = Display.Size;
        if (_stack is not { HasRect: true } stack || UIManager.uiManager.OrNull()?.main is not { } main || !main.IsAlive()) return;
        stack.LocalScale = Vector3.One;
        stack.Rect.AnchoredPosition = stack.Rect.AnchoredPosition with { X = 0 };
        FitAdvice(_adviceSize.X);

        var parts = ShownParts(stack).Select(part => (Part: part, Box: Canvases.BoxIn(part, Node))).ToList();
        if (Enclosing(parts.Select(part => part.Box)) is not { } whole) return;
        var (left, right) = LobbySideEntries.RoomBeside(main, Node, whole.Y, whole.Max.Y);
        (left, right) = (left + EntryMargin, right - EntryMargin);
        if (right <= left) return;

        float room = right - left, widest = parts.Where(part => part.Part != _advice).Select(part => part.Box.Width).DefaultIfEmpty(0).Max();
        stack.Rect.AnchoredPosition = stack.Rect.AnchoredPosition with { X = (left + right) / 2 - whole.Center.X };
        FitAdvice(MathF.Min(_adviceSize.X, room));
        if (widest > room) stack.LocalScale = Vector3.One * (room / widest);
    }

    /// <summary>
    /// The advice's plate at a width, and as high as its lines need there: narrowed, the words break into more lines
    /// rather than shrink, and the plate grows downwards to hold them clear of its rim, its top where it was.
    /// </summary>
    private void FitAdvice(float width)
    {
        if (_advice is { HasRect: true } plate)
        {
            plate.Rect.Size = new Vector2(width, _adviceSize.Y);
            plate.Rect.AnchoredPosition = plate.Rect.AnchoredPosition with { Y = _adviceY };
        }
        Canvases.Settle();
        if (_advice is not { HasRect: true } advice || _adviceWords is not { Node.HasRect: true } words) return;

        float height = words.Measure(words.Node.Rect.Size.X).Y + 2 * AdvicePadding;
        if (height <= _adviceSize.Y) return;
        advice.Rect.Size = new Vector2(width, height);
        advice.Rect.AnchoredPosition = advice.Rect.AnchoredPosition with { Y = _adviceY - (height - _adviceSize.Y) / 2 };
        Canvases.Settle();
    }

    /// <summary>
    /// Where the crest and the words stand while the black is on the screen, even as it fades, in the units of
    /// <paramref name="space"/>; null while it is hidden.
    /// </summary>
    public Box? WordsBoxIn(Node space)
    {
        CacheReferences();
        if (!Node.ActiveInHierarchy || _stack is not { } stack) return null;
        return Enclosing(ShownParts(stack).Select(part => Canvases.BoxIn(part, space)));
    }

    private static IEnumerable<Node> ShownParts(Node stack) => stack.Children.Where(part => part.ActiveInHierarchy && part.HasRect);

    private static Box? Enclosing(IEnumerable<Box> boxes)
    {
        Box? whole = null;
        foreach (var box in boxes)
            whole = whole is { } a ? Box.FromCorners(Vector2.Min(a.Min, box.Min), Vector2.Max(a.Max, box.Max)) : box;
        return whole;
    }

    /// <summary>The line that tells a beaten player what to do about it.</summary>
    private void ShowAdvice(bool shown) => Node.FindBelow("advice")?.SetActive(shown);

    private void SetCovering(bool covering)
    {
        if (_canvasGroup is { } fader) (fader.Alpha, fader.Interactable, fader.TakesPointer) = (0, covering, covering);
        Node.SetActive(covering);
    }

    /// <summary>Without a fader nothing is shown, but the work is still done.</summary>
    private IEnumerator<Wait> BlackOut(
        Func<string> title, Func<string> detail, float duration, Func<IEnumerator<Wait>?>? onFullyBlack)
    {
        CacheReferences();
        if (_canvasGroup is not null)
        {
            _words = (title, detail);
            _titleText?.Text = title();
            _rollbackText?.Text = detail();
            SetCovering(true);
            FitBetweenEntries();
            yield return Wait.For(Fade(_canvasGroup, 0, 1, duration));
        }
        if (onFullyBlack?.Invoke() is { } work) yield return Wait.For(work);
    }

    private IEnumerator<Wait> HoldAndReveal(float hold, float duration)
    {
        if (_canvasGroup is null) yield break;
        if (hold > 0) yield return Wait.RealSeconds(hold);
        yield return Wait.For(Fade(_canvasGroup, 1, 0, duration));
    }
}
