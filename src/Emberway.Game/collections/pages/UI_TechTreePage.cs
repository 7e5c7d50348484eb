namespace Emberway.Game.Collections.Pages;

using System.Globalization;
using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Rules.Data.Tables;

/// <summary>
/// The tech tab: a branch at a time, its nodes layer by layer over their tier banners, and the one research that runs.
/// It opens on the forge branch, scrolled to the bottom, where the first tier lies. A tapped node opens its card: what it
/// does now and at the next level, its price, and the research to start or collect.
/// </summary>
public sealed partial class UI_TechTreePage : Component
{
    private static readonly string[] Branches = ["Forge", "Power", "SkillsPetTech"];

    /// <summary>The name under which the page's icons are kept: this, followed by the node type's icon id.</summary>
    public const string TechTreeIconAssetPrefix = "icon_tech_id";

    /// <summary>The potion balance from which its figure is shortened.</summary>
    private const int WholePotions = 1_000_000;

    /// <summary>
    /// Every node type's icon id, fixed, so that a node keeps its picture whatever order the tables come in. Ordinal, as
    /// the node types are.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, int> NodeTypeIconIDs = new[]
    {
        "ForgeTimerSpeed", "ForgeUpgradeCost", "EquipmentSellPrice", "HammerThiefHammerReward", "HammerThiefCoinReward",
        "AutoForge", "FreeForgeChance", "MaxOfflineReward", "CoinOfflineReward", "HammerOfflineReward",
        "WeaponBonus", "HelmetBonus", "GloveBonus", "BodyBonus", "NecklaceBonus", "ShoeBonus", "RingBonus", "BeltBonus",
        "MountDamage", "MountHealth",
        "WeaponLevelUp", "HelmetLevelUp", "GloveLevelUp", "BodyLevelUp", "NecklaceLevelUp", "ShoeLevelUp", "RingLevelUp",
        "BeltLevelUp", "MountSummonCost", "ExtraMountChance",
        "TechResearchTimer", "SkillDamage", "SkillPassiveDamage", "SkillPassiveHealth", "TechNodeUpgradeCost",
        "PetBonusDamage", "PetBonusHealth", "SkillSummonCost",
        "CommonEggTimer", "RareEggTimer", "EpicEggTimer", "LegendaryEggTimer", "UltimateEggTimer", "MythicEggTimer",
        "ExtraEggChance", "GhostTownSkillBonus", "ZombieRushTechPotions",
    }.Select((type, id) => (type, id)).ToDictionary(entry => entry.type, entry => entry.id, StringComparer.Ordinal);

    /// <summary>Node types and icons already logged as missing: a rebuilt branch does not log them again.</summary>
    private readonly HashSet<string> set_missingIconWarnings = new(StringComparer.Ordinal);

    public Toggle? tab_forge, tab_power, tab_companions;
    public Label? tx_potions, tx_research, tx_status, tx_completion;

    /// <summary>The branch's completion as a bar, whose label is <see cref="tx_completion"/>.</summary>
    public Slider? slider_completion;
    public Button? btn_skip, btn_complete;
    public Label? tx_skipCost, tx_skipName;

    /// <summary>The diamond beside the skip's price; where videos pay, a video's badge stands for it.</summary>
    public Node? obj_skipDiamond;
    public ScrollView? scroll_nodes;
    public Node? ts_content, ts_rowTemplate, ts_bannerTemplate;

    /// <summary>By icon id (<see cref="NodeTypeIconIDs"/>).</summary>
    public Sprite?[] techIcons = [];

    private static readonly Color TimerColor = Color.FromBytes(255, 106, 90);

    /// <summary>On the node's light card: the time left in red, a research to collect in a green that reads on it.</summary>
    private static readonly Color NodeTimerColor = Color.FromBytes(214, 51, 74), NodeDoneColor = TechTreeDisplayUtility.InkGreen;

    /// <summary>A node's level on its light card, and a node researched to its last level, whose "MAX" reads in green.</summary>
    public static readonly Color LevelColorDefault = Color.FromBytes(122, 106, 143), LevelColorMaximum = TechTreeDisplayUtility.InkGreen;

    /// <summary>A locked node's level, darker, so that it reads under the lock's veil.</summary>
    public static readonly Color LevelColorLocked = Color.FromBytes(79, 67, 96);

    private readonly List<(Node Cell, TechTreeNodeDataClass Node)> list_shownNodes = [];

    private readonly List<Node> list_rows = [], list_banners = [];

    // The card that a node opened, while it may still be open; the shared popup closes and opens again under one panel.
    private UI_CollectionDetail? openCard;
    private string branch = "Forge";
    private Routine? co_timer;
    private string loadStatus = "";

    // Where the template puts the research's name: on the first of the line's two rows, above its timer.
    private float? researchNameY;

    // How far the template sets a layer's two nodes from its centre line.
    private float? splitNodeX;

    /// <summary>A research to collect, or none running and potions for a node that can start.</summary>
    public static bool HasRedPoint()
    {
        if (!TechTreeProgress.HasServerData) return false;
        if (TechTreeProgress.ResearchTask is not null) return TechTreeProgress.IsResearchReadyToCollect;
        if (!TechTreeCatalog.IsReady || TechTreeProgress.GetPotionCount() < 1
            || TechTreeCatalog.Current.Source.Nodes?.Table?.Rows is not { } nodes) return false;
        foreach (var node in nodes)
            if (TechTreeProgress.CanStartResearch(node, out _)) return true;
        return false;
    }

    public void Open()
    {
        tab_forge?.Clicked.Set(() => OnClick(0));
        tab_power?.Clicked.Set(() => OnClick(1));
        tab_companions?.Clicked.Set(() => OnClick(2));
        btn_skip?.Clicked.Set(Skip);
        btn_complete?.Clicked.Set(Complete);
        RequestInitialData();
        ShowBranch("Forge");
    }

    protected override void OnEnable()
    {
        TechTreeProgress.Changed += OnResearchChanged;
        // The nodes' names and the tiers' banners are written out, so a new language writes them again.
        Localization.Changed += OnResearchChanged;
        co_timer = StartRoutine(TimerIE());
    }

    protected override void OnDisable()
    {
        TechTreeProgress.Changed -= OnResearchChanged;
        Localization.Changed -= OnResearchChanged;
        StopRoutine(ref co_timer);
    }

    /// <summary>
    /// The tree, and a node's card that is open: a card opened before the pets' first reply, whose research was refused as
    /// not ready, then prices its research against the potions that the reply brought, not those of the login.
    /// </summary>
    private void OnResearchChanged()
    {
        Rebuild();
        openCard.OrNull()?.Redraw();
    }

    /// <summary>
    /// Until the research arrives the line says it is on its way, or why it is not, rather than that nothing runs: the
    /// player's own research may be running.
    /// </summary>
    private void RequestInitialData()
    {
        loadStatus = "";
        if (!TechTreeCatalog.IsReady) loadStatus = LG.St("L_loc_tech_config_missing");
        else if (!TechTreeProgress.HasServerData && PlayFabManager.me.OrNull() is { } client)
        {
            loadStatus = LG.St("L_loc_tech_loading");
            client.Server_GetPersonalTechTreeData((ok, error) =>
            {
                loadStatus = ok ? "" : DescribeFailure(error);
                if (Node.IsAlive()) Rebuild();
            });
        }
    }

    /// <summary>A branch tab: 0 forge, 1 power, 2 skills and pets. Every opening starts on the forge without a sound.</summary>
    public void OnClick(int branchIndex)
    {
        AudioControl.me.OrNull()?.GoGUIAudio("openUI");
        if (branchIndex is >= 0 and < 3) ShowBranch(Branches[branchIndex]);
    }

    private void ShowBranch(string id)
    {
        branch = id;
        tab_forge?.SetSilently(id == "Forge");
        tab_power?.SetSilently(id == "Power");
        tab_companions?.SetSilently(id == "SkillsPetTech");
        Rebuild();
        scroll_nodes?.Position = 0;
    }

    /// <summary>
    /// The nodes of the branch in layers from the top tier down, two to a row, each tier standing on its banner. The tree
    /// is climbed from the bottom, where it opens: a tier's name comes before its nodes, not after them among the next's.
    /// </summary>
    private void Rebuild()
    {
        if (ts_content is null || ts_rowTemplate is null || ts_bannerTemplate is null) return;
        ts_rowTemplate.SetActive(false);
        ts_bannerTemplate.SetActive(false);
        var nodes = TechTreeCatalog.GetBranchNodes(branch);
        var layers = nodes.GroupBy(node => node.layer).OrderByDescending(layer => layer.Key).ToList();
        int rowIndex = 0, bannerIndex = 0, order = 0;
        list_shownNodes.Clear();
        for (int index = 0; index < layers.Count; index++)
        {
            var layer = layers[index];
            var first = layer.First();
            var row = Reuse(list_rows, ts_rowTemplate, rowIndex++);
            row.SiblingIndex = order++;
            row.Name = $"Layer_{layer.Key}";
            var cells = layer.OrderBy(node => node.layoutColumn).ToList();
            for (int column = 0; column < 2; column++)
            {
                var cell = row.Find($"Node{column}");
                cell?.SetActive(column < cells.Count);
                if (cell is null || column >= cells.Count) continue;
                PlaceNode(cell, column, alone: cells.Count == 1);
                FillNode(cell, cells[column]);
            }
            row.Find("obj_connector")?.SetActive(first.tier > 0 || first.layer > 0);
            if (index + 1 < layers.Count && layers[index + 1].First().tier == first.tier) continue;

            var banner = Reuse(list_banners, ts_bannerTemplate, bannerIndex++);
            banner.SiblingIndex = order++;
            Text(banner, "tx_tier", LG.Fill("L_loc_tech_tier", first.tier + 1, LG.St("L_techTier_" + first.tier),
                TechTreeCatalog.IsTierOpen(first.tier) ? "" : LG.St("L_loc_tech_unavailable")));
        }
        for (int i = rowIndex; i < list_rows.Count; i++) list_rows[i].SetActive(false);
        for (int i = bannerIndex; i < list_banners.Count; i++) list_banners[i].SetActive(false);
        RefreshResearch();
    }

    /// <summary>Two nodes of a layer stand either side of the centre line, as the template sets them; one alone stands on it.</summary>
    private void PlaceNode(Node cell, int column, bool alone)
    {
        if (!cell.HasRect) return;
        var rect = cell.Rect;
        splitNodeX ??= Math.Abs(rect.AnchoredPosition.X);
        float x = alone ? 0 : column == 0 ? -splitNodeX.Value : splitNodeX.Value;
        rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
    }

    private void FillNode(Node cell, TechTreeNodeDataClass node)
    {
        if (cell.Find("im_icon")?.Get<Image>() is { } icon && IconOf(node) is { } sprite) icon.Sprite = sprite;
        Text(cell, "tx_name", TechTreeProgress.GetNodeName(node));
        cell.Get<Button>()?.Clicked.Set(() => OpenNodeDetail(node));
        list_shownNodes.Add((cell, node));
        RefreshNode(cell, node);
    }

    /// <summary>What changes as a research runs: the colour, the level, the lock, and the time left or, in green, done.</summary>
    private static void RefreshNode(Node cell, in TechTreeNodeDataClass node)
    {
        var status = TechTreeProgress.GetNodeStatus(node);
        int level = TechTreeProgress.GetLevel(node.branchID, node.nodeID);
        if (cell.Find("im_back")?.Get<Image>() is { } back) back.Color = TechTreeDisplayUtility.GetNodeColor(status);
        bool maximum = level >= node.maximumLevel;
        if (cell.Find("tx_level")?.Get<Label>() is { } levelText)
            (levelText.Text, levelText.Color) = maximum ? ("MAX", LevelColorMaximum)
                : ($"{level}/{node.maximumLevel}", status == TechTreeNodeStatus.Locked ? LevelColorLocked : LevelColorDefault);
        if (cell.Find("tx_timer")?.Get<Label>() is { } timer)
        {
            bool done = status == TechTreeNodeStatus.AwaitingConfirmation;
            timer.Text = done ? LG.St("L_loc_complete")
                : status == TechTreeNodeStatus.Researching ? TechTreeDisplayUtility.FormatDuration(TechTreeProgress.RemainingResearchSeconds) : "";
            timer.Color = done ? NodeDoneColor : NodeTimerColor;
        }
        cell.Find("obj_lock")?.SetActive(status == TechTreeNodeStatus.Locked);
        cell.Find("redPoint")?.SetActive(status == TechTreeNodeStatus.AwaitingConfirmation);
    }

    /// <summary>The research line's buttons do what the running node's card does, with its refusals, overlay and sounds.</summary>
    private void Skip()
    {
        if (RunningNode() is { } node) TryAccelerateResearch(node);
    }

    /// <summary>A collected level sounds as it does from the node's card, whose popup plays that sound itself.</summary>
    private void Complete()
    {
        if (RunningNode() is { } node && TryCompleteResearch(node))
            AudioControl.me.OrNull()?.GoGUIAudioFormChild(UI_CollectionDetail.UpgradeSound);
    }

    private static TechTreeNodeDataClass? RunningNode() =>
        TechTreeProgress.ResearchTask is { } research && TechTreeCatalog.TryGetNode(research.branchID, research.nodeID, out var node)
            ? node : null;

    private IEnumerator<Wait> TimerIE()
    {
        while (true)
        {
            yield return Wait.RealSeconds(TechTreeProgress.SecondsToNextTick);
            RefreshResearch();
        }
    }

    /// <summary>The research line: what runs, its red timer, and the price of finishing now.</summary>
    private void RefreshResearch()
    {
        tx_potions?.Text = PotionText(TechTreeProgress.GetPotionCount());
        float completion = TechTreeProgress.GetBranchCompletion(branch);
        tx_completion?.Text = FormatCompletion(completion);
        if (slider_completion is { } bar) (bar.Min, bar.Max, bar.Value) = (0, 1, completion);
        var research = TechTreeProgress.ResearchTask;
        bool done = TechTreeProgress.IsResearchReadyToCollect;
        string name = research is not null && TechTreeCatalog.TryGetNode(research.branchID, research.nodeID, out var node)
            ? TechTreeProgress.GetNodeName(node) : "";
        string idle = loadStatus != "" && !TechTreeProgress.HasServerData ? loadStatus : LG.St("L_loc_tech_idle");
        tx_research?.Text = research is null ? idle : $"{name}  Lv.{research.targetLevel}";
        PlaceResearchName(alone: research is null);
        tx_status?.Text = research is null ? "" : done ? LG.St("L_loc_tech_ready")
            : TechTreeDisplayUtility.FormatDuration(TechTreeProgress.RemainingResearchSeconds);
        // The timer runs in red; a research waiting to be collected is good news, in green.
        tx_status?.Color = done ? UIManager.color_green : TimerColor;
        btn_skip?.Node.SetActive(research is not null && !done);
        btn_complete?.Node.SetActive(done);
        RefreshSkipButton();
        foreach (var (cell, shown) in list_shownNodes)
            if (cell.ActiveInHierarchy) RefreshNode(cell, shown);
    }

    /// <summary>
    /// The line's finish says what the node's card says: its diamonds, or, where videos pay, the half hour that a video
    /// takes off, with the video's badge for a price.
    /// </summary>
    private void RefreshSkipButton()
    {
        bool ads = StoreGiftPackCatalog.IsADGame;
        tx_skipCost?.Text = $"{TechTreeProgress.GetResearchSkipDiamondCost()}";
        tx_skipCost?.Color = ads || TechTreeProgress.GetDiamondCount() >= TechTreeProgress.GetResearchSkipDiamondCost()
            ? UIManager.color_white : UIManager.color_red;
        StoreGiftPackCatalog.RefreshADPrice(tx_skipCost, UI_CollectionDetail.AdPriceKey, 1, ads);
        obj_skipDiamond?.SetActive(!ads);
        tx_skipName?.Text = ads ? LG.Fill("L_loc_minutes", AdSpeedUpMinutes) : LG.St("L_tech_finish_now");
    }

    /// <summary>
    /// With nothing running, the line says so in one text and no timer: it stands in the line's middle, beside the potions,
    /// instead of on the row that is the name's when a timer goes under it.
    /// </summary>
    private void PlaceResearchName(bool alone)
    {
        if (tx_research is null || tx_research.Node.Parent is not { HasRect: true } line) return;
        var rect = tx_research.Node.Rect;
        researchNameY ??= rect.AnchoredPosition.Y;
        // The name hangs from the line's top edge: its top then lies half the room that it leaves below that edge.
        float middle = -(line.Rect.Height - rect.Height) / 2 - (1 - rect.Pivot.Y) * rect.Height;
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = alone ? middle : researchNameY.Value };
    }

    /// <summary>
    /// The potion balance: whole, as a card's price is, below a million, which no price reaches, since a rounded balance
    /// would read as enough for a price a few potions above it; from there shortened as the other counts are, to keep to
    /// its box.
    /// </summary>
    public static string PotionText(int potions) =>
        potions < WholePotions ? potions.ToString(CultureInfo.InvariantCulture) : UIManager.ToThousand(potions);

    /// <summary>The branch's researched levels as a whole percent; a half goes to the even neighbour.</summary>
    public static string FormatCompletion(float completion) =>
        Math.Round(completion * 100d, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";

    private Sprite? IconOf(TechTreeNodeDataClass node) => node.sp_icon ?? GetNodeIcon(node.nodeType);

    /// <summary>
    /// The icon of a node type, from <see cref="techIcons"/> by its id. A type without an id, or an id without a sprite,
    /// is logged once and shows no icon.
    /// </summary>
    public Sprite? GetNodeIcon(string? nodeType)
    {
        if (nodeType is null || !NodeTypeIconIDs.TryGetValue(nodeType, out int id))
        {
            if (set_missingIconWarnings.Add(nodeType ?? "")) Log.Error("[TechTree] 未配置 nodeType 对应的科技图标：" + nodeType);
            return null;
        }
        var icon = techIcons.ElementAtOrDefault(id);
        string asset = TechTreeIconAssetPrefix + id;
        if (icon is null && set_missingIconWarnings.Add(asset))
            Log.Error($"[TechTree] 科技图标读取失败：asset={asset}, nodeType={nodeType}");
        return icon;
    }

    private static Node Reuse(List<Node> pool, Node template, int index)
    {
        while (pool.Count <= index) pool.Add(template.Clone(template.Parent));
        pool[index].SetActive(true);
        return pool[index];
    }

    private static void Text(Node root, string path, string text)
    {
        if (root.Find(path)?.Get<Label>() is { } label) label.Text = text;
    }

    private static void Prompt(string text) => Prompts.Plain(text);
}
