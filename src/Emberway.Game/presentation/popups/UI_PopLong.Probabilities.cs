/*
 * Draws a summon's quality chances and keeps them current while the popup is enabled.
 * TryPrepareSummonProbabilities renders a source first and only then makes it the popup's mode;
 * BtnPageLevel and RefreshProbabilities later render from the stored odds. All three go through
 * TryRender, which checks its data before writing to any label, so a failed call leaves the
 * previous view whole. It also records the shown level and the player's own, which decide what the
 * next refresh shows.
 */
using System.Globalization;

namespace Emberway.Game.Presentation.Popups;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Localization;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Language;

// The chance of each quality at a summon level, with paging to the other levels.
public sealed partial class UI_PopLong
{
    public const int QualityCount = 6;

    private const float QualityNameLightening = 0.45f;

    public Label tx_level = null!, tx_probabilityLevel = null!, tx_probabilityProgress = null!;
    public Slider slider_probabilityProgress = null!;
    /// <summary>
    /// Indexed by quality; TryPrepareSummonProbabilities refuses any length but QualityCount.
    /// </summary>
    public ProbabilityRow[] probabilityRows = [];

    private ISummonOdds? odds;
    private bool b_petProbability;
    /// <summary>
    /// The level on the screen, and the player's own level as of the last successful render.
    /// </summary>
    private int previewProbabilityLevel, observedProbabilityLevel;

    public static string ConfigMissingTerm(bool pet) => pet ? "L_loc_pet_config_missing" : "L_loc_skill_config_missing";

    /// <summary>At most four decimals, and never "0%" for something that can happen.</summary>
    public static string FormatProbability(long weight, long total)
    {
        if (weight <= 0 || total <= 0) return "0%";
        // Multiplying by 100.0 makes this floating-point: 1 of 3 gives "33.3333%", and 1 of
        // 2,000,000 is 0.00005, shown as "<0.0001%".
        double percent = weight * 100.0 / total;
        return percent < 0.0001 ? "<0.0001%" : percent.ToString("0.####", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Switches to the chances at the player's own level.</summary>
    /// <param name="source">Null while the collection has no data from the server.</param>
    /// <param name="errorTerm">Why not, for the player.</param>
    public bool TryPrepareSummonProbabilities(bool pet, ISummonOdds? source, out string errorTerm)
    {
        errorTerm = source is not null ? ConfigMissingTerm(pet) : pet ? "L_loc_pet_loading" : "L_loc_skill_loading";
        // Rendering comes before SwitchMode, so on failure the popup keeps its mode, source and
        // subscriptions.
        if (source is null || probabilityRows.Length != QualityCount || !TryRender(source, source.Standing.Level)) return false;

        b_petProbability = pet;
        SwitchMode(source);
        errorTerm = "";
        return true;
    }

    public void BtnPageLevel(bool left)
    {
        if (odds is null)
        {
            Prompts.Retired();
            return;
        }

        // Dropping levels below 1 lets the 0 from the OrDefault calls mean "no neighbour". With
        // levels 1, 2 and 5 shown at 2, left gives 1 and right gives 5; at 5, right gives 0 and
        // the prompt names the range 1–5.
        int[] levels = [.. odds.Levels.Select(row => row.Level).Where(level => level > 0).Order()];
        int adjacent = left
            ? levels.LastOrDefault(level => level < previewProbabilityLevel)
            : levels.FirstOrDefault(level => level > previewProbabilityLevel);

        if (adjacent == 0 && levels.Length > 0) Prompts.Plain($"{LG.St("L_level")}: {levels[0]}–{levels[^1]}");
        else if (adjacent > 0 && TryRender(odds, adjacent)) AudioControl.me.OrNull()?.GoGUIAudio("openUI");
        else Prompts.Term(ConfigMissingTerm(b_petProbability));
    }

    protected override void OnEnable()
    {
        Subscribe();
        // Changes raised while the popup was disabled were not heard, so it renders afresh.
        RefreshProbabilities();
    }

    protected override void OnDisable() => Unsubscribe();

    private void Subscribe()
    {
        if (odds is null) return;
        odds.Changed += RefreshProbabilities;
        Localization.Changed += RefreshProbabilities;
    }

    /// <summary>
    /// Has to run while odds is still the old source, as SwitchMode does before replacing it;
    /// otherwise the old source would keep calling this popup. Removing a handler that was not
    /// added does nothing.
    /// </summary>
    private void Unsubscribe()
    {
        odds?.Changed -= RefreshProbabilities;
        Localization.Changed -= RefreshProbabilities;
    }

    /// <summary>Whoever looks at their own level follows a level-up; whoever has paged to another stays there.</summary>
    private void RefreshProbabilities()
    {
        // A player at level 3 who has paged to 4 and then reaches 4 stays on 4; that render makes
        // both fields equal, so later level-ups are followed.
        if (odds is not null)
            TryRender(odds, previewProbabilityLevel == observedProbabilityLevel ? odds.Standing.Level : previewProbabilityLevel);
    }

    private bool TryRender(ISummonOdds source, int level)
    {
        var (ownLevel, progress) = source.Standing;
        var own = source.Levels.FirstOrDefault(row => row.Level == ownLevel);
        var shown = source.Levels.FirstOrDefault(row => row.Level == level);
        // Summed as long so that large int weights can't overflow; negative weights count as zero,
        // matching the "0%" that FormatProbability gives them.
        long total = shown?.Weights.Sum(weight => (long)Math.Max(0, weight)) ?? 0;
        if (own is null || shown is null || total == 0) return false;

        (previewProbabilityLevel, observedProbabilityLevel) = (level, ownLevel);
        tx_probabilityLevel.Text = tx_level.Text = $"Lv.{level}";
        tx_probabilityProgress.Text =
            level != ownLevel ? "?" : own.ToNext <= 0 ? LG.St("L_yimanji") : $"{Math.Max(0, progress)}/{own.ToNext}";
        // The slider shows the player's own progress even on another level's page, where the text
        // is "?": 30 of 120 gives 0.25, and a level with no next one gives a full bar.
        slider_probabilityProgress.SetSilently(own.ToNext < 1 ? 1 : Maths.Clamp01((float)progress / own.ToNext));

        foreach (var (quality, row) in probabilityRows.Index())
        {
            (row.tx_quality.Text, row.im_background.Color) = source.Quality(quality);
            // The name lies on the row's dark plate, where the deepest colours, as purple and red, would hardly show.
            row.tx_quality.Color = Color.Lerp(row.im_background.Color, Color.White, QualityNameLightening);
            // Weights needs an entry for each row, since a shorter list would throw here.
            row.tx_probability.Text = FormatProbability(shown.Weights[quality], total);
        }
        return true;
    }

    public sealed class ProbabilityRow
    {
        public Image im_background = null!;
        public Label tx_quality = null!, tx_probability = null!;
    }
}
