namespace Emberway.Game.Progression.Guides;

using Emberway.Core.Assets;
using Emberway.Engine.Animation;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Manager;

/// <summary>
/// Types out lines one at a time. A tap completes the line or goes on to the next; after the last the popup closes.
/// </summary>
public sealed class UI_Dialogue : Component
{
    private const float NewGameDelaySeconds = 1.7f;
    private const float ShortestCharInterval = 0.001f;

    public Button btn_next = null!;
    public Label? tx_dialogue;
    public float typewriterCharInterval = 0.05f;

    private IReadOnlyList<string> _lines = [];
    private int _index;
    private Action? _onComplete;
    private Action<int>? _onLineCompleted;
    private Tween? _typewriterTween;
    private bool _isTyping;

    /// <param name="b_newGame">The first line waits for the popup's slow entrance.</param>
    /// <param name="onLineCompleted">Gets the index of each line that the player leaves.</param>
    public void Show(
        IReadOnlyList<string>? lines, Action? onComplete, bool b_newGame = false, Action<int>? onLineCompleted = null)
    {
        (_lines, _index, _onComplete, _onLineCompleted) = (lines ?? [], 0, onComplete, onLineCompleted);
        btn_next.Clicked.Set(OnNextClicked);
        ShowCurrent(b_newGame);
    }

    public void OnNextClicked()
    {
        AudioControl.me.OrNull()?.GoGUIAudio("click");
        if (_isTyping)
        {
            CompleteTypewriter();
            return;
        }

        Guard.Run(_onLineCompleted, _index++);
        ShowCurrent(b_newGame: false);
    }

    protected override void OnDestroy() => _typewriterTween?.Kill();

    private void ShowCurrent(bool b_newGame)
    {
        CompleteTypewriter();
        if (_index >= _lines.Count)
        {
            Finish();
            return;
        }

        var animator = Node.Get<Animator>();
        animator?.Rebind();
        animator?.Fire(b_newGame ? "Start" : "Awake");
        if (tx_dialogue is not { } label) return;

        string line = _lines[_index];
        if (!b_newGame)
        {
            PlayTypewriter(label, line);
            return;
        }

        // The wait for the entrance counts as typing, so that a tap in it shows the line rather than skipping it unseen.
        (label.Text, _isTyping) = ("", true);
        _typewriterTween = Tweens.After(NewGameDelaySeconds, () => PlayTypewriter(label, line)).InRealTime();
    }

    private void PlayTypewriter(Label label, string line)
    {
        (label.Text, label.VisibleCharacters) = (line, 0);
        int count = label.CharacterCount;
        _isTyping = count > 0;
        if (!_isTyping) return;

        float seconds = Math.Max(typewriterCharInterval, ShortestCharInterval) * count;
        _typewriterTween = Tweens.Int(0, count, seconds, visible => label.VisibleCharacters = visible)
            .Eased(Ease.Linear).InRealTime().WhenDone(() => _isTyping = false);
    }

    private void CompleteTypewriter()
    {
        _typewriterTween?.Kill();
        if (_isTyping && tx_dialogue is { Text: "" } waiting && _index < _lines.Count) waiting.Text = _lines[_index];
        (_typewriterTween, _isTyping) = (null, false);
        tx_dialogue?.VisibleCharacters = int.MaxValue;
    }

    private void Finish()
    {
        (var onComplete, _onComplete, _onLineCompleted) = (_onComplete, null, null);
        if (UIManager.uiManager.OrNull() is { } panels) panels.ClearOneBattleUI("MP_Dialogue");
        else Node.Destroy();
        onComplete?.Invoke();
    }
}
