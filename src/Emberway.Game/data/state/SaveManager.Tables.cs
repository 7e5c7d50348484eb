/*
 * Holds the game's data tables as plain properties that the holder's other code reads by row. On
 * creation AwakeSet lowers the bundle manager's loaded flag, asks for the data and waits frame by
 * frame until the flag rises, so a reader that runs earlier finds null. Only then does
 * SetTaskToDic index the two task tables, once per holder, since a second run would add every line
 * to the maps again.
 */
namespace Emberway.Game.Data.State;

using Emberway.Rules.Data.Tables;

// The tables that the bundle manager loads for each new holder. Each is null until then, and if its asset is missing.
public sealed partial class SaveManager
{
    public ForgeEquipmentDataClassObject? dataForgeEquipment { get; set; }
    public ForgeAgeDataClassObject? dataForgeAge { get; set; }
    public ForgeLevelSettingsDataClassObject? dataForgeLevelSettings { get; set; }
    public ForgeLevelOffsetDataClassObject? dataForgeLevelOffset { get; set; }
    public ForgeGuaranteeDataClassObject? dataForgeGuarantee { get; set; }
    public ForgeAffixDataClassObject? dataForgeAffix { get; set; }
    public ForgeProbabilityDataClassObject? dataForgeProbability { get; set; }
    public ForgeUpgradeDataClassObject? dataForgeUpgrade { get; set; }
    public ForgeAutoBatchUnlockDataClassObject? dataForgeAutoBatchUnlock { get; set; }
    public EnemyDataClassObject? dataEnemyM { get; set; }
    /// <summary>
    /// Has the same type as the enemy table, so the compiler does not notice if the two are
    /// swapped.
    /// </summary>
    public EnemyDataClassObject? dataMainRoleM { get; set; }
    public ItemDataClassObject? dataItemM { get; set; }
    public LobbyDungeonStageDataClassObject? dataLobbyDungeonStage { get; set; }
    public OnlineRewardDataClassObject? dataOnlineReward { get; set; }
    /// <summary>
    /// AwakeSet also probes this table: if it is null after loading while bundles are switched off,
    /// an error is logged and the task maps are never built, so no event counts towards a task.
    /// </summary>
    public DiaAttUpDataClassObject? dataDiaAttUp { get; set; }
    public ArenaConfigDataClassObject? dataArenaConfig { get; set; }
    public ArenaBotDataClassObject? dataArenaBot { get; set; }
    public ArenaPlayerDataClassObject? dataArenaPlayer { get; set; }
    public ArenaRewardDataClassObject? dataArenaReward { get; set; }
    public SkillCollectionDataClassObject? dataSkillCollection { get; set; }
    public SkillSummonDataClassObject? dataSkillSummon { get; set; }
    public PetCaptureDataClassObject? dataPetCapture { get; set; }
    public PetQualityDataClassObject? dataPetQuality { get; set; }
    public PetDefinitionDataClassObject? dataPetDefinition { get; set; }
    public PetGrowthDataClassObject? dataPetGrowth { get; set; }
    public TechTreeNodeDataClassObject? dataTechTreeNode { get; set; }
    public TechTreeLevelDataClassObject? dataTechTreeLevel { get; set; }
    public TechTreeRuleDataClassObject? dataTechTreeRule { get; set; }
    public MyDataClassObject? dataMainRoleLevelUp { get; set; }
    public StoreItemDataClassObject? dataStoreM { get; set; }
    public StoreItemDataClassObject? dataStoreDiamondM { get; set; }
    /// <summary>
    /// A row's position is its task's identity in the progress, the finished lines and the entries
    /// sent to the backend, so reordering rows moves saved progress to other tasks. A row of type 2
    /// and id "0" is found under "2=0".
    /// </summary>
    public TaskDataClassObject? dataTaskDailyM { get; set; }
    public TaskDataClassObject? dataTaskWeekM { get; set; }
    public LevelStageRewardDataClassObject? dataTaskDailyListReward { get; set; }
    public LevelStageRewardDataClassObject? dataMainRoleLevelUpReward { get; set; }
    public PassRewardDataClassObject? dataPassReward { get; set; }
    public ArenaDivisionDataClassObject? dataArenaDivision { get; set; }
    public StoreItemDataClassObject? dataStoreMoneyM { get; set; }
    public StoreItemDataClassObject? dataStoreTalentChipM { get; set; }
    public StoreItemDataClassObject? dataStoreSeasonM { get; set; }
}
