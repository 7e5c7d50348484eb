namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;

/// <summary>
/// The collection page: one tab each for skills, pets and research, with their red points. Closing it flushes the skill
/// and pet journals, so that what was done here reaches the server at once. The lobby's currency bar stays over it: the
/// diamonds that nests and the skips of hatches and research spend are shown there alone.
/// </summary>
public sealed partial class UI_Skill : Component
{
    public const double RedPointRefreshIntervalSeconds = 1;

    public Button? btn_close;
    public Toggle? tab_skills, tab_pets, tab_tech;
    public Node? obj_skillsTab, obj_petsTab, obj_techTab;
    public Node? redPoint_pageSkill, redPoint_pets, redPoint_tech, redPoint_PetBtnSummonOne, redPoint_PetBtnSummonFive;
    public UI_PetPage? petPage;
    public UI_TechTreePage? techPage;

    /// <summary>The running research's time left, on the research tab whichever tab is open.</summary>
    public Label? tx_techTimer;

    /// <summary>The plate under <see cref="tx_techTimer"/>, shown while a research runs.</summary>
    public Node? obj_techTimer;

    public const int SkillsTab = 0, PetsTab = 1, ResearchTab = 2;

    /// <summary>The tab that the page opens on next; a link from elsewhere may ask for one other than the skills.</summary>
    private static int nextOpeningTab = SkillsTab;

    private static readonly Color TabTimerColor = Color.FromBytes(255, 106, 90);

    /// <summary>How far the research tab's name rises while its timer shows, to leave the tab's lower part to the timer.</summary>
    private const float TabNameLift = 12;

    /// <summary>The research tab's name, as it reads with the tab off and on.</summary>
    private static readonly string[] TabNameLabels = ["OffLook", "OnLabel"];

    private Routine? co_tabTimer;
    private bool b_initialized, b_suppressPageAudio, b_tabNameLifted;
    private int lastSkillTicketCount = -1, lastPetTicketCount = -1;

    /// <summary>The skill and pet equip slots open at the last redraw; a stage cleared meanwhile may open one more.</summary>
    private (int Skills, int Pets) lastOpenSlotCounts = (-1, -1);

    /// <summary>Whether anything on the page waits for the player: a summon to afford, a ready egg or research, a free slot.</summary>
    public static bool HasAnyRedPoint() => HasSkillPageRedPoint() || HasPetPageRedPoint() || UI_TechTreePage.HasRedPoint();

    /// <summary>The player holds the tickets for one draw, or an owned skill could fill an open slot.</summary>
    public static bool HasSkillPageRedPoint() => SkillCollectionCatalog.SkillTable is not null
        && (SkillCollectionProgress.GetTicketCount() >= SkillCollectionProgress.GetSummonCost(1) || SkillCollectionProgress.HasSlotToFill());

    /// <summary>Nets for one catch, once pets are open; or a ready egg, a free nest or a free slot to fill.</summary>
    public static bool HasPetPageRedPoint() => CanCatch(1) || UI_PetPage.HasRedPoint();

    /// <summary>Whether the nets held pay for that many eggs, where pets are open.</summary>
    private static bool CanCatch(int count) => PetCollectionCatalog.IsReady && PetCollectionCatalog.IsUnlocked
        && PetCollectionProgress.GetCaptureItemCount() >= PetCollectionProgress.GetCraftCost(count);

    public void InitMe()
    {
        if (btn_close is null || tab_skills is null || tab_pets is null || tab_tech is null || petPage is null || techPage is null)
        {
            Log.Error("[SkillCollection] M_Skill 节点不完整。");
            return;
        }
        if (!b_initialized)
        {
            b_initialized = true;
            BindButtons();
            SubscribeSkills();
        }
        b_suppressPageAudio = true;
        OnClick(nextOpeningTab);
        nextOpeningTab = SkillsTab;
        b_suppressPageAudio = false;

        var client = PlayFabManager.me.OrNull();
        if (!PetCollectionProgress.HasServerData) client?.Server_GetPetCollectionData((_, _) => Refresh());
        // The research rides in the pets' reply; only where that came without it is the tree asked for alone.
        else if (!TechTreeProgress.HasServerData && client is { IsTechTreeRequestInFlight: false })
        {
            client.Server_GetPersonalTechTreeData((ok, error) =>
            {
                if (!ok) Log.Warning("[TechTree] " + error);
                Refresh();
            });
        }
        if (!SkillCollectionProgress.HasServerData)
        {
            SetStatus(LG.St("L_loc_skill_loading"));
            client?.Server_GetSkillCollectionData((_, error) =>
            {
                SetStatus(error);
                Refresh();
            });
        }
    }

    /// <summary>Has the page open on that tab the next time it opens, and then on the skills again.</summary>
    public static void OpenNextOn(int pageIndex) => nextOpeningTab = pageIndex is >= SkillsTab and <= ResearchTab ? pageIndex : SkillsTab;

    [StartupHook]
    private static void ResetStatics() => nextOpeningTab = SkillsTab;

    /// <summary>Chooses a tab: 0 skills, 1 pets, 2 research.</summary>
    public void OnClick(int pageIndex)
    {
        if (pageIndex is < SkillsTab or > ResearchTab)
        {
            Log.Error($"[SkillCollection] 非法分页索引：{pageIndex}");
            return;
        }
        if (!b_suppressPageAudio) AudioControl.me.OrNull()?.GoGUIAudio("openUI");
        if (pageIndex != SkillsTab && IsReplacementMode) CancelReplacementMode(refresh: true);
        tab_skills?.SetSilently(pageIndex == SkillsTab);
        tab_pets?.SetSilently(pageIndex == PetsTab);
        tab_tech?.SetSilently(pageIndex == ResearchTab);
        obj_skillsTab?.SetActive(pageIndex == SkillsTab);
        obj_petsTab?.SetActive(pageIndex == PetsTab);
        obj_techTab?.SetActive(pageIndex == ResearchTab);
        if (pageIndex == SkillsTab) Refresh();
        else if (pageIndex == PetsTab) petPage?.Open();
        else techPage?.Open();
        RefreshRedPoints();
    }

    public void Close()
    {
        CancelReplacementMode(refresh: false);
        var client = PlayFabManager.me.OrNull();
        if (SkillCollectionProgress.HasPendingOperations) client?.Server_FlushSkillCollection(null);
        client?.Server_FlushPetCollection(null);
        LobbyManager.me.OrNull()?.CloseM_Skill();
    }

    /// <summary>Writes a status of the page to the log; the player hears of failures through toasts.</summary>
    public static void SetStatus(string text)
    {
        if (!string.IsNullOrEmpty(text)) Log.Info("[SkillCollection] " + Localization.InEnglish(text));
    }

    protected override void OnEnable()
    {
        if (b_initialized) SubscribeSkills();
        PetCollectionProgress.Changed += RefreshRedPoints;
        TechTreeProgress.Changed += Refresh;
        Localization.Changed += Refresh;
        co_tabTimer = StartRoutine(TabTimerIE());
    }

    protected override void OnDisable()
    {
        SkillCollectionProgress.Changed -= Refresh;
        PetCollectionProgress.Changed -= RefreshRedPoints;
        TechTreeProgress.Changed -= Refresh;
        Localization.Changed -= Refresh;
        StopRoutine(ref co_tabTimer);
        SetStageSaveSpinner(false);
        CancelReplacementMode(refresh: false);
    }

    protected override void OnDestroy() => b_destroyed = true;

    private void SubscribeSkills()
    {
        SkillCollectionProgress.Changed -= Refresh;
        SkillCollectionProgress.Changed += Refresh;
    }

    /// <summary>
    /// Once a second: the research timer; a redraw when a stage cleared behind the page opened an equip slot, or when a
    /// balance moved without a change of the collections (a reward, or a count that another reply states, may have
    /// brought tickets or nets): the counts and prices on the page follow it with the red points; otherwise only the red
    /// points that time moves.
    /// </summary>
    private IEnumerator<Wait> TabTimerIE()
    {
        while (true)
        {
            long left = TechTreeProgress.RemainingResearchSeconds;
            bool done = TechTreeProgress.IsResearchReadyToCollect;
            tx_techTimer?.Text = TechTreeProgress.ResearchTask is null ? "" : done ? LG.St("L_loc_complete") : TechTreeDisplayUtility.FormatDuration(left);
            tx_techTimer?.Color = done ? UIManager.color_green : TabTimerColor;
            obj_techTimer?.SetActive(TechTreeProgress.ResearchTask is not null);
            LiftTabName(TechTreeProgress.ResearchTask is not null);
            if (OpenSlotCounts() != lastOpenSlotCounts || PetCollectionProgress.GetCaptureItemCount() != lastPetTicketCount
                || SkillCollectionProgress.GetTicketCount() != lastSkillTicketCount)
                Refresh();
            else RefreshTimedRedPoints();
            yield return Wait.RealSeconds(Math.Min(RedPointRefreshIntervalSeconds, TechTreeProgress.SecondsToNextTick));
        }
    }

    private void LiftTabName(bool lifted)
    {
        if (lifted == b_tabNameLifted || tab_tech is null) return;
        b_tabNameLifted = lifted;
        var shift = new Vector2(0, lifted ? TabNameLift : -TabNameLift);
        foreach (string name in TabNameLabels)
            if (UIManager.GetChild(tab_tech.Node, name) is { HasRect: true } label) label.Rect.AnchoredPosition += shift;
    }

    public void RefreshRedPoints()
    {
        Switch(redPoint_pageSkill, HasSkillPageRedPoint());
        Switch(redPoint_pets, HasPetPageRedPoint());
        Switch(redPoint_PetBtnSummonOne, CanCatch(1));
        Switch(redPoint_PetBtnSummonFive, CanCatch(5));
        RefreshTechRedPoint();
        RefreshSummonRedPoints();
        lastSkillTicketCount = SkillCollectionProgress.GetTicketCount();
        lastPetTicketCount = PetCollectionProgress.GetCaptureItemCount();
    }

    private static (int Skills, int Pets) OpenSlotCounts() =>
        (SkillCollectionCatalog.GetOpenSlotCount(), PetCollectionCatalog.GetOpenEquipSlotCount());

    public void RefreshTechRedPoint() => Switch(redPoint_tech, UI_TechTreePage.HasRedPoint());

    /// <summary>
    /// The red points that time alone moves, with no change announced: a research that runs out, and an egg that hatches
    /// in its nest while another tab is shown.
    /// </summary>
    private void RefreshTimedRedPoints()
    {
        RefreshTechRedPoint();
        Switch(redPoint_pets, HasPetPageRedPoint());
    }

    private static void Switch(Node? redPoint, bool shown)
    {
        if (redPoint is not null && redPoint.Active != shown) redPoint.SetActive(shown);
    }
}
