/*
 * InitMe ties the panel to one pet, and Refresh then rebuilds the offered materials, their item
 * views and the preview from PetCollectionProgress. A tap on an item toggles its id in one of two
 * selection sets and runs Refresh again. One routine at a time moves the bar, and it keeps
 * recording the figures on screen, so a new choice made mid-run starts from what is shown.
 * BtnUpgrade hands the same two sets to PetCollectionProgress, which accepts or refuses the
 * feeding. InitMe must come first, since it sets the target, the completion callback and the
 * buttons' handlers.
 */
namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Assets;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Collections.Pets;

/// <summary>
/// "MP_PetUpgrade": feeding a pet. The eggs outside the nests and the pets that are neither worn nor locked are offered;
/// each one chosen previews the level and statistics that the pet would reach, and the bar runs there, a full bar in
/// 0.18 s, and back when a choice is undone. Feeding spends them and goes back to the pet's card.
/// </summary>
public sealed class UI_PetUpgrade : Component
{
    public const string PanelName = "MP_PetUpgrade";

    /// <summary>The seconds in which the bar runs across its whole width.</summary>
    public const float FullExperienceBarDurationSeconds = 0.18f;

    /// <summary>
    /// Six hex digits without the leading #, which the colour tag in SetExperienceDisplay adds.
    /// </summary>
    public const string UpgradeColorHex = "77D976";

    /// <summary>Where the material item comes from when the panel's own template brings none.</summary>
    public const string MaterialItemBundleName = "pack_m_skill", MaterialItemTemplateName = "pf_petcollectionitem";

    /// <summary>The sound of an upgrade among the interface sounds.</summary>
    private const int UpgradeSound = 4;

    public Button? btn_close, btn_upgrade;
    public Image? im_targetIcon, im_targetQuality;
    public Label? tx_targetStats, tx_levelPreview, tx_experiencePreview, tx_hint;
    public Slider? slider_experience;
    public Node? ts_materialContent, pf_materialItem;

    /// <summary>
    /// Views are matched to materials by index and may outnumber them; the surplus is hidden, not
    /// destroyed.
    /// </summary>
    private readonly List<UI_PetCollectionItem> list_itemViews = [];
    private readonly List<string> list_materialPetIDs = [], list_materialCanIDs = [], list_shownIDs = [];
    /// <summary>
    /// Choices are kept by id, not by position, so they survive the lists being rebuilt and sorted
    /// anew.
    /// </summary>
    private readonly HashSet<string> set_selectedPetIDs = new(StringComparer.Ordinal), set_selectedCanIDs = new(StringComparer.Ordinal);
    private string targetPetInstanceID = "";
    /// <summary>
    /// Invoked only after a successful feeding; closing the panel by its button does not call it.
    /// </summary>
    private Action? action_onCompleted;
    private Routine? co_experiencePreview;
    private int displayedPreviewLevel, displayedPreviewExperience;
    /// <summary>
    /// The first flag tells Refresh whether the displayed figures may serve as the start of a run;
    /// the second is true only once the last Refresh had a view for each material, and BtnUpgrade
    /// refuses without it.
    /// </summary>
    private bool b_previewDisplayInitialized, b_materialPoolReady;

    /// <summary>The level and experience that the bar shows right now, mid-run included.</summary>
    public (int Level, int Experience) DisplayedPreview => (displayedPreviewLevel, displayedPreviewExperience);

    public void InitMe(string petInstanceID, Action? completed)
    {
        // A run left from the previous pet would go on writing that pet's figures over the reset
        // below.
        StopRoutine(ref co_experiencePreview);
        (targetPetInstanceID, action_onCompleted) = (petInstanceID ?? "", completed);
        set_selectedPetIDs.Clear();
        set_selectedCanIDs.Clear();
        (displayedPreviewLevel, displayedPreviewExperience, b_previewDisplayInitialized) = (0, 0, false);
        // The bar only displays; a drag by the player must not move it.
        slider_experience?.Interactable = false;
        btn_close?.Clicked.Set(BtnClose);
        btn_upgrade?.Clicked.Set(BtnUpgrade);
        Refresh(animate: false);
    }

    public void Refresh(bool animate)
    {
        // Cleared before the early return below, so that a pet that is not owned or has no kind
        // leaves the upgrade button refusing.
        b_materialPoolReady = false;
        if (!PetCollectionProgress.TryGetPet(targetPetInstanceID, out var target)
            || !PetCollectionCatalog.TryGetPet(target.petID, out var kind)) return;
        im_targetIcon?.Sprite = PetCollectionDisplayUtility.GetPetIcon(kind);
        im_targetQuality?.Sprite = UIManager.GetSkillQualityBackgroundSprite(kind.quality);

        // Must come before the preview: it also drops choices that are no longer offered, and the
        // preview is computed from what remains.
        BuildMaterialLists();
        int count = list_materialPetIDs.Count + list_materialCanIDs.Count;
        if (!TryEnsureMaterialPool(count, out string reason))
        {
            // Without enough views the player could not see what would be spent, so the choices
            // are dropped, the views hidden and the pet shown at its present level.
            StopRoutine(ref co_experiencePreview);
            set_selectedPetIDs.Clear();
            set_selectedCanIDs.Clear();
            foreach (var item in list_itemViews) item.Node.SetActive(false);
            SetExperienceDisplay(target, kind.quality, target.level, target.experience);
            Log.Error($"[UI_PetUpgrade] Material list is unavailable. petInstanceID={targetPetInstanceID}, {reason}");
            UIManager.uiManager.OrNull()?.CallPrompt(LG.St("L_loc_pet_upgrade_page_failed"));
            return;
        }
        b_materialPoolReady = true;
        ShowMaterials();
        tx_hint?.Text = LG.St(count == 0 ? "L_loc_pet_no_material" : "L_loc_pet_select_material");

        // The run starts from the figures on screen, even halfway through an earlier run, so the
        // bar does not jump. After InitMe nothing has been displayed yet, and the pet's own level
        // and experience are used.
        var start = b_previewDisplayInitialized ? (displayedPreviewLevel, displayedPreviewExperience) : (target.level, target.experience);
        // A refused preview falls back to the pet's present level and experience, so the bar runs
        // back there.
        var result = PetCollectionProgress.TryPreviewUpgrade(targetPetInstanceID, [.. set_selectedPetIDs], [.. set_selectedCanIDs],
            out var preview, out _) ? (preview.ResultLevel, preview.ResultExperience) : (target.level, target.experience);
        // The old run must end before the new figures are drawn, or two routines would write to
        // the same bar.
        StopRoutine(ref co_experiencePreview);
        if (!animate || result == start) SetExperienceDisplay(target, kind.quality, result.Item1, result.Item2);
        else co_experiencePreview = StartRoutine(PreviewIE(target, kind.quality, start, result));
    }

    public void OnMaterialSelected(string instanceID, bool isCan)
    {
        var selection = isCan ? set_selectedCanIDs : set_selectedPetIDs;
        // Remove returns false when the id was not chosen, so the same tap adds it or takes it
        // back.
        if (!selection.Remove(instanceID)) selection.Add(instanceID);
        AudioControl.me.OrNull()?.GoGUIAudio("openUI");
        Refresh(animate: true);
    }

    public void BtnUpgrade()
    {
        var ui = UIManager.uiManager.OrNull();
        if (!b_materialPoolReady)
        {
            ui?.CallPrompt(LG.St("L_loc_pet_upgrade_page_failed"));
            return;
        }
        if (!PetCollectionProgress.HasServerData)
        {
            ui?.CallPrompt(LG.St("L_loc_pet_not_ready"));
            return;
        }
        if (!PetCollectionProgress.TryConsumeUpgradeMaterials(targetPetInstanceID, [.. set_selectedPetIDs], [.. set_selectedCanIDs],
            out string error))
        {
            // A refusal may mean that the materials have changed, so the offer and the preview are
            // rebuilt at once, without a run, before the reason is told.
            Refresh(animate: false);
            ui?.CallPrompt(LG.St(string.IsNullOrWhiteSpace(error) ? "L_loc_pet_upgrade_failed" : error));
            return;
        }
        AudioControl.me.OrNull()?.GoGUIAudioFormChild(UpgradeSound);
        // The callback is taken before closing and invoked after it, so the pet's card that it
        // opens follows the closing of this panel.
        var completed = action_onCompleted;
        BtnClose();
        completed?.Invoke();
    }

    public void BtnClose() => UIManager.uiManager.OrNull()?.CloseOnceUI(PanelName);

    protected override void OnDisable() => StopRoutine(ref co_experiencePreview);

    /// <summary>
    /// Worn and locked pets, the pet itself and eggs in a nest are never offered. Each list comes humblest first, since
    /// those are what a pet is fed with; twins by their ids. A choice that is offered no more is dropped.
    /// </summary>
    private void BuildMaterialLists()
    {
        list_materialPetIDs.Clear();
        // Quality outranks level: a pet of quality 1 at level 5 comes before one of quality 2 at
        // level 1. A pet whose kind has no row counts as quality 0 and so comes among the first.
        list_materialPetIDs.AddRange(PetCollectionProgress.OwnedPets
            .Where(pair => !string.Equals(pair.Key, targetPetInstanceID, StringComparison.Ordinal) && !pair.Value.locked
                && !PetCollectionProgress.IsEquipped(pair.Key))
            .OrderBy(pair => UI_PetPage.Quality(pair.Value.petID)).ThenBy(pair => pair.Value.level)
            .ThenBy(pair => pair.Key, StringComparer.Ordinal).Select(pair => pair.Key));
        list_materialCanIDs.Clear();
        list_materialCanIDs.AddRange(PetCollectionProgress.OwnedCans.Where(pair => pair.Value.hatchSlotIndex < 0)
            .OrderBy(pair => pair.Value.quality).ThenBy(pair => pair.Key, StringComparer.Ordinal).Select(pair => pair.Key));
        set_selectedPetIDs.IntersectWith(list_materialPetIDs);
        set_selectedCanIDs.IntersectWith(list_materialCanIDs);
    }

    /// <summary>Enough items under the container, made from the panel's own item; items are kept and reused.</summary>
    private bool TryEnsureMaterialPool(int count, out string reason)
    {
        reason = "";
        // The template stands among the cells: left shown, it would be an item that is no pet and no egg, and that
        // nothing answers, whenever there is nothing to feed.
        pf_materialItem?.SetActive(false);
        // Destroyed views must go before the count, or they would pass for usable ones.
        list_itemViews.RemoveAll(item => !item.IsAlive());
        // With 12 views and 9 materials nothing is made, and ShowMaterials hides the other three.
        if (count <= 0 || list_itemViews.Count >= count) return true;
        if (ts_materialContent is null)
        {
            reason = "the material container ts_materialContent is missing.";
            return false;
        }
        // The bundle is asked only when the panel has no template, and what it brings is kept only
        // if it carries the item component. Stored in the field, it serves later calls without
        // another load.
        if (pf_materialItem is null && BundleManager.me.OrNull() is { } bundles
            && bundles.LoadTemplateAB(MaterialItemBundleName, MaterialItemTemplateName, BundleManager.BriefDelay) is { } loaded
            && loaded.Get<UI_PetCollectionItem>() is not null)
            pf_materialItem = loaded;
        if (pf_materialItem is null)
        {
            reason = $"the material item template {MaterialItemTemplateName} of {MaterialItemBundleName} is missing: "
                + $"required={count}, available={list_itemViews.Count}.";
            return false;
        }
        // A clone without the item component ends the loop too; the count then stays short and the
        // result is false.
        while (list_itemViews.Count < count && pf_materialItem.Clone(ts_materialContent).Get<UI_PetCollectionItem>() is { } item)
        {
            item.Node.SetActive(false);
            list_itemViews.Add(item);
        }
        return list_itemViews.Count >= count;
    }

    private void ShowMaterials()
    {
        list_shownIDs.Clear();
        list_shownIDs.AddRange(list_materialPetIDs);
        list_shownIDs.AddRange(list_materialCanIDs);
        // Pets fill the first views and eggs the next: with 3 pets and 2 eggs, views 0 to 2 are
        // pets, 3 and 4 are eggs, and the rest are hidden.
        for (int i = 0; i < list_itemViews.Count; i++)
        {
            var item = list_itemViews[i];
            item.Node.SetActive(i < list_shownIDs.Count);
            if (i >= list_shownIDs.Count) continue;
            string id = list_shownIDs[i];
            // The worn mark is a plain false because BuildMaterialLists leaves worn pets out.
            if (i < list_materialPetIDs.Count) item.ConfigurePet(id, false, set_selectedPetIDs.Contains(id), OnMaterialSelected);
            else item.ConfigureCan(id, set_selectedCanIDs.Contains(id), OnMaterialSelected);
        }
    }

    /// <summary>The level with its gain in green, the statistics at that level, and the bar of that level's experience.</summary>
    private void SetExperienceDisplay(PetRecord target, int quality, int level, int experience)
    {
        (displayedPreviewLevel, displayedPreviewExperience, b_previewDisplayInitialized) = (level, experience, true);
        // Counted from the pet's real level, not from the start of the run: a level 4 pet
        // previewed at 6 reads "Lv.4 +2".
        int gain = Math.Max(0, level - target.level);
        tx_levelPreview?.Text = gain == 0 ? $"Lv.{target.level}" : $"Lv.{target.level}<color=#{UpgradeColorHex}> +{gain}</color>";
        tx_targetStats?.Text = PetCollectionDisplayUtility.BuildPetUpgradeStats(target, level);
        // At the highest level the experience no longer matters: the bar is full whatever the
        // figure.
        if (level >= PetCatalog.MaxPetLevel)
        {
            SetBar(1);
            tx_experiencePreview?.Text = "MAX";
            return;
        }
        int need = Need(quality, level);
        tx_experiencePreview?.Text = $"{experience}/{need}";
        SetBar(Maths.Clamp01((float)experience / Math.Max(1, need)));
    }

    /// <summary>
    /// Forward, the bar fills level after level, each new level starting empty, and runs on to the result; backward it
    /// drains level after level, each lower level starting full.
    /// </summary>
    private IEnumerator<Wait> PreviewIE(PetRecord target, int quality, (int Level, int Experience) start, (int Level, int Experience) result)
    {
        // Level decides before experience: from level 3 with 20 to level 4 with 5 is forward,
        // though the experience is lower.
        bool ahead = result.Level > start.Level || (result.Level == start.Level && result.Experience >= start.Experience);
        // The inner iterators are stepped by hand inside this one routine, so stopping
        // co_experiencePreview stops the whole run.
        var steps = ahead ? ForwardIE(target, quality, start, result) : RollbackIE(target, quality, start, result);
        while (steps.MoveNext()) yield return steps.Current;
        // The inner runs stop early where a level has no requirement; this lands on the exact
        // result all the same.
        SetExperienceDisplay(target, quality, result.Level, result.Experience);
        co_experiencePreview = null;
    }

    private IEnumerator<Wait> ForwardIE(PetRecord target, int quality, (int Level, int Experience) start, (int Level, int Experience) result)
    {
        (int current, int from) = start;
        // Say level 2 at 30/50 goes to level 4 at 10: the bar runs 30 to 50, then all of level 3
        // from 0, and the last leg below runs 0 to 10. Only the first level uses the starting
        // experience.
        for (int need; current < result.Level && (need = Need(quality, current)) > 0;)
        {
            var segment = SegmentIE(current, from, need, need);
            while (segment.MoveNext()) yield return segment.Current;
            current++;
            SetExperienceDisplay(target, quality, current, 0);
            from = 0;
        }
        // No last leg at the highest level, where PreviewIE ends by showing "MAX".
        if (result.Level < PetCatalog.MaxPetLevel && result.Level == current && Need(quality, current) is > 0 and int last)
        {
            var segment = SegmentIE(current, from, result.Experience, last);
            while (segment.MoveNext()) yield return segment.Current;
        }
    }

    private IEnumerator<Wait> RollbackIE(PetRecord target, int quality, (int Level, int Experience) start, (int Level, int Experience) result)
    {
        (int current, int experience) = start;
        while (result.Level < current)
        {
            // A level already at 0 has nothing to drain, and the run steps down at once.
            if (experience > 0)
            {
                int need = Need(quality, current);
                if (need <= 0) yield break;
                var down = SegmentIE(current, experience, 0, need);
                while (down.MoveNext()) yield return down.Current;
            }
            current--;
            int full = Need(quality, current);
            if (full <= 0) yield break;
            // Say level 4 at 10 goes back to level 3 at 25 of 40: the bar drains 10 to 0, shows
            // level 3 at 40/40, then the last leg runs 40 to 25.
            experience = full;
            SetExperienceDisplay(target, quality, current, full);
            SetBar(1);
            // One frame lets the full bar be seen before it drains.
            yield return Wait.Frame;
        }
        if (current == result.Level && Need(quality, current) is > 0 and int last)
        {
            var segment = SegmentIE(current, experience, result.Experience, last);
            while (segment.MoveNext()) yield return segment.Current;
        }
    }

    /// <summary>The bar runs from one experience to another within a level, counting in whole numbers.</summary>
    private IEnumerator<Wait> SegmentIE(int level, int from, int to, int need)
    {
        int n = Math.Max(1, need);
        float startFill = Maths.Clamp01((float)from / n), endFill = Maths.Clamp01((float)to / n);
        SetBar(startFill);
        // Time follows the distance: from 10 to 30 of 40 the bar goes from 0.25 to 0.75 and takes
        // 0.09 s. Each whole level crossed adds 0.18 s.
        float duration = MathF.Abs(endFill - startFill) * FullExperienceBarDurationSeconds;
        // Nothing to cross, so the end is written at once without spending a frame.
        if (duration <= 0)
        {
            (displayedPreviewLevel, displayedPreviewExperience) = (level, to);
            SetBar(endFill);
            tx_experiencePreview?.Text = $"{to}/{need}";
            yield break;
        }
        for (float elapsed = 0; elapsed < duration;)
        {
            // Time is added before drawing, and t is held at 1, so the last frame lands exactly on
            // the target.
            elapsed += Clock.RealDelta;
            float t = Maths.Clamp01(elapsed / duration);
            // The rounded figure is recorded with the level, and a choice made during the run
            // starts from it.
            int value = (int)Math.Round(from + (t * (to - from)), MidpointRounding.ToEven);
            (displayedPreviewLevel, displayedPreviewExperience) = (level, value);
            SetBar(startFill + (t * (endFill - startFill)));
            tx_experiencePreview?.Text = $"{value}/{need}";
            yield return Wait.Frame;
        }
    }

    private void SetBar(float fill)
    {
        if (slider_experience is null) return;
        (slider_experience.Min, slider_experience.Max) = (0, 1);
        slider_experience.Value = fill;
    }

    /// <summary>
    /// 0 stands both for a missing growth row and for a requirement of zero or less; the runs take
    /// it as a level that cannot be crossed.
    /// </summary>
    private static int Need(int quality, int level) =>
        PetCollectionCatalog.TryGetGrowth(quality, level, out var growth) ? Math.Max(0, growth.experienceToNext) : 0;
}
