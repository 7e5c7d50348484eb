/*
 * Builds tweens that write a widget's alpha or colour on each step; the starting value is read at
 * the first step shown, so one that waits in a chain carries on from what ran before.
 */
namespace Emberway.Engine.Tweens;

using Emberway.Core.Maths;
using Emberway.Engine.UI;

/// <summary>Tweens of widgets, from the state that they are in when the tween begins.</summary>
public static class WidgetTweens
{
    /// <summary>
    /// With the default easing, a fade from 1 to 0 is at 0.25 by half time.
    /// </summary>
    public static ValueTween TweenAlpha(this Fader fader, float to, float seconds) =>
        new ValueTween<Fader, float>(fader, to, seconds, static f => f.Alpha,
            static (f, a, b, t) => f.Alpha = Maths.Lerp(a, b, t));

    public static ValueTween TweenAlpha(this Graphic graphic, float to, float seconds) =>
        new ValueTween<Graphic, float>(graphic, to, seconds,
            static g => g.Alpha, static (g, a, b, t) => g.Alpha = Maths.Lerp(a, b, t));

    public static ValueTween TweenColor(this Graphic graphic, Color to, float seconds) =>
        new ValueTween<Graphic, Color>(graphic, to, seconds,
            static g => g.Color, static (g, a, b, t) => g.Color = Color.Lerp(a, b, t));
}
