/*
 * Binds the widgets of the day-level page by node path and draws what its callers pass in. InitSet
 * has to succeed first: it fills the slot and tab arrays that the display methods read, and sends
 * tab clicks to the manager's ShowDay. SetStageDisplay then draws one slot in two steps, the
 * reward's picture and the claim status, while SetStageToGetOver repeats only the second. Days
 * count from 1 and stage slots from 0 throughout.
 */
namespace Emberway.Game.Progression.DayLevel;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Progression.DayLevel;

/// <summary>The day-level page's widgets: three day tabs and the three stage slots of the day shown.</summary>
public sealed class UI_DayLevelReward : Component
{
    public const int RewardSlotCount = 3;
    public const int FeaturedPetID = 7;
    public const string TermClaim = "L_lingqu", TermClaimed = "L_yilingqu", TermNotAchieved = "L_weidacheng";

    public Node? btn_pageDay1_redPoint, btn_pageDay2_redPoint, btn_pageDay3_redPoint;

    /// <summary>The featured pet's picture, for a pet table whose rows carry none.</summary>
    public Sprite? sp_featuredPet;

    /// <summary>
    /// Entries are null until InitSet binds them, and stay so after a failed one, which is why the
    /// setters test each entry.
    /// </summary>
    private readonly RewardSlot[] rewardSlots = new RewardSlot[RewardSlotCount];
    private readonly DayTab[] dayTabs = new DayTab[DayLevelRewardRules.Days];
    private UI_DayLevelRewardManager? manager;
    private Button? btn_close;

    /// <summary>
    /// BindSlot creates one only when each part was found, so the display code uses the parts
    /// without null checks.
    /// </summary>
    public sealed record RewardSlot(Node Root, Node MainNormal, Node MainLight, Image RewardBackground, Image RewardIcon,
        Label UnlockText, Label CountText, Label ClaimedText, Button ClaimButton, Label ClaimButtonText);

    public sealed record DayTab(Button Button, Node Lock, Label Label);

    /// <summary>
    /// Returns false at the first missing root, slot or tab, leaving the later entries unbound. A
    /// missing close button is only logged, and the page still opens.
    /// </summary>
    public bool InitSet(UI_DayLevelRewardManager owner)
    {
        manager = owner;
        btn_close = Node.FindBelow("btn_close")?.Get<Button>();
        if (btn_close is null) Log.Error("[DayLevelReward] Close button binding failed. path=btn_close");
        else
        {
            btn_close.Clicked.Set(ClosePanel);
        }

        var move = Node.FindBelow("Move");
        Node? rewardRoot = move?.Find("Main/reward"), dateRoot = move?.Find("Main/date");
        if (rewardRoot is null || dateRoot is null)
        {
            Log.Error($"[DayLevelReward] Required root hierarchy is missing. rewardRoot={rewardRoot is not null}, dateRoot={dateRoot is not null}");
            return false;
        }

        for (int i = 0; i < RewardSlotCount; i++)
        {
            // Slot 0 is bound to reward_01, slot 1 to reward_02, and so on.
            if (BindSlot(rewardRoot.Find($"reward_0{i + 1}"), out string missing) is not { } slot)
            {
                Log.Error($"[DayLevelReward] Reward slot binding failed. index={i}, missing={missing}");
                return false;
            }
            rewardSlots[i] = slot;
        }

        for (int k = 1; k <= dayTabs.Length; k++)
        {
            Node? tab = dateRoot.Find($"date_0{k}");
            if (tab?.Get<Button>() is not { } button || tab.Find("im_lock") is not { } lockIcon || tab.Find("tx_price")?.Get<Label>() is not { } label)
            {
                Log.Error($"[DayLevelReward] Date tab binding failed. index={k - 1}");
                return false;
            }

            // The loop variable is shared by all the lambdas; without this copy each tab would ask
            // for the day past the last one.
            int day = k;
            button.Clicked.Set(() => manager.ShowDay(day));
            SetText(label, $"L_Seven_0{k}");
            dayTabs[k - 1] = new DayTab(button, lockIcon, label);
        }

        SetSelectedDay(1);
        return true;
    }

    /// <summary>
    /// Needs a successful InitSet, because it reads the button of each tab without a null check.
    /// </summary>
    public Button[] GetDayButtons() => [.. dayTabs.Select(tab => tab.Button)];

    /// <summary>Locks the tabs of the days that the account has not logged in on yet.</summary>
    public void SetSelectedDay(int dayIndex)
    {
        if (dayIndex is < 1 or > DayLevelRewardRules.Days) return;
        int loginDay = GetLoginDayCN();
        // On login day 2, indexes 0 and 1 compare 2 with 1 and 2 and are unlocked, while index 2
        // compares 2 with 3 and stays locked. The argument passes only the range check and does
        // not affect the locks.
        foreach (var (i, tab) in dayTabs.Index()) tab?.Lock.SetActive(loginDay < i + 1);
    }

    /// <summary>
    /// Sets one lock directly; the next SetSelectedDay with a valid day works it out again from the
    /// login day.
    /// </summary>
    public void SetDayUnlocked(int dayIndex, bool unlocked)
    {
        if (dayIndex is >= 1 and <= DayLevelRewardRules.Days) dayTabs[dayIndex - 1]?.Lock.SetActive(!unlocked);
    }

    public void SetPageRedPoint(int dayIndex, bool show) =>
        (dayIndex switch { 1 => btn_pageDay1_redPoint, 2 => btn_pageDay2_redPoint, 3 => btn_pageDay3_redPoint, _ => null }).OrNull()?.SetActive(show);

    public void SetStageDisplay(int stageIndex, string title, string rewardType, int rewardID, int rewardCount, string status, Action? onClick)
    {
        // An index out of range or a slot not yet bound is ignored, so callers need no check of
        // their own.
        if (stageIndex is < 0 or >= RewardSlotCount || rewardSlots[stageIndex] is not { } slot) return;
        slot.UnlockText.Text = title;
        slot.CountText.Text = UIManager.CountText(Math.Max(rewardCount, 0));
        ShowReward(slot, rewardType, rewardID);
        ShowStatus(slot, status, onClick);
    }

    public void SetStageToGetOver(int stageIndex)
    {
        if (stageIndex is >= 0 and < RewardSlotCount && rewardSlots[stageIndex] is { } slot)
            ShowStatus(slot, UI_DayLevelRewardManager.StatusGetOver, null);
    }

    public void ClickPage(int dayIndex) => manager.OrNull()?.ShowDay(dayIndex);

    public void ClosePanel()
    {
        // The lobby closes the page while it is alive; otherwise the UI manager closes this node
        // directly.
        if (LobbyManager.me.IsAlive()) LobbyManager.me.CloseDayLevelReward();
        else UIManager.uiManager.OrNull()?.CloseOnceUI(Node);
    }

    public static int GetLoginDayCN() => UI_DayLevelRewardManager.GetLoginDayCN();

    private void ShowReward(RewardSlot slot, string rewardType, int rewardID)
    {
        if (rewardType == DayLevelRewardRules.PetRewardType)
        {
            // A pet slot is drawn from the featured pet, not from rewardID, which only the item
            // branch below reads.
            if (!PetCollectionCatalog.TryGetPet(FeaturedPetID, out var pet))
            {
                Log.Warning($"[DayLevelReward] Missing pet visual. petID={FeaturedPetID}");
                // The slot keeps its earlier pictures here, as it does for an item without an
                // icon.
                return;
            }
            // The pet's own quality, as the popup that gives it and the collection show it.
            (slot.RewardIcon.Sprite, slot.RewardBackground.Sprite) = (pet.sp_icon ?? sp_featuredPet, PetCollectionDisplayUtility.GetRewardFrame(pet));
            return;
        }

        var item = ItemTable.Row(rewardID);
        if (item.icon is null)
        {
            Log.Warning($"[DayLevelReward] Missing item visual. itemID={rewardID}");
            return;
        }
        (slot.RewardIcon.Sprite, slot.RewardBackground.Sprite) = (item.icon, UIManager.GetQualityBg(item.quality));
    }

    private static void ShowStatus(RewardSlot slot, string status, Action? onClick)
    {
        bool over = status == UI_DayLevelRewardManager.StatusGetOver;
        // A claim in progress looks the same as a claimable one; whether a click does anything
        // then depends on the onClick passed in.
        bool open = status is UI_DayLevelRewardManager.StatusCanGet or UI_DayLevelRewardManager.StatusGetting;
        slot.MainLight.SetActive(open);
        slot.MainNormal.SetActive(!open);
        // Cleared before the early return below, so a claimed slot keeps no handler and a redrawn
        // one does not run its claim twice.
        slot.ClaimButton.Clicked.Clear();
        slot.ClaimButton.Node.SetActive(!over);
        slot.ClaimedText.Node.SetActive(over);
        if (over)
        {
            SetText(slot.ClaimedText, TermClaimed);
            return;
        }

        SetText(slot.ClaimButtonText, open ? TermClaim : TermNotAchieved);
        UIManager.SetImageGray(slot.ClaimButton.Node.Get<Image>(), !open);
        // Bound whatever the status, even under a gray button, so a caller that wants no reaction
        // passes null.
        if (onClick is not null) slot.ClaimButton.Clicked.Add(onClick);
    }

    private static void SetText(Label label, string term) => label.Term = term;

    /// <summary>
    /// Finds the parts in a fixed order and reports the first one missing; one missing part gives
    /// no slot at all.
    /// </summary>
    private static RewardSlot? BindSlot(Node? root, out string missing)
    {
        missing = "reward root";
        if (root is null) return null;
        T? Part<T>(string path, string name, ref string missed) where T : class
        {
            // A Node is the found node itself, whereas any other type is fetched from it as a
            // component.
            T? found = root.Find(path) is { } node ? typeof(T) == typeof(Node) ? node as T : node.Get<T>() : null;
            // Only the first miss is kept, so a later one cannot hide it in the log.
            if (found is null && missed == "") missed = name;
            return found;
        }

        string miss = "";
        var normal = Part<Node>("bg_main", "bg_main", ref miss);
        var light = Part<Node>("bg_mainLight", "bg_mainLight", ref miss);
        var background = Part<Image>("bg_reward", "bg_reward/Image", ref miss);
        var icon = Part<Image>("im_reward", "im_reward/Image", ref miss);
        var unlock = Part<Label>("tx_head", "tx_head/Label", ref miss);
        var count = Part<Label>("tx_count", "tx_count/Label", ref miss);
        // The second name is tried only when tx_got is the first part missing; after an earlier
        // miss the slot has failed anyway.
        var claimed = Part<Label>("tx_got", "tx_got or tx_claimed/Label", ref miss) ?? (miss == "tx_got or tx_claimed/Label" ? root.Find("tx_claimed")?.Get<Label>() : null);
        // With tx_got absent but tx_claimed found, the recorded miss is withdrawn, and the button
        // below can still report its own.
        if (claimed is not null && miss == "tx_got or tx_claimed/Label") miss = "";
        var button = Part<Button>("btn_Claimed", "btn_Claimed/Button", ref miss);
        // Searched below the button, so this tx_claimed is a different node from the slot's own
        // one above. A missing button gives null here too, but its name is already recorded.
        var label = button?.Node.Find("tx_claimed")?.Get<Label>() ?? button?.Node.Find("tx_price")?.Get<Label>();
        if (label is null && miss == "") miss = "btn_Claimed/tx_claimed or tx_price/Label";
        missing = miss;
        // An empty miss means that each part was found, which is what the null-forgiving marks
        // rely on.
        return miss != "" ? null : new RewardSlot(root, normal!, light!, background!, icon!, unlock!, count!, claimed!, button!, label!);
    }
}
