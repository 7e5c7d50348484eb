namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Rules.Collections.Skills;

// The skill tab: the owned skills, the three slots, the summons and the one-key buttons. It never decides an outcome:
// it calls the rules and redraws when they say that something changed.
public sealed partial class UI_Skill
{
    /// <summary>The sound of an upgrade among the interface sounds.</summary>
    public const int UpgradeSound = 4;

    public Node? ts_inventoryContent, pf_inventoryItem;
    public UI_SummonEquipSlot?[] equipSlots = [];
    public Button? btn_oneKeyUpgrade, btn_oneKeyEquip, btn_summonOne, btn_summonFive, btn_help;
    public Label? tx_nowCount, tx_ticketCount, tx_totalPassive, tx_summonLevel, tx_summonExperience, tx_summonOneCost,
        tx_summonFiveCost;
    public Slider? slider_summonExperience;
    public Node? redPoint_SkillBtnSummonOne, redPoint_SkillBtnSummonFive;

    /// <summary>The empty well's picture and hint, until the first skill is owned.</summary>
    public Node? obj_empty;

    private readonly List<UI_SummonCollectionItem> list_inventoryItems = [];
    private readonly Dictionary<int, int> dic_skillID_previousLevel = [];
    private readonly List<int> list_previousEquippedSkillIDs = new(SkillCatalog.EquipSlotCount);

    private bool b_awaitingStageSave, b_ownsStageSaveSpinner, b_destroyed;
    private Routine? co_stageSaveSpinner;

    /// <summary>Above 0 while a skill waits for the slot that it is to replace.</summary>
    private int pendingReplacementSkillID;

    public bool IsReplacementMode => pendingReplacementSkillID > 0;

    public void CancelReplacementMode(bool refresh)
    {
        if (!IsReplacementMode) return;
        pendingReplacementSkillID = 0;
        if (refresh) Refresh();
    }

    /// <summary>Redraws the open tab.</summary>
    public void Refresh()
    {
        lastOpenSlotCounts = OpenSlotCounts();
        RefreshRedPoints();
        // Only a redraw: opening the tab again would close the pet's card or feeding that the player has open.
        if (obj_petsTab?.Active == true) petPage?.RefreshAll();
        if (obj_skillsTab?.Active != true) return;

        var catalog = SkillCollectionCatalog.Current;
        if (catalog.Source.Skills is null)
        {
            SetStatus(LG.St("L_loc_skill_config_missing"));
            return;
        }
        EnsureInventoryItems();
        if (IsReplacementMode && (!SkillCollectionProgress.TryGetOwned(pendingReplacementSkillID, out _)
                || SkillCollectionProgress.IsEquipped(pendingReplacementSkillID)))
            pendingReplacementSkillID = 0;

        int owned = 0;
        for (int i = 0; i < catalog.Skills.Count; i++)
        {
            var row = catalog.Skills[i];
            bool has = SkillCollectionProgress.TryGetOwned(row.skillID, out var skill);
            list_inventoryItems[i].Node.SetActive(has);
            if (!has) continue;
            owned++;
            list_inventoryItems[i].Configure(row, skill, SkillCollectionProgress.IsEquipped(row.skillID), OnSkillSelected);
        }
        obj_empty?.SetActive(owned == 0);
        tx_nowCount?.Text = $"{owned}/{catalog.Skills.Count}";

        int tickets = SkillCollectionProgress.GetTicketCount();
        int one = SkillCollectionProgress.GetSummonCost(1), five = SkillCollectionProgress.GetSummonCost(5);
        ShowCount(tx_ticketCount, UIManager.ToThousand(tickets), tickets >= one);
        tx_totalPassive?.Text = LG.Fill("L_loc_skill_total",
            CombatStatDisplayUtility.Format(SkillCollectionProgress.GetTotalPassive(Rules.Data.Tables.SkillCollectionPassiveType.Attack)),
            CombatStatDisplayUtility.Format(SkillCollectionProgress.GetTotalPassive(Rules.Data.Tables.SkillCollectionPassiveType.Health)));
        int need = SkillCollectionCatalog.TryGetSummonLevel(SkillCollectionProgress.SummonLevel, out var level)
            ? Math.Max(0, level.experienceToNext) : 0;
        CollectionLevelBar.Show(tx_summonLevel, tx_summonExperience, slider_summonExperience, SkillCollectionProgress.SummonLevel,
            SkillCollectionProgress.SummonExperience, need);
        ShowCount(tx_summonOneCost, UIManager.ToThousand(one), tickets >= one);
        ShowCount(tx_summonFiveCost, UIManager.ToThousand(five), tickets >= five);

        int open = SkillCollectionCatalog.GetOpenSlotCount();
        for (int slot = 0; slot < equipSlots.Length; slot++)
            equipSlots[slot]?.Configure(slot, open, slot < SkillCatalog.EquipSlotCount ? SkillCollectionProgress.EquippedSkillIDs[slot] : 0,
                IsReplacementMode, OnEquippedSlotSelected);
    }

    private void RefreshSummonRedPoints()
    {
        bool table = SkillCollectionCatalog.SkillTable is not null;
        int tickets = SkillCollectionProgress.GetTicketCount();
        Switch(redPoint_SkillBtnSummonOne, table && tickets >= SkillCollectionProgress.GetSummonCost(1));
        Switch(redPoint_SkillBtnSummonFive, table && tickets >= SkillCollectionProgress.GetSummonCost(5));
    }

    private void BindButtons()
    {
        btn_close?.Clicked.Set(Close);
        tab_skills?.Clicked.Set(() => OnClick(0));
        tab_pets?.Clicked.Set(() => OnClick(1));
        tab_tech?.Clicked.Set(() => OnClick(2));
        btn_oneKeyUpgrade?.Clicked.Set(OneKeyUpgrade);
        btn_oneKeyEquip?.Clicked.Set(OneKeyEquip);
        btn_summonOne?.Clicked.Set(() => Summon(1));
        btn_summonFive?.Clicked.Set(() => Summon(5));
        btn_help?.Clicked.Set(ShowSummonProbability);
    }

    /// <summary>One grid item per table row, made once from the template; a table that grew gets more.</summary>
    private void EnsureInventoryItems()
    {
        if (ts_inventoryContent is null || pf_inventoryItem is null) return;
        pf_inventoryItem.SetActive(false);
        var rows = SkillCollectionCatalog.Current.Skills;
        while (list_inventoryItems.Count < rows.Count)
        {
            var item = pf_inventoryItem.Clone(ts_inventoryContent);
            item.Name = "skill_" + rows[list_inventoryItems.Count].skillID;
            list_inventoryItems.Add(item.Require<UI_SummonCollectionItem>());
        }
    }

    private void Summon(int count)
    {
        if (IsReplacementMode)
        {
            Prompt("L_loc_skill_finish_replace");
            return;
        }
        if (!SkillCollectionProgress.HasServerData)
        {
            Prompt("L_loc_skill_not_ready");
            return;
        }
        if (SkillCollectionProgress.GetTicketCount() < SkillCollectionProgress.GetSummonCost(count))
        {
            Refresh();
            Prompt("L_loc_skill_tickets_short");
            return;
        }
        if (!SkillCollectionProgress.TrySummonLocal(count, out var results, out string error))
        {
            SetStatus(error);
            Refresh();
            Prompt(error);
            return;
        }
        string text = results.Count == 0 ? LG.St("L_loc_summon_complete") : LG.Fill("L_loc_received_list",
            string.Join(LG.St("L_loc_list_separator"), ReceivedSkillIds(results).Select(id => SkillCollectionCatalog.TryGetSkill(id, out var row)
                ? SkillCollectionDisplayUtility.GetSkillName(row) : id.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        SetStatus(text);
        Refresh();
        if (results.Count > 0 && LobbyManager.me.OrNull() is { } lobby)
            lobby.CallItemShow(GroupRewards(results), text, null, null, null);
    }

    /// <summary>
    /// Each skill drawn, once, in the order it first came: the line above the cells names them as the cells show them, and a
    /// skill drawn twice is one cell with its count, not two names.
    /// </summary>
    public static IEnumerable<int> ReceivedSkillIds(IEnumerable<SkillSummonResult> results) =>
        results.Select(result => result.SkillID).Distinct();

    /// <summary>The draws by skill, in the order each first came, as reward entries "s" + id + "|" + count.</summary>
    public static List<string> GroupRewards(IEnumerable<SkillSummonResult> results) =>
        [.. results.GroupBy(result => result.SkillID).Select(group => $"s{group.Key}|{group.Count()}")];

    /// <summary>
    /// When upgrade-all last raised a skill. A tap of the button this soon after is the same finger's second: the first has
    /// answered it, and its "no skill has enough shards" would take the place of the upgrades on the status line.
    /// </summary>
    private double upgradedAllAt = double.NegativeInfinity;

    private void OneKeyUpgrade()
    {
        if (Clock.RealTime - upgradedAllAt < UI_PetEggDetail.SecondTapSeconds) return;
        if (IsReplacementMode || !SkillCollectionProgress.HasServerData)
        {
            Prompt(IsReplacementMode ? "L_loc_skill_finish_replace" : "L_loc_skill_not_ready");
            return;
        }
        dic_skillID_previousLevel.Clear();
        foreach (var (id, skill) in SkillCollectionProgress.OwnedSkills) dic_skillID_previousLevel[id] = skill.level;
        int told = SkillCollectionProgress.RefusalsTold;
        int gained = SkillCollectionProgress.UpgradeAll();
        if (gained == 0)
        {
            // A journal that could not be written down has said so; the shards are there all the same.
            if (SkillCollectionProgress.RefusalsTold != told) return;
            SetStatus(LG.St("L_loc_skill_no_upgrade"));
            Prompt("L_loc_skill_no_upgrade");
            return;
        }
        upgradedAllAt = Clock.RealTime;
        AudioControl.me.OrNull()?.GoGUIAudioFormChild(UpgradeSound);
        SetStatus(LG.Fill("L_loc_skill_upgrade_count", gained));
        foreach (var item in list_inventoryItems)
            if (SkillCollectionProgress.TryGetOwned(item.SkillID, out var now) && now.Level > dic_skillID_previousLevel.GetValueOrDefault(item.SkillID))
                item.PlayCollectionEffect(upgrade: true);
    }

    private void OneKeyEquip()
    {
        string? refusal = IsBusy ? "L_loc_skill_busy" : IsReplacementMode ? "L_loc_skill_finish_replace"
            : !SkillCollectionProgress.HasServerData ? "L_loc_skill_not_ready"
            : SkillCollectionProgress.OwnedSkills.Count == 0 ? "L_loc_skill_no_equip" : null;
        if (refusal is not null)
        {
            Prompt(refusal);
            return;
        }
        if (SkillCollectionProgress.OneKeyEquipAwaitsSlotSave()) AfterStageSave(WearBest);
        else WearBest();
    }

    private void WearBest()
    {
        list_previousEquippedSkillIDs.Clear();
        list_previousEquippedSkillIDs.AddRange(SkillCollectionProgress.EquippedSkillIDs);
        int told = SkillCollectionProgress.RefusalsTold;
        SkillCollectionProgress.OneKeyEquip();
        if (SkillCollectionProgress.RefusalsTold != told) return;
        for (int slot = 0; slot < Math.Min(equipSlots.Length, SkillCatalog.EquipSlotCount); slot++)
        {
            int now = SkillCollectionProgress.EquippedSkillIDs[slot];
            if (now > 0 && now != list_previousEquippedSkillIDs[slot]) equipSlots[slot]?.PlayEquippedEffect(now);
        }
        AudioControl.me.OrNull()?.GoGUIAudio("openUI");
        SetStatus(LG.St("L_loc_skill_auto_equipped"));
    }

    private void OnSkillSelected(int skillID)
    {
        if (IsReplacementMode) Prompt("L_loc_skill_choose_replace");
        else OpenSkillDetail(skillID);
    }

    private void OnEquippedSlotSelected(int slotIndex, int skillID)
    {
        if (!IsReplacementMode)
        {
            OpenSkillDetail(skillID);
            return;
        }
        if (RefusedWhileBusy()) return;
        int pending = pendingReplacementSkillID;
        pendingReplacementSkillID = 0;
        if (TryAction(() => SkillCollectionProgress.TryReplaceEquipped(slotIndex, pending), "L_loc_skill_replace_failed"))
        {
            AudioControl.me.OrNull()?.GoGUIAudio("openUI");
            SetStatus(LG.St("L_loc_skill_replaced"));
            PlayEquippedEffect(pending);
            return;
        }
        Refresh();
    }

    /// <summary>
    /// Runs a skill action; a refusal is logged and toasted in the page's words, unless the action has told the player
    /// why itself, as a journal write that the store refused does: two toasts would lie on top of each other, and the
    /// page's words would be wrong.
    /// </summary>
    private static bool TryAction(Func<bool> action, string refusalTerm)
    {
        int told = SkillCollectionProgress.RefusalsTold;
        if (action()) return true;
        SetStatus(LG.St(refusalTerm));
        if (SkillCollectionProgress.RefusalsTold == told) Prompt(refusalTerm);
        return false;
    }

    /// <summary>An equip waits for the save of the stage that opened its slot; the other equips wait with it.</summary>
    public bool IsBusy => b_awaitingStageSave;

    private bool RefusedWhileBusy()
    {
        if (!b_awaitingStageSave) return false;
        Prompt("L_loc_skill_busy");
        return true;
    }

    /// <summary>
    /// The slot that the equip needs was opened by a stage cleared a moment ago, whose save is not in yet, so the server
    /// would refuse it: the page is busy, under the spinner for a while, until the save is sent and lands, and then the
    /// equip is made. A save that does not land in time leaves the equip undone and says so; one that lands after the tab
    /// was left still makes it.
    /// </summary>
    private void AfterStageSave(Action action)
    {
        if (PlayFabManager.me.OrNull() is not { } client)
        {
            Prompt("L_loc_connection_not_ready");
            return;
        }
        b_awaitingStageSave = true;
        SetStatus(LG.St("L_loc_skill_busy"));
        SetStageSaveSpinner(true);
        client.Server_AwaitStageSave(saved =>
        {
            SetStageSaveSpinner(false);
            b_awaitingStageSave = false;
            if (b_destroyed) return;
            if (saved) action();
            else
            {
                SetStatus(LG.St("L_loc_sync_pending"));
                Prompt("L_loc_sync_pending");
            }
            Refresh();
        });
    }

    /// <summary>
    /// The spinner covers the screen no longer than the pets' tab lets it, and not after the page is left: a slow save
    /// would otherwise hold the whole lobby still. The page stays busy until the save's answer.
    /// </summary>
    private void SetStageSaveSpinner(bool open)
    {
        StopRoutine(ref co_stageSaveSpinner);
        if (!open)
        {
            if (b_ownsStageSaveSpinner) UIManager.openWait = false;
            b_ownsStageSaveSpinner = false;
            return;
        }
        // A spinner that another wait holds stays that wait's to lift.
        if (UIManager.openWait) return;
        b_ownsStageSaveSpinner = UIManager.openWait = true;
        if (Node.ActiveInHierarchy)
            co_stageSaveSpinner = AfterReal(UI_PetPage.MaximumServerWaitSeconds, () =>
            {
                co_stageSaveSpinner = null;
                SetStageSaveSpinner(false);
                // The page that comes out from under it still waits, and says so.
                if (b_awaitingStageSave) Prompt("L_loc_skill_busy");
            });
    }

    private void PlayEquippedEffect(int skillID)
    {
        foreach (var slot in equipSlots) slot?.PlayEquippedEffect(skillID);
    }

    private static void ShowSummonProbability() => UIManager.uiManager.OrNull()?.CallSummonProbabilityPop(pet: false);

    private static void ShowCount(Label? label, string text, bool enough)
    {
        if (label is null) return;
        label.Text = text;
        label.Color = enough ? UIManager.color_white : UIManager.color_red;
    }

    /// <summary>A toast of a term, or of a text that is already the player's; an empty one asks to try again.</summary>
    private static void Prompt(string termOrText) =>
        Prompts.Term(string.IsNullOrEmpty(termOrText) ? "L_tip_errcaozuopf" : termOrText);
}
