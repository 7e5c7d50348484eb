using System.Globalization;

namespace Emberway.Game.Arena.Popups;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Arena.Attributes;
using Emberway.Game.Arena.Page;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Forge.Panels;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Widgets;
using Emberway.Game.Session.Client;
using Emberway.Rules.Forge;

/// <summary>
/// One fighter at a glance: name, portrait and power, the eight equipment slots and the drone's, up to three skills and three
/// pets, and the two basic and thirteen rare attributes. It shows the player, the player's arena profile, or an arena bot,
/// whose full loadouts the server sends behind a loading mask. No feature gives a drone, so its slot always reads empty.
/// </summary>
public sealed class UI_AttributeInfo : Component
{
    public const string PanelName = "MP_AttributeInfo";
    public const int MaximumEquippedAbilityCount = 3;
    private const string LoadingMaskPath = "Move/LoaidngMask";

    /// <summary>The slots in the order of an arena profile's equipment.</summary>
    public static readonly EquipmentSlot[] EquipmentSlots =
    [
        EquipmentSlot.Weapon, EquipmentSlot.Gloves, EquipmentSlot.Necklace, EquipmentSlot.Ring, EquipmentSlot.Helmet,
        EquipmentSlot.Armor, EquipmentSlot.Belt, EquipmentSlot.Shoes,
    ];

    public Image? im_roleIcon;
    public Label? tx_roleName, tx_combatPower;
    public Button? btn_close;
    public Node? obj_loadingMask, ts_equipmentContent, ts_skillContent, ts_petContent, ts_basicStatContent, ts_rareStatContent;
    public UI_AttributeInfoAbilityItem? abilityItemTemplate;
    public UI_AttributeInfoStatItem? statItemTemplate;
    public Sprite?[] equipmentSlotPlaceholderSprites = [];
    public Sprite? sp_dronePlaceholder, sp_abilityPlaceholder;
    public AttributeInfoData? attributeInfoData;

    private readonly UI_AttributeInfoCollectionItem?[] equipmentViews = new UI_AttributeInfoCollectionItem?[8];
    private UI_AttributeInfoCollectionItem? droneView;
    private bool b_collectionViewsCached, b_closeBound, b_loadingMaskResolved;
    private readonly List<UI_AttributeInfoAbilityItem> list_skillViews = new(MaximumEquippedAbilityCount);
    private readonly List<UI_AttributeInfoAbilityItem> list_petViews = new(MaximumEquippedAbilityCount);
    private readonly List<UI_AttributeInfoStatItem> list_basicStatViews = new(2), list_rareStatViews = new(13);
    private readonly Dictionary<int, Sprite?> dic_itemID_equipmentIcon = [];
    private readonly AttributeInfoSnapshot attributeSnapshot = new();
    private string currentArenaPlayerID = "";
    private int currentArenaBotID, currentArenaAiPowerSnapshotVersion;
    private int nextSkillView, nextPetView;
    private Sprite? sp_defaultRoleIcon;
    private bool b_defaultRoleIconCached;

    /// <summary>The popup the panel manager keeps, once made: the arena page hides its own close button while it shows.</summary>
    public static UI_AttributeInfo? Current { get; private set; }

    [StartupHook]
    private static void ResetStatics() => Current = null;

    /// <summary>The slot views by slot; exactly nine sit under the equipment container.</summary>
    public IReadOnlyList<UI_AttributeInfoCollectionItem?> EquipmentViews => equipmentViews;

    public UI_AttributeInfoCollectionItem? DroneView => droneView;

    public bool IsArenaBotTarget(int botID, int version) =>
        botID > 0 && IsArenaDetailsVisible() && botID == currentArenaBotID && version == currentArenaAiPowerSnapshotVersion;

    /// <summary>Shown to the player: a closed popup waits still active under the hidden canvas, and is not.</summary>
    public bool IsArenaDetailsVisible() =>
        IsActiveAndEnabled && UIManager.uiManager.OrNull()?.IsParked(Node) != true;

    /// <summary>The player: the forge's equipment, the equipped skills and pets, and the forge's combat stats.</summary>
    public void InitMe()
    {
        ClearArenaTarget();
        Prepare();
        var forge = ForgeLoopController.me.OrNull();
        var stats = forge?.GetPlayerCombatStats() ?? default;
        ShowLocalRole(forge is null ? "0" : FormatInteger(stats.DisplayCombatPower));
        for (int i = 0; i < EquipmentSlots.Length; i++)
        {
            if (forge?.State.GetEquipped(EquipmentSlots[i]) is { } item)
                equipmentViews[i]?.Bind(Level(item.level), EquipmentIcon(item.itemId), (int)item.rarity);
            else ShowEmptySlot(i);
        }
        ShowEmptyDrone();
        BeginAbilities();
        foreach (int skillID in SkillCollectionProgress.EquippedSkillIDs.Take(MaximumEquippedAbilityCount))
            if (skillID > 0 && SkillCollectionProgress.TryGetOwned(skillID, out var owned)) ShowSkill(skillID, owned.Level);
        foreach (string id in PetCollectionProgress.EquippedPetInstanceIDs.Take(MaximumEquippedAbilityCount))
            if (PetCollectionProgress.TryGetPet(id, out var pet)) ShowPet(pet.petID, pet.level);
        EndAbilities();
        AttributeInfoRuntimeTable.FillLocalSnapshot(attributeSnapshot, stats);
        RefreshStats();
        SetDataLoading(false);
    }

    /// <summary>What the ladder knows of a bot, while its loadout is asked for.</summary>
    public void InitArenaBotSummary(ArenaAttributeInfoProfile profile, int aiPowerSnapshotVersion, Sprite? avatar)
    {
        (currentArenaPlayerID, currentArenaBotID, currentArenaAiPowerSnapshotVersion) = ("", profile.BotID, aiPowerSnapshotVersion);
        ShowSummary(profile, avatar);
    }

    /// <summary>A bot's whole loadout; its pets are those shown beside it in a duel.</summary>
    public void InitArenaBot(ArenaAttributeInfoProfile profile, ArenaBotPreviewProfile? preview, int aiPowerSnapshotVersion, Sprite? avatar)
    {
        if (preview is null) return;
        (currentArenaPlayerID, currentArenaBotID, currentArenaAiPowerSnapshotVersion) = ("", profile.BotID, aiPowerSnapshotVersion);
        ArenaBotProfileCatalog.ResolvePetPresentation(profile.BotID, out int[] petIDs, out int[] petLevels);
        ShowFullProfile(profile, preview, petIDs, petLevels, avatar);
    }

    /// <summary>What the ladder knows of a player, while the server's profile is asked for.</summary>
    public void InitArenaPlayerSummary(string? playerID, ArenaAttributeInfoProfile profile, Sprite? avatar)
    {
        (currentArenaPlayerID, currentArenaBotID, currentArenaAiPowerSnapshotVersion) = (playerID ?? "", 0, 0);
        ShowSummary(profile, avatar);
    }

    /// <summary>A player's whole loadout, as the server keeps it.</summary>
    public void InitArenaPlayer(ArenaPlayerProfile? player, Sprite? avatar)
    {
        if (player is null) return;
        (currentArenaPlayerID, currentArenaBotID, currentArenaAiPowerSnapshotVersion) = (player.PlayerID, 0, 0);
        // The server names the player's own place with the "me" term; the name the player chose reads better.
        string name = string.Equals(player.PlayerID, PlayFabManager.playfabID, StringComparison.Ordinal) ? ArenaPageTexts.OwnName() : player.DisplayName;
        var profile = new ArenaAttributeInfoProfile(name, player.CombatPower, player.Attack, player.MaxHP, true, 0, 1, 0,
            player.ProfileVersion, player.RareValues);
        var preview = new ArenaBotPreviewProfile(0, player.ProfileVersion, player.CombatPower, player.Attack, player.MaxHP, player.RareValues)
        {
            EquipmentItemIDs = player.EquipmentItemIDs, EquipmentLevels = player.EquipmentLevels, PetIDs = player.PetIDs,
            PetLevels = player.PetLevels, AircraftID = player.AircraftID, AircraftLevel = player.AircraftLevel,
            SkillIDs = player.SkillIDs, SkillLevels = player.SkillLevels,
        };
        ShowFullProfile(profile, preview, player.PetIDs, player.PetLevels, avatar);
    }

    /// <summary>Names the player the popup waits for while it shows the player's own local figures.</summary>
    public void SetArenaPlayerTarget(string? playerID) => currentArenaPlayerID = playerID ?? "";

    public bool IsArenaPlayerTarget(string? playerID) =>
        !string.IsNullOrWhiteSpace(playerID) && IsArenaDetailsVisible() && string.Equals(playerID, currentArenaPlayerID, StringComparison.Ordinal);

    public void ShowArenaPlayerDetailsUnavailable() => ShowArenaBotDetailsUnavailable();

    private void ShowSummary(ArenaAttributeInfoProfile profile, Sprite? avatar)
    {
        Prepare();
        ShowRole(profile, avatar);
        ShowPending(LG.St("L_loc_loading"));
        AttributeInfoRuntimeTable.FillArenaBotSnapshot(attributeSnapshot, profile.Attack, profile.MaxHP, profile.IsServerAuthoritative, profile.RareValues);
        RefreshStats();
        SetDataLoading(true);
    }

    private void ShowFullProfile(ArenaAttributeInfoProfile profile, ArenaBotPreviewProfile preview, int[] petIDs, int[] petLevels, Sprite? avatar)
    {
        Prepare();
        ShowRole(profile, avatar);
        for (int i = 0; i < EquipmentSlots.Length; i++)
        {
            int itemID = i < preview.EquipmentItemIDs.Length && i < preview.EquipmentLevels.Length ? preview.EquipmentItemIDs[i] : 0;
            if (itemID <= 0) ShowEmptySlot(i);
            else
            {
                int quality = ForgeDataTables.TryGetEquipment(itemID, out var row) ? Math.Max(0, row.age - 1) : 0;
                equipmentViews[i]?.Bind(Level(preview.EquipmentLevels[i]), EquipmentIcon(itemID), quality);
            }
        }
        ShowEmptyDrone();
        BeginAbilities();
        for (int j = 0; j < Math.Min(MaximumEquippedAbilityCount, preview.SkillIDs.Length); j++)
            if (preview.SkillIDs[j] > 0) ShowSkill(preview.SkillIDs[j], preview.SkillLevels.ElementAtOrDefault(j));
        for (int j = 0; j < Math.Min(MaximumEquippedAbilityCount, petIDs.Length); j++)
            if (petIDs[j] > 0) ShowPet(petIDs[j], petLevels.ElementAtOrDefault(j));
        EndAbilities();
        double[]? rare = profile.RareValues is { Length: >= 13 } own ? own : preview.RareValues;
        AttributeInfoRuntimeTable.FillArenaBotSnapshot(attributeSnapshot, profile.Attack, profile.MaxHP, profile.IsServerAuthoritative, rare);
        RefreshStats();
        SetDataLoading(false);
    }

    public void ShowArenaBotDetailsUnavailable()
    {
        SetDataLoading(false);
        ShowPending(LG.St("L_loc_unavailable"));
    }

    public void ClearArenaTarget()
    {
        (currentArenaPlayerID, currentArenaBotID, currentArenaAiPowerSnapshotVersion) = ("", 0, 0);
        SetDataLoading(false);
    }

    public void SetDataLoading(bool b_loading)
    {
        if (!b_loadingMaskResolved) (obj_loadingMask, b_loadingMaskResolved) = (obj_loadingMask ?? FindLoadingMask(), true);
        obj_loadingMask?.SetActive(b_loading);
    }

    // A path below the "Move" block's parent: the popup's frame puts that block into its window's body.
    private Node? FindLoadingMask() => (Node.FindBelow("Move")?.Parent ?? Node).Find(LoadingMaskPath);

    public void BtnClose() => ArenaPopup.Close(Node);

    protected override void OnCreate() => Current = this;

    protected override void OnDisable() => ClearArenaTarget();

    /// <summary>Parked by the panel manager, the popup shows no one, and a late reply for its subject is dropped.</summary>
    protected override void OnParentChanged()
    {
        if (!IsArenaDetailsVisible()) ClearArenaTarget();
    }

    protected override void OnDestroy()
    {
        if (b_closeBound) btn_close?.Clicked.Remove(BtnClose);
        if (Current == this) Current = null;
    }

    public static string FormatAttributeValue(double value, AttributeInfoValueFormat format) =>
        format == AttributeInfoValueFormat.Percent ? FormatPercent(value) : FormatInteger((long)Math.Floor(Math.Max(0, value)));

    /// <summary>A fraction as a percentage with two decimals at most: 0.25 reads 25%.</summary>
    public static string FormatPercent(double value) => (Math.Max(0, value) * 100).ToString("0.##", CultureInfo.InvariantCulture) + "%";

    /// <summary>999, 1K, 1.5K, 1.23M, 2B; below 0 reads 0.</summary>
    public static string FormatInteger(long value) =>
        UIManager.ShortenInUnits(Math.Max(0, value), scaled => scaled.ToString("0.##", CultureInfo.InvariantCulture));

    private void Prepare()
    {
        CacheCollectionViews();
        attributeInfoData ??= AttributeInfoData.Load();
        CacheDefaultRoleIcon();
        if (btn_close is null) Log.Error("[AttributeInfo] Close button is missing.");
        else if (!b_closeBound)
        {
            btn_close.Clicked.Add(BtnClose);
            b_closeBound = true;
        }
    }

    /// <summary>Nine views in the template's order: gloves to shoes, the drone, then the weapon.</summary>
    private void CacheCollectionViews()
    {
        if (b_collectionViewsCached) return;
        b_collectionViewsCached = true;
        var views = ts_equipmentContent?.GetAllBelow<UI_AttributeInfoCollectionItem>(includeInactive: true) ?? [];
        if (views.Count != 9)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "[AttributeInfo] Expected 9 preset collection slots under equipment content, found {0}. Check MP_AttributeInfo.", views.Count));
            return;
        }
        equipmentViews[0] = views[8];
        for (int i = 1; i < 8; i++) equipmentViews[i] = views[i - 1];
        droneView = views[7];
    }

    /// <summary>
    /// The player as the lobby shows her: the lobby head's name and portrait when there is one, and the lobby's power figure;
    /// else the name (or term) that the hero's stat table gives her, or the hero's term, with the hero's portrait and the
    /// forge's power. Never what the last subject left behind. The texts keep the card's ink: the lobby's bright colours are
    /// drawn for its dark bar and do not read on the light card.
    /// </summary>
    private void ShowLocalRole(string forgePower)
    {
        string name = LG.St("L_lingzhu");
        Sprite? portrait = null;
        if (Scenes.Find("HeadRoleLobby")?.Get<UI_ChHead>() is { } head)
        {
            if (head.tx_name?.Text is { } headName && !string.IsNullOrWhiteSpace(headName)) name = headName;
            portrait = head.im_head?.Sprite;
        }
        else if (SaveManager.me.OrNull()?.dataMainRoleM is { Count: > 0 } heroTable && !string.IsNullOrWhiteSpace(heroTable[0].name))
        {
            name = LG.St(heroTable[0].name);
        }
        tx_roleName?.Text = name;
        ShowPortrait(portrait ?? UI_Arena.GetRoleAvatarSprite(1, sp_defaultRoleIcon));

        if (Scenes.Find("text_combat")?.Get<Label>() is { } lobbyPower && !string.IsNullOrWhiteSpace(lobbyPower.Text))
            tx_combatPower?.Text = lobbyPower.Text;
        else tx_combatPower?.Text = forgePower;
    }

    private void ShowRole(ArenaAttributeInfoProfile profile, Sprite? avatar)
    {
        tx_roleName?.Text = string.IsNullOrWhiteSpace(profile.DisplayName) ? LG.St("L_arena_opponent") : profile.DisplayName;
        tx_combatPower?.Text = FormatInteger(Math.Max(0, profile.CombatPower));
        ShowPortrait(avatar);
    }

    /// <summary>The template's portrait, the hero's, taken before any subject changes it.</summary>
    private void CacheDefaultRoleIcon()
    {
        if (b_defaultRoleIconCached) return;
        (sp_defaultRoleIcon, b_defaultRoleIconCached) = (im_roleIcon?.Sprite, true);
    }

    private void ShowPortrait(Sprite? sprite)
    {
        if (im_roleIcon is not null) (im_roleIcon.Sprite, im_roleIcon.Enabled) = (sprite, sprite is not null);
    }

    private void ShowEmptySlot(int index) =>
        equipmentViews[index]?.Bind(LG.St("L_loc_unequipped"), equipmentSlotPlaceholderSprites.ElementAtOrDefault(index), 0);

    private void ShowEmptyDrone() => droneView?.Bind(LG.St("L_loc_unequipped"), sp_dronePlaceholder, 0);

    private void ShowPending(string status)
    {
        for (int i = 0; i < equipmentViews.Length; i++) equipmentViews[i]?.Bind(status, equipmentSlotPlaceholderSprites.ElementAtOrDefault(i), 0);
        ShowEmptyDrone();
        BeginAbilities();
        AbilityView(list_skillViews, ts_skillContent, nextSkillView++)?.Bind(status, sp_abilityPlaceholder, 0);
        AbilityView(list_petViews, ts_petContent, nextPetView++)?.Bind(status, sp_abilityPlaceholder, 0);
        EndAbilities();
    }

    private void BeginAbilities() => (nextSkillView, nextPetView) = (0, 0);

    private void EndAbilities()
    {
        for (int i = nextSkillView; i < list_skillViews.Count; i++) list_skillViews[i].Hide();
        for (int i = nextPetView; i < list_petViews.Count; i++) list_petViews[i].Hide();
    }

    private void ShowSkill(int skillID, int level)
    {
        bool known = SkillCollectionCatalog.TryGetSkill(skillID, out var skill);
        AbilityView(list_skillViews, ts_skillContent, nextSkillView++)
            ?.Bind(Level(level), known ? skill.sp_icon ?? sp_abilityPlaceholder : sp_abilityPlaceholder, known ? skill.quality : 0);
    }

    private void ShowPet(int petID, int level)
    {
        bool known = PetCollectionCatalog.TryGetPet(petID, out var pet);
        AbilityView(list_petViews, ts_petContent, nextPetView++)
            ?.Bind(Level(level), known ? pet.sp_icon ?? sp_abilityPlaceholder : sp_abilityPlaceholder, known ? pet.quality : 0);
    }

    private UI_AttributeInfoAbilityItem? AbilityView(List<UI_AttributeInfoAbilityItem> views, Node? content, int index)
    {
        if (index >= MaximumEquippedAbilityCount || abilityItemTemplate is null || content is null) return null;
        while (views.Count <= index)
        {
            var view = abilityItemTemplate.Node.Clone(content).Get<UI_AttributeInfoAbilityItem>()!;
            view.Node.Name = "Ability_" + (views.Count + 1).ToString("00", CultureInfo.InvariantCulture);
            views.Add(view);
        }
        return views[index];
    }

    private void RefreshStats()
    {
        var rows = AttributeInfoRuntimeTable.Refresh(attributeInfoData, attributeSnapshot);
        int basic = 0, rare = 0;
        foreach (var row in rows)
        {
            bool isBasic = row.Definition.Section == AttributeInfoSection.Basic;
            var view = StatView(isBasic ? list_basicStatViews : list_rareStatViews, isBasic ? ts_basicStatContent : ts_rareStatContent,
                isBasic ? basic++ : rare++);
            view?.Bind(AttributeInfoRuntimeTable.GetDisplayName(row.Definition),
                FormatAttributeValue(row.Value, row.Definition.ValueFormat), row.Definition.Icon);
        }
        for (int i = basic; i < list_basicStatViews.Count; i++) list_basicStatViews[i].Hide();
        for (int i = rare; i < list_rareStatViews.Count; i++) list_rareStatViews[i].Hide();
    }

    private UI_AttributeInfoStatItem? StatView(List<UI_AttributeInfoStatItem> views, Node? content, int index)
    {
        if (statItemTemplate is null || content is null) return null;
        while (views.Count <= index)
        {
            var view = statItemTemplate.Node.Clone(content).Get<UI_AttributeInfoStatItem>()!;
            view.Node.Name = "Stat_" + (views.Count + 1).ToString("00", CultureInfo.InvariantCulture);
            views.Add(view);
        }
        return views[index];
    }

    private Sprite? EquipmentIcon(int itemID)
    {
        if (!dic_itemID_equipmentIcon.TryGetValue(itemID, out var icon)) dic_itemID_equipmentIcon[itemID] = icon = ForgePanels.LoadIcon(itemID);
        return icon;
    }

    private static string Level(int level) => "Lv." + Math.Max(1, level).ToString(CultureInfo.InvariantCulture);
}
