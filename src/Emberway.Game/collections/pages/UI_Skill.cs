namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Session.Client;

/// <summary>
/// The collection page: one tab each for skills, pets and research, with their red points. Closing it flushes the pet
/// journal, so that what was done here reaches the server soon.
/// </summary>
public sealed class UI_Skill : Component
{
    public Button? btn_close;
    public Toggle? tab_skills, tab_pets, tab_tech;
    public Node? obj_skillsTab, obj_petsTab, obj_techTab;
    public Node? redPoint_pets, redPoint_tech;
    public UI_PetPage? petPage;
    public UI_TechTreePage? techPage;

    /// <summary>The running research's time left, on the research tab whichever tab is open.</summary>
    public Label? tx_techTimer;

    private Routine? co_tabTimer;

    /// <summary>Whether anything on the page waits for the player: a ready egg or research, or a free slot to fill.</summary>
    public static bool HasAnyRedPoint() => UI_PetPage.HasRedPoint() || UI_TechTreePage.HasRedPoint();

    public void InitMe()
    {
        if (btn_close is null || tab_pets is null || tab_tech is null || petPage is null || techPage is null)
        {
            Log.Error("[SkillCollection] M_Skill 节点不完整。");
            return;
        }
        btn_close.Clicked.Clear();
        btn_close.Clicked.Add(Close);
        Bind(tab_pets, () => Show(pets: true));
        Bind(tab_tech, () => Show(pets: false));

        // TODO(collections/skills): the skill tab's content; until then the tab stays hidden.
        tab_skills?.Node.SetActive(false);
        obj_skillsTab?.SetActive(false);

        var client = PlayFabManager.me.OrNull();
        if (!PetCollectionProgress.HasServerData) client?.Server_GetPetCollectionData((_, _) => Refresh());
        Show(pets: PetCollectionCatalog.IsUnlocked);
    }

    public void Close()
    {
        PlayFabManager.me.OrNull()?.Server_FlushPetCollection(null);
        LobbyManager.me.OrNull()?.CloseM_Skill();
    }

    protected override void OnEnable()
    {
        PetCollectionProgress.Changed += RefreshRedPoints;
        TechTreeProgress.Changed += RefreshRedPoints;
        co_tabTimer = StartRoutine(TabTimerIE());
    }

    protected override void OnDisable()
    {
        PetCollectionProgress.Changed -= RefreshRedPoints;
        TechTreeProgress.Changed -= RefreshRedPoints;
        StopRoutine(ref co_tabTimer);
    }

    private IEnumerator<Wait> TabTimerIE()
    {
        while (true)
        {
            bool running = TechTreeProgress.ResearchTask is not null && TechTreeProgress.RemainingResearchSeconds > 0;
            tx_techTimer?.Text = running ? TechTreeDisplayUtility.FormatDuration(TechTreeProgress.RemainingResearchSeconds) : "";
            yield return Wait.RealSeconds(1);
        }
    }

    private void Show(bool pets)
    {
        tab_pets!.SetSilently(pets);
        tab_tech!.SetSilently(!pets);
        obj_petsTab?.SetActive(pets);
        obj_techTab?.SetActive(!pets);
        if (pets) petPage!.Open();
        else techPage!.Open();
        RefreshRedPoints();
    }

    private void Refresh()
    {
        if (obj_petsTab?.Active == true) petPage?.Open();
        RefreshRedPoints();
    }

    private void RefreshRedPoints()
    {
        redPoint_pets?.SetActive(UI_PetPage.HasRedPoint());
        redPoint_tech?.SetActive(UI_TechTreePage.HasRedPoint());
    }

    private static void Bind(Toggle toggle, Action open)
    {
        toggle.Clicked.Clear();
        toggle.Clicked.Add(open);
    }
}
