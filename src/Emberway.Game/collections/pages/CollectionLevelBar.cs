namespace Emberway.Game.Collections.Pages;

using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;

/// <summary>The summon and capture levels beside the draw buttons: "Lv.n" and the way to the next level, or "MAX".</summary>
internal static class CollectionLevelBar
{
    /// <summary>A level with nothing to the next one (a need of 0) is the last: "MAX" on a full bar.</summary>
    public static void Show(Label? level, Label? progressText, Slider? bar, int current, int progress, int need)
    {
        level?.Text = $"Lv.{current}";
        progressText?.Text = need < 1 ? "MAX" : $"{progress}/{need}";
        if (bar is null) return;
        (bar.Min, bar.Max) = (0, need < 2 ? 1 : need);
        bar.Value = need < 1 ? 1 : Math.Min(progress, need);
    }
}
