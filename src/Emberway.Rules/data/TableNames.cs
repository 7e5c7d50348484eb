/*
 * Gives code one spelling for each key that GameTables looks tables up by.
 * GameTables.FromDirectory takes the key from the file name without ".csv", so a constant must
 * match that name exactly, including case and any "(Cloud)" ending. Where no table has the name,
 * Get throws and Find returns null. Renaming a table file therefore means changing its constant
 * too.
 */
namespace Emberway.Rules.Data;

/// <summary>The asset names of the tables.</summary>
public static class TableNames
{
    /// <summary>
    /// In this group the value is "Data" followed by the constant's own name, so DataEnemy.csv
    /// answers to Enemy.
    /// </summary>
    public const string Enemy = "DataEnemy";
    public const string MainRole = "DataMainRole";
    public const string LobbyMainLevel = "DataLobbyMainLevel";
    public const string LobbyDungeonStage = "DataLobbyDungeonStage";
    public const string MainLoopTask = "DataMainLoopTask";
    public const string IdleIncome = "DataIdleIncome";
    public const string CoinGrant = "DataCoinGrant";
    public const string ReportPace = "DataReportPace";
    public const string StartingItem = "DataStartingItem";
    public const string Mail = "DataMail";
    public const string BoxContent = "DataBoxContent";
    public const string CampRoom = "DataCampRoom";

    public const string Item = "DataItem(Cloud)";
    public const string ForgeEquipment = "DataForgeEquipment(Cloud)";
    public const string ForgeAge = "DataForgeAge(Cloud)";
    public const string ForgeLevelSettings = "DataForgeLevelSettings(Cloud)";
    public const string ForgeLevelOffset = "DataForgeLevelOffset(Cloud)";
    public const string ForgeGuarantee = "DataForgeGuarantee(Cloud)";
    public const string ForgeAffix = "DataForgeAffix(Cloud)";
    public const string ForgeProbability = "DataForgeProbability(Cloud)";
    public const string ForgeUpgrade = "DataForgeUpgrade(Cloud)";
    public const string ForgeAutoBatchUnlock = "DataForgeAutoBatchUnlock(Cloud)";
    public const string OnlineReward = "DataOnlineReward(Cloud)";
    public const string DiaAttUp = "DataDiaAttUp(Cloud)";
    public const string ArenaConfig = "DataArenaConfig(Cloud)";
    public const string ArenaBot = "DataArenaBot(Cloud)";
    public const string ArenaPlayer = "DataArenaPlayer(Cloud)";
    public const string ArenaDivision = "DataArenaDivision(Cloud)";
    public const string ArenaReward = "DataArenaReward(Cloud)";
    public const string SkillCollection = "DataSkillCollection(Cloud)";
    public const string SkillSummon = "DataSkillSummon(Cloud)";
    public const string PetCapture = "DataPetCapture(Cloud)";
    public const string PetQuality = "DataPetQuality(Cloud)";
    public const string PetDefinition = "DataPetDefinition(Cloud)";
    public const string PetGrowth = "DataPetGrowth(Cloud)";
    public const string TechTreeNode = "DataTechTreeNode(Cloud)";
    public const string TechTreeLevel = "DataTechTreeLevel(Cloud)";
    public const string TechTreeRule = "DataTechTreeRule(Cloud)";
    /// <summary>
    /// Keys are compared whole, so this name and the longer one below, which begins the same way,
    /// stay two separate tables.
    /// </summary>
    public const string MainRoleLevelUp = "DataMainRoleLevelUp(Cloud)";
    public const string MainRoleLevelUpReward = "DataMainRoleLevelUpReward(Cloud)";
    public const string Store = "DataStore(Cloud)";
    public const string StoreDiamond = "DataStoreDiamond(Cloud)";
    public const string StoreMoney = "DataStoreMoney(Cloud)";
    public const string FirstPay = "DataFirstPay(Cloud)";
    public const string TaskDaily = "DataTaskDaily(Cloud)";
    public const string TaskWeek = "DataTaskWeek(Cloud)";
    public const string TaskDailyListReward = "DataTaskDailyListReward(Cloud)";
    public const string PassReward = "DataPassReward(Cloud)";
}
