using System.Globalization;

namespace Emberway.Game.Presentation.Rewards;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;

// The labels that drop from a piece of equipment when it is sold. They run on real time and are made ahead of use.
public sealed partial class GoldActionManager
{
    private const int ForgeSellGoldVisualCount = 8;
    private const int ForgeSellGoldPrewarmCount = 64, ForgeSellGoldPrewarmBatchCount = 8;
    private const float ForgeSellGoldDurationSeconds = 2.5f, ForgeSellGoldDropSeconds = 0.45f;
    private const float ForgeSellGoldFadeDelaySeconds = 0.5f, ForgeSellGoldFadeSeconds = 0.5f;

    private static readonly Vector2[] ForgeSellGoldOffsets =
    [
        new(-532, -42), new(-378, -72), new(-216, -50), new(-72, -86),
        new(82, -62), new(234, -88), new(388, -56), new(540, -76),
    ];

    /// <summary>The template of a label. The copies go beside it.</summary>
    public Node? goldTextObj;

    private readonly Stack<ForgeSellGoldVisual> stack_forgeSellGoldPool = new(ForgeSellGoldPrewarmCount);

    // All live equally long, so the oldest is always the next to go.
    private readonly Queue<ForgeSellGoldVisual> activeForgeSellGold = new(ForgeSellGoldPrewarmCount);
    private Node? ts_forgeSellGoldPoolRoot;

    // The labels are moved here rather than by tweens, which a sale of a batch would make by the hundred.
    protected override void OnFrame()
    {
        double now = Clock.RealTime;
        while (activeForgeSellGold.TryPeek(out var oldest) && now >= oldest.RecycleTime)
        {
            oldest.Root.SetActive(false);
            stack_forgeSellGoldPool.Push(activeForgeSellGold.Dequeue());
        }
        foreach (var label in activeForgeSellGold) label.Show(now);
    }

    // They belong to the forge, under the lobby's pages and popups, though they lie in front of them for the rewards that
    // fly over them: while a page hides the lobby, or a popup dims it (auto forge sells on under the mail, the tasks and
    // the rest), they go on unseen. Decided once the frame's pages have opened or closed, so that a page or popup which
    // comes in this frame is not drawn with them on top of it.
    protected override void OnLateFrame()
    {
        bool covered = ScreenCover.HidesScreen() || PopupBackdrop.AnyShown();
        if (ts_forgeSellGoldPoolRoot is { } root && root != Node && root.Active == covered) root.SetActive(!covered);
    }

    private void InitializeForgeSellGoldPool()
    {
        if (goldTextObj?.GetBelow<Label>(includeInactive: true) is null)
        {
            Log.Warning("[GoldActionManager] GoldActionManager.goldTextObj 未赋值，开箱装备出售钞票散落效果不会播放。");
            return;
        }
        if (!goldTextObj.IsTemplate) goldTextObj.SetActive(false);
        ts_forgeSellGoldPoolRoot = goldTextObj.Parent ?? Node;
        StartRoutine(PrewarmIE());
    }

    private IEnumerator<Wait> PrewarmIE()
    {
        for (int made = 1; stack_forgeSellGoldPool.Count + activeForgeSellGold.Count < ForgeSellGoldPrewarmCount; made++)
        {
            stack_forgeSellGoldPool.Push(CreateForgeSellGoldVisual());
            if (made % ForgeSellGoldPrewarmBatchCount == 0) yield return Wait.Frame;
        }
    }

    private ForgeSellGoldVisual CreateForgeSellGoldVisual()
    {
        var root = goldTextObj!.Clone(ts_forgeSellGoldPoolRoot);
        var fader = root.GetOrAdd<Fader>();
        fader.TakesPointer = false;
        root.SetActive(false);
        return new ForgeSellGoldVisual(root, root.GetBelow<Label>(includeInactive: true)!, fader);
    }

    private void ShowForgeSellGoldBurst(Node? ts_source, long goldCount)
    {
        if (goldCount <= 0 || !ts_source.IsAlive() || ts_forgeSellGoldPoolRoot is null) return;

        var centre = Canvases.ScreenToLocal(ts_forgeSellGoldPoolRoot, ts_source.Position.XY());
        if (float.IsNaN(centre.X)) centre = Vector2.Zero;
        var (share, remainder) = long.DivRem(goldCount, ForgeSellGoldVisualCount);
        for (int i = 0; i < ForgeSellGoldVisualCount; i++)
        {
            var label = stack_forgeSellGoldPool.TryPop(out var idle) ? idle : CreateForgeSellGoldVisual();
            activeForgeSellGold.Enqueue(label);
            label.Play(share + (i < remainder ? 1 : 0), centre, ForgeSellGoldOffsets[i]);
        }
    }

    private sealed class ForgeSellGoldVisual(Node root, Label count, Fader fader)
    {
        private Vector2 centre, goal;
        private double startedAt;
        private bool b_dropping, b_fading;

        public Node Root => root;

        public double RecycleTime => startedAt + ForgeSellGoldDurationSeconds;

        public void Play(long amount, Vector2 centre, Vector2 offset)
        {
            count.Text = string.Create(CultureInfo.InvariantCulture, $"+{amount:N0}");
            (this.centre, goal, startedAt) = (centre, centre + offset, Clock.RealTime);
            (b_dropping, b_fading) = (true, true);
            Show(startedAt);
            root.MoveToFront();
            root.SetActive(true);
        }

        /// <summary>Drops to its place, and fades from a little after the start; once it has done both, it is left alone.</summary>
        public void Show(double now)
        {
            float age = (float)(now - startedAt);
            if (b_dropping)
            {
                root.Rect.AnchoredPosition = Vector2.Lerp(centre, goal, Ease.OutCubic.At(age / ForgeSellGoldDropSeconds));
                b_dropping = age < ForgeSellGoldDropSeconds;
            }
            if (b_fading)
            {
                fader.Alpha = 1 - Ease.InQuad.At((age - ForgeSellGoldFadeDelaySeconds) / ForgeSellGoldFadeSeconds);
                b_fading = age < ForgeSellGoldFadeDelaySeconds + ForgeSellGoldFadeSeconds;
            }
        }
    }
}
