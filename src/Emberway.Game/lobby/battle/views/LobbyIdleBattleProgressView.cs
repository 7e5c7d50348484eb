/*
 * Shows the battle controller's progress on the Box_NowLevel node: the level label, up to three
 * wave checkpoints, and a pulse on the one reached. EnsureFor finds the node, adds this component
 * if needed and binds it to a controller; until then a refresh changes nothing. After that the
 * controller's ProgressChanged event runs Refresh, which rewrites label and bar, while OnLateFrame
 * redraws only the bar outside dungeons. Progress itself is read afresh from the controller at
 * each redraw; what carries over between redraws is the pulse's tween, node and resting scale.
 */
namespace Emberway.Game.Lobby.Battle.Views;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Widgets;

/// <summary>The level's label over a bar with a checkpoint for each wave, which fills as the next wave closes in.</summary>
public sealed class LobbyIdleBattleProgressView : Component
{
    private const int CheckpointCount = 3;
    private const float CheckpointCompletionThreshold = 0.999f;
    private const float DefaultProgressAnchoredX = 4.6f;
    private const float TwoCheckpointProgressAnchoredX = 113;

    public static readonly Color CurrentCheckpointColor = Color.FromBytes(255, 131, 71);
    public static readonly Color DefaultCheckpointColor = Color.White;

    public float currentNodeScale = 1.15f;
    public float pulseHalfDuration = 0.65f;

    private readonly Checkpoint[] checkpoints = new Checkpoint[CheckpointCount];
    private LobbyIdleBattleController? _controller;
    private Label? _levelText;
    private Node? ts_progress, ts_nowLevelEffect, _pulsingNode;
    private Tween? _pulseTween;
    private Vector3 _pulsingNodeBaseScale = Vector3.One;

    public static void EnsureFor(LobbyIdleBattleController? controller)
    {
        if (!controller.IsAlive()) return;
        if (Scenes.Find("Box_NowLevel", includeInactive: true) is { } box)
            box.GetOrAdd<LobbyIdleBattleProgressView>().Bind(controller);
        else Log.Warning("[LobbyIdleBattle] Box_NowLevel was not found; level progress UI is disabled.");
    }

    public void Bind(LobbyIdleBattleController controller)
    {
        // Must run before the field is replaced, because Unsubscribe acts on the controller held
        // now; binding to another would otherwise leave Refresh attached to the earlier one.
        Unsubscribe();
        _controller = controller;
        _levelText = Node.Find("tx_nowLevel")?.Get<Label>();
        ts_progress = Node.Find("progress") is { HasRect: true } bar ? bar : null;

        var list = ts_progress?.Get<UI_ListRewardChild>();
        // A slot that the list's box does not supply falls back to the bar's child named by its
        // index, 0 to 2. If that is missing too, Root is null and drawing skips the checkpoint's
        // parts.
        for (int i = 0; i < CheckpointCount; i++)
            checkpoints[i] = new Checkpoint(list?.box?.ElementAtOrDefault(i) ?? ts_progress?.Find($"{i}"));
        ts_nowLevelEffect = list?.ef_nowLevel ?? UIManager.GetChild(Node, "ef_nowLevel");
        if (_levelText is null || ts_progress is null) Log.Warning("[LobbyIdleBattle] Box_NowLevel hierarchy is incomplete.");

        // While the component is disabled, subscribing is left to OnEnable, so Refresh is attached
        // once and the single removal in OnDisable suffices.
        if (IsActiveAndEnabled) Subscribe();
        Refresh();
    }

    protected override void OnEnable()
    {
        Subscribe();
        Refresh();
    }

    /// <summary>A dungeon's bar moves only from wave to wave.</summary>
    protected override void OnLateFrame()
    {
        if (_controller is { IsDungeonActive: false }) RefreshProgressVisuals();
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        StopPulse();
    }

    private void Subscribe() => _controller?.ProgressChanged += Refresh;

    private void Unsubscribe() => _controller?.ProgressChanged -= Refresh;

    private void Refresh()
    {
        if (_controller.IsAlive()) _levelText?.Text = _controller.CurrentLevelLabel;
        RefreshProgressVisuals();
    }

    private void RefreshProgressVisuals()
    {
        if (!_controller.IsAlive()) return;

        // Both clamps keep the later array indexes valid. With five waves three checkpoints are
        // shown, and sub-stages 3, 4 and 5 all map to index 2; a count of 0 still shows one.
        int shown = Math.Clamp(_controller.CurrentWaveCount, 1, CheckpointCount);
        int wave = Math.Clamp(_controller.CurrentSubStage - 1, 0, shown - 1);
        // A floor's waves come to a hero who holds her ground, and nothing measures their approach: each is reached as it
        // becomes the current wave, whatever the road's last wave left in the approach.
        float approach = _controller.IsDungeonActive ? 1 : Maths.Clamp01(_controller.CurrentWaveApproachProgress);
        // The current wave's checkpoint counts as reached only once the approach is nearly 1. With
        // three waves, sub-stage 2 and approach 0.4, wave is 1 and reached is 0, so the first
        // segment is 0.4 full; at 0.999 reached becomes 1 and that segment fills. The first wave
        // has no segment before it, so it is reached at once.
        bool approaching = wave != 0 && approach < CheckpointCompletionThreshold;
        int reached = approaching ? wave - 1 : wave;

        RefreshProgressPosition(shown);
        for (int i = 0; i < CheckpointCount; i++)
        {
            var point = checkpoints[i];
            point.Root?.SetActive(i < shown);
            point.Segment?.Node.SetActive(i < shown - 1);
            point.Segment?.SetSilently(i < reached ? 1 : i == reached && approaching ? approach : 0);
            point.BoxImage?.Color = i == reached ? CurrentCheckpointColor : DefaultCheckpointColor;
            point.Box?.SetActive(i <= reached);
            if (i > 0) point.NotReached?.SetActive(i > reached);
        }
        MoveNowLevelEffect(checkpoints[reached].Box);
        StartPulse(checkpoints[reached].Box);
    }

    /// <summary>Keeps a shorter bar under the middle of the label.</summary>
    private void RefreshProgressPosition(int activeCheckpointCount)
    {
        if (ts_progress?.Rect is not { } bar) return;

        float x = activeCheckpointCount == 2 ? TwoCheckpointProgressAnchoredX : DefaultProgressAnchoredX;
        // A lone checkpoint is centred by its measured offset: parent centre 0, box centre -110
        // and bar at 4.6 give 114.6. Repeating this once centred adds 0, so the bar does not drift
        // from frame to frame.
        if (activeCheckpointCount == 1 && ts_progress.Parent is { HasRect: true } parent
            && checkpoints[0].Box is { HasRect: true } lone)
            x = bar.AnchoredPosition.X + parent.Rect.Box.Center.X - parent.PointToLocal(lone.Rect.WorldCenter).X;
        if (!Maths.NearlyEqual(x, bar.AnchoredPosition.X)) bar.AnchoredPosition = bar.AnchoredPosition with { X = x };
    }

    private void MoveNowLevelEffect(Node? target)
    {
        if (ts_nowLevelEffect is not { } effect || target is null) return;
        if (effect.Parent != target) effect.SnapTo(target);
        effect.SetActive(true);
    }

    private void StartPulse(Node? target)
    {
        // Redraws come every frame outside dungeons, so a pulse already running on this node must
        // be left alone or it would restart each time.
        if (target == _pulsingNode && _pulseTween is { IsRunning: true }) return;
        // Restores the resting scale before it is read below; otherwise a restart on the same node
        // would take a half-grown scale as its base and the node would keep growing.
        StopPulse();
        if (target is not { ActiveInHierarchy: true }) return;

        (_pulsingNode, _pulsingNodeBaseScale) = (target, target.LocalScale);
        _pulseTween = target.TweenScale(_pulsingNodeBaseScale * currentNodeScale, pulseHalfDuration)
            .Eased(Ease.InOutSine).Yoyo().InRealTime();
    }

    private void StopPulse()
    {
        // Killed before the scale is put back, so the tween cannot overwrite it. The node may be
        // gone by now, hence OrNull.
        _pulseTween?.Kill();
        _pulsingNode.OrNull()?.LocalScale = _pulsingNodeBaseScale;
        (_pulseTween, _pulsingNode) = (null, null);
    }

    /// <summary>One wave's mark, and the stretch of bar after it. Any part may be missing.</summary>
    private readonly record struct Checkpoint(Node? Root)
    {
        public Slider? Segment { get; } = Root?.Find("slider_vaule")?.Get<Slider>();
        public Node? Box { get; } = Root?.Find("im_box");
        public Image? BoxImage { get; } = Root?.Find("im_box")?.Get<Image>();
        public Node? NotReached { get; } = Root?.Find("im_notActive");
    }
}
