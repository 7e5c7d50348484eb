using System.Globalization;

namespace Emberway.Game.Progression.LevelUp;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Descriptions;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.Daily;
using Emberway.Rules.Progression.LevelUp;

/// <summary>
/// The hero's page: gold raises damage, critical chance and health, up to 10 levels of each in a stage of 30, and every
/// tenth level brings a reward. Levels count at once and go up when the page closes or a reward is due.
/// </summary>
public sealed class UI_MainRoleEdit : Component
{
    /// <summary>The kit's ink on the cream card, as the other cards' titles; grey once the attribute is at the stage's cap.</summary>
    private static readonly Color TitleColor = Color.FromBytes(0x2b, 0x21, 0x40), LockedTitleColor = new(0.5f, 0.5f, 0.5f);

    public Slider? slider_level;
    public Label? tx_nowLevel, tx_nowLevelStage, tx_nextLevelStage, tx_allAtt_damage, tx_allAtt_crit, tx_allAtt_hp;
    public Label? tx_now_CombatPower;
    public Node? stageReward_item, stageReward_role, upgradeAni, heldChest;
    public Button? btn_upgrade_damage, btn_upgrade_crit, btn_upgrade_hp, btn_close;

    private int _nowStage, _judgedGold;

    /// <summary>The hero's level that the page shows.</summary>
    private int _shownLevel;
    private bool b_isInit;
    private Tween? sliderTween, punchTween;

    /// <summary>The chest and count that <see cref="heldChest"/> shows; no kind while it is hidden.</summary>
    private (int kind, int count) _shownChest;

    /// <summary>The kinds of chest that the level rewards pay, read once for each reward table.</summary>
    private static (LevelStageRewardDataClassObject? table, int[] kinds) chestKinds;

    private Button?[] Buttons => [btn_upgrade_damage, btn_upgrade_crit, btn_upgrade_hp];

    /// <summary>
    /// Pays a level reward that the server granted, and shows it. Once another reply has taken in a count of its items since
    /// the claim was first sent, that count may hold the reward already, and the reply's balances take its place.
    /// </summary>
    /// <param name="stale">Another reply took in the counts after this answer's send, so its balances are older than those
    /// the game holds: they are left to the next sync.</param>
    public static void Server_GetMainRoleLevelReward_OverSet(
        JsonNode? result, UI_MainRoleEdit? panel, ClaimBalances? balances = null, bool stale = false)
    {
        if (result is null || result.Text() == "0" || SaveManager.me.OrNull() is not { } save) return;
        var reply = PlayFabManager.jsonStringToHashtable(result);
        var items = new JsonArray();
        int gold = 0;
        foreach (var entry in reply["autoItems"].Items())
            if (entry.Get("item").TryInt(out int item) && entry.Get("count").TryInt(out int count))
            {
                items.Add($"{item}|{count}");
                if (item == ItemIds.Gold && count > 0) gold = Maths.Saturate((long)gold + count);
            }
        if (balances is { Overtaken: true } && result.Get("itemBalances") is JsonArray counts)
        {
            if (!stale) balances.Apply(counts, "MainRole");
            // The balances bring the reward in; its gold still counts for the gold task, as the grant below would.
            MainLoopTaskProgress.RecordPaidGold(gold);
            if (ItemManager.MergeSameItemKey(items.Select(entry => entry.Text())) is { Count: > 0 } shown)
                LobbyManager.me.OrNull()?.CallItemShow(shown, "", LG.L_gongxihuode);
        }
        else
        {
            save.CreatHeroShowMoreAndAddLocalData(new JsonObject { ["role"] = new JsonArray(), ["item"] = items, ["device"] = new JsonArray() });
            // The grant counted the gold; the claim is forgotten on disk already, so that count goes to disk at once too.
            if (gold > 0) MainLoopTaskProgress.FlushJournal();
        }
        if ((panel ?? Shown) is { } page && page.IsAlive()) page.UpdateStageRewardUI();
    }

    /// <summary>The page while it is open, or null.</summary>
    private static UI_MainRoleEdit? Shown => UIManager.uiManager.OrNull()?.GetOnceUI("MP_MainRoleEdit") is { Active: true } panel
        ? panel.Get<UI_MainRoleEdit>()
        : null;

    /// <summary>The items of a tenth level's reward, as the table names them; every item when it has no row for the level.</summary>
    public static IReadOnlyList<int>? RewardItems(int level)
    {
        return RewardRow(level) is { } row && DailyTaskRules.ChestRewards(row) is { Count: > 0 } rewards
            ? [.. rewards.Select(reward => reward.itemID).Distinct()]
            : null;
    }

    /// <summary>
    /// A chest of a kind that the level rewards pay and that the player holds, or 0. A chest whose reward popup was closed
    /// unopened is found again here: the page shows it and the hero's entry lights, until it is opened.
    /// </summary>
    public static int HeldChest()
    {
        // Read before the item table has come, every kind would look like no chest, and stay so.
        if (SaveManager.me.OrNull() is not { dataMainRoleLevelUpReward: { } table, dataItemM: not null }) return 0;
        if (!ReferenceEquals(chestKinds.table, table))
        {
            chestKinds = (table, [.. table.Table.Rows.SelectMany(row => DailyTaskRules.ChestRewards(row))
                .Select(reward => reward.itemID).Distinct().Where(item => ItemTable.Row(item).type == ItemType.randomBox)]);
        }
        foreach (int kind in chestKinds.kinds)
            if (ItemTable.Balance(kind) > 0) return kind;
        return 0;
    }

    /// <summary>The reward table's row for a tenth level, or null when it has none.</summary>
    private static LevelStageRewardDataClass? RewardRow(int level)
    {
        var rows = SaveManager.me.OrNull()?.dataMainRoleLevelUpReward?.Table.Rows ?? [];
        int index = Array.FindIndex(rows, row => row._needStar == level);
        return index >= 0 ? rows[index] : null;
    }

    public void InitMe()
    {
        if (b_isInit)
        {
            // A page opened again before it was discarded: the gold and the power may have moved since, and the levels
            // too when a crash's levels were taken up meanwhile.
            if (!ShowLevelsTakenUp())
            {
                AllNeedTextColorCheck();
                ShowCombatPower();
            }
            return;
        }

        b_isInit = true;
        btn_close?.Clicked.Set(BtnSetColse);
        _nowStage = MainRoleLevelRules.StageOf(Level);
        UpdateUI(stageUp: false, initial: true);
    }

    public void Btn_UpLevel(int type)
    {
        if (SaveManager.me.OrNull() is not { } save || Buttons[type] is not { } button) return;
        if (button.Node.Find("lockBox") is { Active: true }) return;
        if (!save.dic_MainRoleType_Level.TryGetValue(type, out int level)) save.dic_MainRoleType_Level[type] = level = 0;
        if (IsLocked(level)) return;
        // A camp upgrade that had no answer may have been charged on the server: until the camp is read back, the gold
        // shown may be more than she has, and levels bought with it would be refused.
        if (PlayFabManager.me.OrNull() is { IsCampReadOwed: true })
        {
            Prompts.Term("L_loc_item_sync_pending");
            return;
        }

        long need = NeedGold(type, level + 1);
        if (save.GetLocalItemCount(ItemIds.Gold) < need)
        {
            Prompts.Term("L_needitemno");
            return;
        }

        save.SetItemToLocal(ItemIds.Gold, (int)need, add: false);
        // A tap during the last punch would start from its swell and leave the portrait that much larger.
        punchTween?.Kill(finish: true);
        punchTween = upgradeAni?.PunchScale(new(0.12f, 0.12f, 0), 0.3f).InRealTime();
        AudioControl.me.OrNull()?.GoGUIAudio("levelUp");
        save.dic_MainRoleType_Level[type] = level + 1;
        save._mainRoleLevel++;
        Publisher.Analytics.ZanqorSdkBridge.TrackProjectAttributeUpgrade(type, level + 1);
        // The fight on the road takes the new stats at once, not only at its next stage.
        MainRole.me.OrNull()?.RefreshForgeStats();
        CombatPowerManager.TryShowCombatPowerChange();
        ShowCombatPower();

        _shownLevel = Level;
        int stage = MainRoleLevelRules.StageOf(Level);
        if (stage > _nowStage)
        {
            _nowStage = stage;
            UpdateUI(stageUp: true, initial: false);
        }
        else
        {
            UpdateSlider(initial: false, stageUp: false);
            // The highest level closes all three buttons, not only the one tapped.
            if (Level >= MainRoleLevelRules.HighestLevel)
                for (int other = 0; other < MainRoleLevelRules.Attributes; other++) UpgradeButtonUI(other, stageUp: false);
            else
                UpgradeButtonUI(type, stageUp: false);
            UpdataAllAtt();
            // A tenth level moves the card on to the next reward, whether or not this one's claim is answered: a save
            // that waits for its gold, or that the server refuses, claims nothing for a while.
            if (Level % MainRoleLevelRules.RewardEvery == 0) UpdateStageRewardUI();
        }

        var client = PlayFabManager.me.OrNull();
        client?.AddMainRoleLevelToReadyDic(type, level + 1);
        // A tenth level is saved at once, and its answer claims the reward. The save may wait a long while for the server
        // to confirm the gold that pays for it, and the player goes on meanwhile: only the reward's own request covers the
        // screen.
        if (MainRoleLevelRules.IsRewardLevel(Level)) client?.SaveToServer_MainRoleLevel();
    }

    public void BtnSetColse()
    {
        LobbyManager.me.OrNull()?.CloseMainRoleEdit();
        PlayFabManager.me.OrNull()?.SaveToServer_MainRoleLevel();
    }

    /// <summary>Gold that comes in while the page is open, from a sale or a claim, turns the prices that it pays for white.</summary>
    protected override void OnFrame()
    {
        if (!b_isInit || UIManager.IsClosed(Node) || ShowLevelsTakenUp()) return;
        if (SaveManager.me.OrNull()?.GetLocalItemCount(ItemIds.Gold) != _judgedGold) AllNeedTextColorCheck();
        int chest = HeldChest();
        if ((chest, chest == 0 ? 0 : ItemTable.Balance(chest)) != _shownChest) ShowHeldChest();
    }

    /// <summary>
    /// Shows the chest held, with its count, in a cell that lights and opens them all as every box's cell does; hidden while
    /// none is held.
    /// </summary>
    private void ShowHeldChest()
    {
        int chest = HeldChest();
        _shownChest = (chest, chest == 0 ? 0 : ItemTable.Balance(chest));
        heldChest?.SetActive(chest != 0);
        if (chest == 0 || heldChest?.Find("cell") is not { } cell) return;
        ItemTable.ShowIn(cell, chest);
        // The count stands beside the cell, which is too small to carry it over the chest.
        heldChest.Find("tx_count")?.Get<Label>()?.Text = UIManager.CountText(_shownChest.count);
        cell.GetOrAdd<UI_Description>().SetItemDes(chest);
    }

    /// <summary>
    /// Levels that the login's journal held are taken up once their gold has come, which may be after the page was made:
    /// it shows them as if opened anew. False when the page shows the hero's level already.
    /// </summary>
    private bool ShowLevelsTakenUp()
    {
        if (Level == _shownLevel) return false;
        _nowStage = MainRoleLevelRules.StageOf(Level);
        UpdateUI(stageUp: false, initial: true);
        return true;
    }

    protected override void OnDestroy() => sliderTween?.Kill();

    [StartupHook]
    private static void ResetStatics() => chestKinds = default;

    private static int Level => SaveManager.me.OrNull()?._mainRoleLevel ?? 0;

    private static long NeedGold(int type, int target) =>
        MainRoleLevelRules.Cost(SaveManager.me.OrNull()?.dataMainRoleLevelUp, type, target);

    /// <summary>
    /// The attribute is at its stage's cap, or the hero at the highest level, past which the server takes no level: a tap
    /// there would spend gold on a level that no save carries.
    /// </summary>
    private bool IsLocked(int level) =>
        MainRoleLevelRules.IsAtCap(level, _nowStage) || Level >= MainRoleLevelRules.HighestLevel;

    private static int LevelOf(int type) => SaveManager.me.OrNull()?.dic_MainRoleType_Level.GetValueOrDefault(type) ?? 0;

    private void UpdateUI(bool stageUp, bool initial)
    {
        _shownLevel = Level;
        UpdateSlider(initial, stageUp);
        for (int type = 0; type < MainRoleLevelRules.Attributes; type++) UpgradeButtonUI(type, stageUp);
        UpdataAllAtt();
        UpdateStageRewardUI();
        ShowHeldChest();
        ShowCombatPower();
    }

    private void ShowCombatPower()
    {
        CombatPowerManager.EnsureReady();
        tx_now_CombatPower?.Text = CombatStatDisplayUtility.Format(CombatPowerManager.me.OrNull()?.GetCombatPower() ?? 0);
    }

    private const float StageStart = 3 / 9.5f, StageSpan = 6.5f / 9.5f;

    private void UpdateSlider(bool initial, bool stageUp)
    {
        int level = Level;
        // The highest level has no next ten levels to fill the way to: the bar stands full and its end says so.
        bool top = level >= MainRoleLevelRules.HighestLevel;
        float target = top ? 1 : ((level % 10 * 0.7f) + 3) / 9.5f;
        if (slider_level is { } slider)
        {
            // The rule's values start each ten levels at a head start; the bar begins there, so that it shows the way
            // to the next reward from empty.
            slider.Min = StageStart;
            sliderTween?.Kill();
            if (initial) slider.SetSilently(target);
            else if (stageUp) sliderTween = StageUpFill(slider, target);
            else sliderTween = Tweens.Float(slider.Value, target, 0.3f, slider.SetSilently).Eased(Ease.OutQuad).InRealTime()
                .OwnedBy(slider.Node);
        }

        tx_nowLevel?.Text = level.ToString(CultureInfo.InvariantCulture);
        tx_nowLevelStage?.Text = $"{LG.St("L_level")} {level / 10 * 10}";
        tx_nextLevelStage?.Text = top ? LG.St("L_hero_level_max") : $"{LG.St("L_level")} {(level / 10 * 10) + 10}";
    }

    /// <summary>A new stage fills the bar to its end, empties it and fills it again from the new stage's start.</summary>
    private static TweenChain StageUpFill(Slider slider, float target)
    {
        float refill = target > StageStart ? Math.Min(1, (target - StageStart) / StageSpan) : 0;
        var chain = Tweens.Chain(slider.Node);
        chain = slider.Value < 1
            ? chain.Then(Tweens.Float(slider.Value, 1, 0.15f, slider.SetSilently).Eased(Ease.OutQuad))
            : chain.Pause(0.01f);
        return chain.Call(() => slider.SetSilently(0))
            .Then(Tweens.Float(0, refill, 0.25f, slider.SetSilently).Eased(Ease.OutQuad))
            .Call(() => slider.SetSilently(target))
            .InRealTime();
    }

    private void UpgradeButtonUI(int type, bool stageUp)
    {
        if (Buttons[type] is not { } button || SaveManager.me.OrNull()?.dataMainRoleLevelUp is not { } table || type >= table.Count)
            return;
        button.Clicked.Set(() => Btn_UpLevel(type));
        int level = LevelOf(type);
        var node = button.Node;
        node.FindBelow("tx_level")?.Get<Label>()?.Text = $"{Math.Max(0, level - (_nowStage * 10))}/10";
        node.FindBelow("tx_att")?.Get<Label>()?.Text = "+" + FormatGain(type, table[type]._count);
        node.FindBelow("tx_need")?.Get<Label>()?.Text = UIManager.ToThousand((int)Math.Min(NeedGold(type, level + 1), int.MaxValue));
        var title = node.FindBelow("tx_title")?.Get<Label>();
        title?.Color = TitleColor;
        bool locked = IsLocked(level) && !stageUp;
        var lockBox = node.FindBelow("lockBox");
        lockBox?.SetActive(locked);
        lockBox?.FindBelow("caption")?.Get<Label>()?.Term =
            Level >= MainRoleLevelRules.HighestLevel ? "L_hero_level_max" : "L_hero_stage_full";
        node.FindBelow("tx_need")?.Parent?.SetActive(!locked);
        if (locked)
        {
            node.FindBelow("redPoint")?.SetActive(false);
            title?.Color = LockedTitleColor;
        }

        // A level spends gold that the other attributes' prices count on too.
        AllNeedTextColorCheck();
    }

    private void AllNeedTextColorCheck()
    {
        _judgedGold = SaveManager.me.OrNull()?.GetLocalItemCount(ItemIds.Gold) ?? 0;
        for (int type = 0; type < MainRoleLevelRules.Attributes; type++) NeedTextCheck(type);
    }

    private void NeedTextCheck(int type)
    {
        if (Buttons[type]?.Node is not { } node || SaveManager.me.OrNull() is not { } save) return;
        bool affordable = save.GetLocalItemCount(ItemIds.Gold) >= NeedGold(type, LevelOf(type) + 1);
        node.FindBelow("tx_need")?.Get<Label>()?.Color = affordable ? UIManager.color_white : UIManager.color_red;
        if (!affordable) node.FindBelow("redPoint")?.SetActive(false);
        else if (node.FindBelow("lockBox") is not { Active: true }) node.FindBelow("redPoint")?.SetActive(true);
    }

    private void UpdataAllAtt()
    {
        if (SaveManager.me.OrNull()?.dataMainRoleLevelUp is not { Count: >= 3 } table) return;
        tx_allAtt_damage?.Text = FormatGain(0, table[0]._count * LevelOf(0));
        tx_allAtt_crit?.Text = FormatGain(1, table[1]._count * LevelOf(1));
        tx_allAtt_hp?.Text = FormatGain(2, table[2]._count * LevelOf(2));
    }

    // The table keeps the critical chance in hundredths of a point.
    private static string FormatGain(int type, float value) => type == 1
        ? (value / 100).ToString("0.0", CultureInfo.InvariantCulture) + "%"
        : CombatStatDisplayUtility.Format(value);

    private void UpdateStageRewardUI()
    {
        int next = (Level / 10 * 10) + 10;
        stageReward_role?.SetActive(false);
        string reward = RewardRow(next)?.item1 ?? "";
        (int itemID, long count) = (0, 0);
        bool shows = next <= MainRoleLevelRules.HighestLevel && reward.Split('|') is [var id, var amount]
            && int.TryParse(id, CultureInfo.InvariantCulture, out itemID) && !reward.Contains('r') && !reward.Contains('d')
            && long.TryParse(amount, CultureInfo.InvariantCulture, out count);
        stageReward_item?.SetActive(shows);
        // Past the last rewarded level the card would stand empty under its heading.
        stageReward_item?.Parent?.Find("caption")?.Get<Label>()?.Term =
            next > MainRoleLevelRules.HighestLevel ? "L_hero_rewards_done" : "L_hero_next_reward";
        if (!shows || stageReward_item is null) return;
        var item = ItemTable.Row(itemID);
        stageReward_item.FindBelow("im_icon")?.Get<Image>()?.Sprite = item.icon;
        stageReward_item.FindBelow("im_quality")?.Get<Image>()?.Sprite = UIManager.GetQualityBg(item.quality);
        // Shortened as every other count is (31K, not 31000), so that a late level's reward keeps to its box.
        stageReward_item.FindBelow("tx_title")?.Get<Label>()?.Text = " " + UIManager.CountText(count);
        stageReward_item.FindBelow("tx_level")?.Get<Label>()?.Text = $"{LG.St("L_level")} {next}";
        // A tap explains the reward; a chest's cell lights while one is held and opens them, as the held chest's cell does.
        stageReward_item.Find("cell")?.GetOrAdd<UI_Description>().SetItemDes(itemID);
    }
}
