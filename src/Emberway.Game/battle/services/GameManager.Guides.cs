/*
 * Shows a timed warning banner and points at controls with a light, a tap marker and a hand that
 * drags or taps. Public calls prepare the nodes and leave the timed work to routines, held in
 * co_warning and co_guideHand so that a later call can stop an earlier run. Both hand gestures
 * share the static b_guideHandDoing: their routine sets it, and once it is cleared the routine
 * ends and tidies up through StopGuideHandAction. Nodes that are not wired are skipped.
 */
namespace Emberway.Game.Battle.Services;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Animation;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Audio;

// The warning banner, and the light and the hand that point the player at a control. A scene wires those that it has.
public sealed partial class GameManager
{
    private const int BossWarning = 0, GoldBoxWarning = 1, BossWarningWithMusic = 3;

    public Node? t_warning;
    public Sprite? im_warning_Boss, im_warning_GoldBox;
    public Node? nowLight, m_tipsImage, obj_guide_hand, obj_guide_handClick;

    private Routine? co_warning, co_guideHand;

    /// <summary>Whether the hand is moving. Clearing it lets the hand finish its gesture and go.</summary>
    public static bool b_guideHandDoing { get; set; }

    /// <param name="aniType">0 a boss, 1 a gold box, 3 a boss whose music follows; any other changes only the words.</param>
    public void CallWarning(string des, float life, int aniType)
    {
        // A warning asked for during a pause is dropped, not kept for later, and leaves the music
        // alone because this check comes first.
        if (SaveManager.gamePause || !t_warning.IsAlive()) return;
        if (aniType is BossWarning or BossWarningWithMusic) AudioControl.me.OrNull()?.StopMusic();
        StopRoutine(ref co_warning);
        // A stopped run does not reach its own hiding step, so the banner may still be up;
        // switching it off lets WarningIE activate it afresh.
        t_warning.SetActive(false);
        co_warning = StartRoutine(WarningIE(t_warning, des, life, aniType));
    }

    /// <summary>Lights up a button, which a tap on the light then presses, or a toggle, which is tapped through it.</summary>
    public void ShowGuideLight(Node target, bool b_isToggle)
    {
        if (nowLight.OrNull() is not { } light || light.Get<Button>() is not { } button) return;
        light.SetActive(true);
        light.Position = target.Position;
        // One light serves all targets, so a handler left from the previous one would press that
        // button too.
        button.Clicked.Clear();
        button.Enabled = !b_isToggle;
        light.Get<Image>()?.TakesPointer = !b_isToggle;

        // Turning the toggle on hides the light; turning it off leaves the light as it is, so a
        // hidden one stays hidden.
        if (b_isToggle) target.Get<Toggle>()?.Changed.Add(isOn => light.SetActive(light.Active && !isOn));
        else button.Clicked.Add(() =>
        {
            target.Get<Button>()?.Clicked.Invoke();
            light.SetActive(false);
        });
    }

    public void ShowGuideHandActionClickTo(Vector2 point, bool b_normal)
    {
        if (obj_guide_handClick.OrNull() is not { } marker) return;
        Place(marker, point, 1);
        marker.MoveToFront();
        marker.Get<Animator>()?.Fire(b_normal ? "ClickNormal" : "ClickEffect");
    }

    public void StopGuideHandActionClickTo() => obj_guide_handClick.OrNull()?.SetActive(false);

    /// <summary>Has the hand drag from one point to the other, over and over.</summary>
    public void ShowGuideHandAction(Vector2 start, Vector2 end)
    {
        StopGuideHandAction();
        // The stop above has just hidden the hand, so the search has to include inactive nodes.
        if (obj_guide_hand.OrNull() is { } hand && hand.GetBelow<Image>(includeInactive: true) is { } image)
            co_guideHand = StartRoutine(GestureIE(DragIE(hand, image, start, end)));
    }

    /// <summary>Has the hand tap a point, over and over, unless it is busy.</summary>
    public void ShowGuideHandAction(Vector2 start, float startScale)
    {
        if (b_guideHandDoing || obj_guide_hand.OrNull() is not { } hand) return;
        // A drag sets b_guideHandDoing only a frame after its start, so one still waiting passes
        // the check above and is replaced here.
        StopRoutine(ref co_guideHand);
        hand.MoveToFront();
        co_guideHand = StartRoutine(PulseIE(hand, start, startScale));
    }

    public void StopGuideHandAction()
    {
        StopRoutine(ref co_guideHand);
        b_guideHandDoing = false;
        if (obj_guide_hand.OrNull() is not { } hand) return;
        var image = hand.GetBelow<Image>(includeInactive: true);
        Tweens.KillAll(hand);
        Tweens.KillAll(image);
        // A drag cut short can leave the image grey or partly transparent.
        image?.Color = Color.White;
        hand.SetActive(false);
    }

    private static void Place(Node pointer, Vector2 point, float scale)
    {
        pointer.SetActive(true);
        (pointer.Position, pointer.LocalScale, pointer.LocalRotation) = (point.WithZ(0), new Vector3(scale), Quaternion.Identity);
    }

    /// <summary>
    /// Has no end of its own: GestureIE decides when to stop taking steps. One round waits 0.2 +
    /// 0.25 + 1.5 + 0.3 + 0.5 = 2.75 seconds.
    /// </summary>
    private static IEnumerable<Wait> DragIE(Node hand, Image image, Vector2 start, Vector2 end)
    {
        while (true)
        {
            Place(hand, start, 1);
            image.Color = Color.White.WithAlpha(0.6f);
            image.TweenAlpha(1, 0.2f);
            yield return Wait.Seconds(0.2);

            hand.TweenScale(0.8f, 0.15f);
            image.TweenColor(new Color(0.9f, 0.9f, 0.9f), 0.15f);
            yield return Wait.Seconds(0.25);

            // The hand tilts to 2 in the first 0.75 seconds and to -2 in the other 0.75, which
            // together fill the 1.5-second move.
            Tweens.Chain(hand)
                .Then(hand.TweenPosition(end.WithZ(0), 1.5f).Eased(Ease.InOutQuad))
                .With(hand.TweenRotation(new Vector3(0, 0, 2), 0.75f).Eased(Ease.InOutSine))
                .At(0.75, hand.TweenRotation(new Vector3(0, 0, -2), 0.75f).Eased(Ease.InOutSine));
            yield return Wait.Seconds(1.5);

            Tweens.Chain(hand)
                .Then(hand.TweenScale(1.1f, 0.1f))
                .Then(hand.TweenScale(1, 0.2f).Eased(Ease.OutBounce))
                .With(hand.TweenRotation(Vector3.Zero, 0.2f))
                .With(image.TweenColor(Color.White, 0.2f));
            yield return Wait.Seconds(0.3);

            hand.Get<Animator>()?.Fire("ClickNormal");
            // Fades to the same 0.6 that the next round starts from, so the opacity does not jump
            // when the loop repeats.
            image.TweenAlpha(0.6f, 0.3f);
            yield return Wait.Seconds(0.5);
        }
    }

    /// <summary>Plays the steps of a gesture from the next frame on, for as long as the hand is wanted.</summary>
    private IEnumerator<Wait> GestureIE(IEnumerable<Wait> steps)
    {
        yield return Wait.Frame;
        b_guideHandDoing = true;
        foreach (var step in steps)
        {
            yield return step;
            // Tested after each wait, so clearing the flag ends a drag with its current step, at
            // most 1.5 seconds later, and not with the whole round.
            if (!b_guideHandDoing) break;
        }
        // Cleared first, so that StopGuideHandAction is not asked to stop the very routine that is
        // calling it.
        co_guideHand = null;
        StopGuideHandAction();
    }

    private IEnumerator<Wait> PulseIE(Node hand, Vector2 point, float startScale)
    {
        // The flag is tested only between rounds, so a tap gesture plays out its full 2 + 0.45 + 1
        // = 3.45 seconds after the flag is cleared.
        for (b_guideHandDoing = true; b_guideHandDoing;)
        {
            Tweens.KillAll(hand);
            Place(hand, point, startScale);
            hand.TweenScale(1, 2).Eased(Ease.InOutSine);
            yield return Wait.Seconds(2);

            Tweens.Chain(hand)
                .Then(hand.TweenScale(0.95f, 0.2f))
                .Then(hand.TweenScale(1.05f, 0.2f).Eased(Ease.OutBack))
                .Then(hand.TweenScale(1, 0.2f).Eased(Ease.InOutQuad));
            hand.Get<Animator>()?.Fire("ClickNormal");
            yield return Wait.Seconds(0.45);

            hand.TweenScale(startScale, 1).Eased(Ease.InOutSine);
            yield return Wait.Seconds(1);
        }
        co_guideHand = null;
        StopGuideHandAction();
    }

    private IEnumerator<Wait> WarningIE(Node banner, string words, float life, int kind)
    {
        banner.SetActive(true);
        banner.GetBelow<Label>()?.Text = words;
        var animator = banner.Get<Animator>();
        animator?.Enabled = true;
        // Any other kind keeps the sprites of the warning before it and fires no trigger.
        if (kind is BossWarning or GoldBoxWarning or BossWarningWithMusic)
        {
            var (sprite, trigger) = kind == GoldBoxWarning ? (im_warning_GoldBox, "GoldBox") : (im_warning_Boss, "Awake");
            banner.FindBelow("im_bg")?.Get<Image>()?.Sprite = sprite;
            banner.FindBelow("im_effect")?.Get<Image>()?.Sprite = sprite;
            animator?.Fire(trigger);
        }
        yield return Wait.Seconds(life);

        if (kind == BossWarningWithMusic) AudioControl.me.OrNull()?.GoBossMusic();
        banner.SetActive(false);
        co_warning = null;
    }
}
