namespace Emberway.Game.Forge.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Forge.Guide;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Rules.Forge;
using Emberway.Rules.Store;
using static Emberway.Game.Forge.Panels.ForgePanels;

/// <summary>
/// The popup that sets up auto forge. Nothing is stored until the start button hands all the choices to the controller.
/// </summary>
public sealed class MP_ForgeAutoSettings : Component
{
    public const string PanelName = "MP_ForgeAutoSettings";

    private const int VisibleAgeCount = 4, QualityCount = 10;
    private const string AdOffer = StoreAdProducts.AutoBatch;

    /// <summary>A background for each age.</summary>
    public Sprite[] im_quality_bg = [];
    public List<AgeToggleView> list_ageViews = [];
    public Button btn_start = null!;
    public Toggle toggle_affixFilter = null!;
    public Node obj_affixPanel = null!, obj_batchLock = null!;
    public Label tx_batchCount = null!, tx_unlockTip = null!, tx_start = null!;

    /// <summary>
    /// The start button's face: its own, and grey while the chosen size is locked and no video opens it, so that it does not
    /// look as if it would start. It still takes the tap, which tells how to unlock that size.
    /// </summary>
    public Sprite? sp_startButton, sp_lockedStartButton;

    private readonly List<AffixToggleView> list_affixViews = [];
    private ForgeLoopController controller = null!;
    private int selectedBatchCount = 1;
    private bool b_uiReady, b_startAccepted;

    /// <summary>
    /// Some count of this opening can need the tip: one is still locked, or a video's bonus can run. Its lines then stay,
    /// empty while there is nothing to say, so that the window keeps its size as the count steps past a lock.
    /// </summary>
    private bool b_tipKept;
    private string? startButtonTerm;
    private double nextADRefreshTime;

    public Button? GuideStartButton =>
        b_uiReady && !b_startAccepted && controller is { CanAcceptInput: true, CurrentHammers: > 0 } && IsBatchUnlocked
            ? btn_start
            : null;

    private bool IsBatchUnlocked => selectedBatchCount <= UnlockedBatchCount;

    /// <summary>
    /// Whether a video is what the chosen batch size waits for: it adds one hammer at once to what is unlocked, so a size
    /// beyond that is unlocked as in the other editions, and a video there would leave it locked.
    /// </summary>
    private bool VideoUnlocksBatch =>
        StoreGiftPackCatalog.IsADGame && !IsBatchUnlocked && selectedBatchCount <= UnlockedBatchCount + StoreAdProducts.AutoBatchBonusSize;

    private int UnlockedBatchCount => ForgeDataTables.GetUnlockedAutoBatchCount(
        controller.State.totalForgeCount, LiveForge.CompletedNode.Chapter, LiveForge.CompletedNode.Stage);

    /// <summary>How long a batch size that was bought with an ad still lasts; empty without one.</summary>
    private static string BonusText => ADPurchaseProgress.AutoBatchRemainingSeconds is > 0 and var remaining
        ? LG.Fill("L_loc_remaining", MP_ForgeUpgrade.FormatDuration(remaining))
        : "";

    public void InitMe(ForgeLoopController forge)
    {
        controller = forge;
        b_uiReady = b_uiReady || Bind();
        if (!b_uiReady) return;

        b_startAccepted = false;
        selectedBatchCount = Math.Clamp(forge.State.autoForgeBatchCount, 1, ForgeSaveData.MaxBatchCount);
        RefreshAll();
        LobbyGuidePoint.BindAutoSettingsView(this);
    }

    public void BtnClose() => UIManager.uiManager?.CloseOnceUI(PanelName);

    public void BtnBatchPrevious() => StepBatchCount(-1, "L_loc_auto_min");

    public void BtnBatchNext() => StepBatchCount(1, "L_loc_auto_max");

    public void OnOptionChanged() => AudioControl.me.OrNull()?.GoGUIAudio("openUI");

    public void OnAffixFilterChanged(bool on)
    {
        OnOptionChanged();
        obj_affixPanel.SetActive(on);
    }

    public void BtnStart()
    {
        if (!b_uiReady) return;
        if (b_startAccepted) BtnClose();
        else if (IsBatchUnlocked) StartAutoForge();
        else if (VideoUnlocksBatch && PlayFabManager.me.OrNull() is { } client)
            client.Server_WatchADGift(AdOffer, HandleAdWatched);
        else
        {
            RefreshBatchArea();
            Prompts.Plain(tx_unlockTip.Text);
        }
    }

    protected override void OnEnable()
    {
        if (b_uiReady) RefreshAll();
    }

    protected override void OnFrame()
    {
        if (!b_uiReady || !StoreGiftPackCatalog.IsADGame || Clock.RealTime < nextADRefreshTime) return;
        nextADRefreshTime = Clock.RealTime + 1;
        RefreshBatchArea();
    }

    protected override void OnDisable() => b_startAccepted = false;

    protected override void OnDestroy() => LobbyGuidePoint.UnbindGuideOwner(this);

    /// <summary>The affixes come from a table, so only now can it be seen whether the template has them all.</summary>
    private bool Bind()
    {
        startButtonTerm = tx_start.Term;
        int backgrounds = im_quality_bg.Take(QualityCount).Count(sprite => sprite is not null);
        if (backgrounds < QualityCount || list_ageViews.Count != VisibleAgeCount
            || list_ageViews.Exists(view => view.toggle_age is null || view.im_background is null))
        {
            Log.Error($"[Forge] {PanelName} is incomplete: it has {backgrounds} of the {QualityCount} age backgrounds "
                + $"and {list_ageViews.Count(view => view is { toggle_age: not null, im_background: not null })} of the {VisibleAgeCount} ages.");
            return false;
        }
        list_affixViews.Clear();
        foreach (int id in ForgeDataTables.GetAffixIds())
        {
            if (UIManager.GetChild(Node, $"toggle_Affix_{id}") is not { } node)
            {
                Log.Error($"[Forge] {PanelName} is incomplete: it has no toggle for affix {id}.");
                return false;
            }
            list_affixViews.Add(new(id, node.Require<Toggle>(), node.FindBelow("tx_Name")!.Require<Label>()));
        }
        return true;
    }

    private void RefreshAll()
    {
        var state = controller.State;
        RefreshAges(state);
        toggle_affixFilter.SetSilently(state.autoForgeAffixFilterEnabled);
        obj_affixPanel.SetActive(state.autoForgeAffixFilterEnabled);
        foreach (var view in list_affixViews)
        {
            view.toggle_affix.SetSilently(state.autoForgeStopAffixIds.Contains(view.affixID));
            if (ForgeDataTables.TryGetAffix(view.affixID, out var row))
                view.tx_name.Text = EquipManager.GetStatDisplayName(row.configKey);
        }
        b_tipKept = StoreGiftPackCatalog.IsADGame || UnlockedBatchCount < ForgeSaveData.MaxBatchCount;
        RefreshBatchArea();
    }

    /// <summary>The toggles stand for the highest ages that the forge can make.</summary>
    private void RefreshAges(ForgeSaveData state)
    {
        double[] weights = ForgeDataTables.GetAgeWeights(state.forgeIndex);
        int highest = ForgeDataTables.GetHighestAvailableAge(state.forgeIndex);
        int age = Math.Max(1, highest - list_ageViews.Count + 1);
        var stopAges = ProposeStopAges(state.autoForgeStopAges, highest);
        foreach (var view in list_ageViews)
        {
            view.Node.SetActive(age <= highest);
            if (age <= highest) view.Show(age, weights[age - 1], im_quality_bg[age - 1], stopAges.Contains(age));
            age++;
        }
    }

    /// <summary>
    /// An account begins with the first age alone. Started like that on a better forge, as the tutorial asks, auto forge would
    /// keep the worst items and sell the best.
    /// </summary>
    private static List<int> ProposeStopAges(List<int> stored, int highest) =>
        stored is [1] && highest > 1 ? [Math.Max(2, highest - 1), highest] : stored;

    private void RefreshBatchArea()
    {
        bool locked = !IsBatchUnlocked;
        string bonus = BonusText;
        tx_batchCount.Text = $"{selectedBatchCount}";
        obj_batchLock.SetActive(locked);
        tx_unlockTip.Text = !locked ? bonus : bonus == "" ? DescribeUnlock() : $"{DescribeUnlock()}<br>{bonus}";
        tx_unlockTip.Node.SetActive(b_tipKept || tx_unlockTip.Text != "");

        bool offersAd = VideoUnlocksBatch;
        bool limitHit = offersAd && ADPurchaseProgress.GetDailyCount(AdOffer) >= StoreAdProducts.VideoProductDailyLimit;
        if (offersAd && bonus != "") tx_start.Text = bonus;
        else tx_start.Term = limitHit ? "L_todayismax" : startButtonTerm;
        bool adShown = offersAd && !limitHit && bonus == "";
        StoreGiftPackCatalog.RefreshADPrice(tx_start, AdOffer, 1, adShown, scale: 0.5f);
        if (btn_start.Node.Get<Image>() is { } face && (locked && !adShown ? sp_lockedStartButton : sp_startButton) is { } sprite)
            face.Sprite = sprite;
    }

    private string DescribeUnlock() => ForgeDataTables.GetAutoBatchUnlockDescription(
        selectedBatchCount, controller.State.totalForgeCount, LiveForge.CompletedNode.Chapter, LiveForge.CompletedNode.Stage);

    private void StepBatchCount(int step, string limitTerm)
    {
        if (!b_uiReady) return;
        if (selectedBatchCount + step is < 1 or > ForgeSaveData.MaxBatchCount)
        {
            Prompts.Term(limitTerm);
            return;
        }
        selectedBatchCount += step;
        OnOptionChanged();
        RefreshBatchArea();
    }

    private void StartAutoForge()
    {
        var ages = list_ageViews.Where(view => view.IsChosen).Select(view => view.Age);
        var affixes = list_affixViews.Where(view => view.toggle_affix.IsOn).Select(view => view.affixID);
        OnOptionChanged();
        controller.RequestStartContinuousForge(ages, toggle_affixFilter.IsOn, affixes, selectedBatchCount, HandleStartAnswer);
    }

    private void HandleStartAnswer(bool started, string refusal)
    {
        if (!started)
        {
            Prompts.Plain(string.IsNullOrEmpty(refusal) ? LG.St("L_loc_auto_unavailable") : refusal);
            RefreshBatchArea();
            return;
        }
        if (controller.State.FollowsTutorial) TrackGuideStep(controller.State, ProjectForgeGuideAction.AutoForgeStart);
        b_startAccepted = true;
        BtnClose();
    }

    private void HandleAdWatched(StoreGiftPackPurchaseResult result)
    {
        if (!IsDestroyed) RefreshBatchArea();
        if (result.Success || result.Said) return;
        Prompts.Plain(result.ErrorTerm == "L_pleasidle" && BonusText != "" ? BonusText : LG.St(result.ErrorTerm));
    }

    private sealed record AffixToggleView(int affixID, Toggle toggle_affix, Label tx_name);
}
