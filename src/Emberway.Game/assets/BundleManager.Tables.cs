/*
 * Fills the game state with the design tables at start-up and looks up single tables later on
 * request. GetLocalData starts a routine that waits for the manifest pass, the A/B group and the
 * resource keys, opens the bundles, and then has FillTables assign the tables. Both ways end in
 * Table, which picks the source by b_lobbyAndDataNotUseBundle: the data bundle, or built-in
 * resources in local mode. b_getlocalDataOver is raised last, and a failure on the way becomes the
 * scene load's error instead.
 */
namespace Emberway.Game.Assets;

using Emberway.Core.Assets;
using Emberway.Engine.Assets;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

// The design tables: from the bundle "com_data", or in local mode from the built-in resources.
public sealed partial class BundleManager
{
    private const string BuiltinTables = "Data/";

    /// <summary>The start-up tables are in the game state. Each new game state clears it and waits for its own.</summary>
    public static bool b_getlocalDataOver;

    /// <summary>Loads the start-up tables into the game state, once the A/B group and the keys are known.</summary>
    public void GetLocalData() => StartRoutine(GetLocalDataIE());

    /// <summary>
    /// Null when the table is not found or, outside local mode, when the data bundle does not load.
    /// </summary>
    public T? GetOneData<T>(string dataName) where T : Asset => Table<T>(dataName);

    public T? GetWaveChildData<T>(string? dataName) where T : Asset
    {
        // The folder matters in local mode only, where the path becomes "Data/LevelWave/" plus the
        // name; in the bundle the bare name is looked up.
        if (!string.IsNullOrEmpty(dataName)) return Table<T>(dataName, "LevelWave/");
        Log.Warning("[GetWaveChildData] dataName is null or empty, return null.");
        return null;
    }

    /// <summary>
    /// Built-in resources win over the data bundle's entry in localContent. The result is null when
    /// neither has the path.
    /// </summary>
    public T? LoadLocalData<T>(string path) where T : Asset =>
        Bundles.Builtin.Load<T>(path) ?? localContent.GetValueOrDefault(DataBundle)?.Load<T>(path);

    /// <summary>The name of the variant of a table that the player's A/B group gets.</summary>
    public static string ResolveAbDataName(string defaultName, bool supportsB, bool supportsC) => PlayFabManager.abTestName switch
    {
        _ when string.IsNullOrEmpty(defaultName) => defaultName,
        "B" when supportsB => defaultName + "_B",
        "C" when supportsC => defaultName + "_C",
        "D" when supportsC => defaultName + "_D",
        _ => defaultName,
    };

    private IEnumerator<Wait> GetLocalDataIE()
    {
        // Both waits must come before FillTables, because ResolveAbDataName reads the A/B group
        // there and could pick the wrong variant earlier. The second wait also ends when
        // PlayFabManager is gone, so the routine does not hang on a group that will not come.
        yield return Wait.For(AwaitManifestPass());
        while (PlayFabManager.me.IsAlive() && !PlayFabManager.b_ABTestReady) yield return Wait.Frame;
        bool ready = false;
        // On failure RequireResourceKeysIE has already set the scene load's error, so leaving is
        // enough here, and b_getlocalDataOver stays as it was.
        yield return Wait.For(RequireResourceKeysIE(outcome => ready = outcome));
        if (!ready) yield break;

        // The results of these two are not checked: without them the tables can still load, and
        // LoadRequiredLobbyBundles is where their absence fails the scene load.
        LoadOneAB(IconBundle);
        LoadOneAB(CommonBundle);
        if (!b_lobbyAndDataNotUseBundle && LoadOneAB(DataBundle) is null)
        {
            // Without it the loading screen would wait for the tables for ever; as the scene's error, it says that it failed.
            Log.Error("com_data == null");
            FailSceneLoad("Required AssetBundle is missing: " + DataBundle);
            yield break;
        }

        // The game state may have gone, with a return to the login, while the keys were on their way.
        if (SaveManager.me.OrNull() is not { } state) yield break;
        // This runs without a yield, so the flag below is raised only after each field has been
        // assigned. A table that was not found leaves null in its field and does not hold the flag
        // back.
        FillTables(state);
        b_getlocalDataOver = true;
        ClearLaunchCrashFlag();
    }

    private void FillTables(SaveManager state)
    {
        // This table has a B variant only: group "B" gets the name with "_B" added, while "C" and
        // "D" fall through to the default name.
        string levelUpRewards = ResolveAbDataName(TableNames.MainRoleLevelUpReward, supportsB: true, supportsC: false);
        state.dataEnemyM = Table<EnemyDataClassObject>(TableNames.Enemy);
        state.dataMainRoleM = Table<EnemyDataClassObject>(TableNames.MainRole);
        state.dataForgeEquipment = Table<ForgeEquipmentDataClassObject>(TableNames.ForgeEquipment);
        state.dataForgeAge = Table<ForgeAgeDataClassObject>(TableNames.ForgeAge);
        state.dataForgeLevelSettings = Table<ForgeLevelSettingsDataClassObject>(TableNames.ForgeLevelSettings);
        state.dataForgeLevelOffset = Table<ForgeLevelOffsetDataClassObject>(TableNames.ForgeLevelOffset);
        state.dataForgeGuarantee = Table<ForgeGuaranteeDataClassObject>(TableNames.ForgeGuarantee);
        state.dataForgeAffix = Table<ForgeAffixDataClassObject>(TableNames.ForgeAffix);
        state.dataForgeProbability = Table<ForgeProbabilityDataClassObject>(TableNames.ForgeProbability);
        state.dataForgeUpgrade = Table<ForgeUpgradeDataClassObject>(TableNames.ForgeUpgrade);
        state.dataForgeAutoBatchUnlock = Table<ForgeAutoBatchUnlockDataClassObject>(TableNames.ForgeAutoBatchUnlock);
        state.dataItemM = Table<ItemDataClassObject>(TableNames.Item);
        // TableOrBuiltin tries the data bundle first and then "Data/" plus the name, so an older
        // bundle still yields a table. It takes no subfolder, so it suits only tables that lie
        // directly under "Data/".
        state.dataLobbyDungeonStage = TableOrBuiltin<LobbyDungeonStageDataClassObject>(TableNames.LobbyDungeonStage);
        state.dataOnlineReward = TableOrBuiltin<OnlineRewardDataClassObject>(TableNames.OnlineReward);
        state.dataDiaAttUp = TableOrBuiltin<DiaAttUpDataClassObject>(TableNames.DiaAttUp);
        state.dataArenaConfig = TableOrBuiltin<ArenaConfigDataClassObject>(TableNames.ArenaConfig);
        state.dataArenaBot = TableOrBuiltin<ArenaBotDataClassObject>(TableNames.ArenaBot);
        state.dataArenaPlayer = TableOrBuiltin<ArenaPlayerDataClassObject>(TableNames.ArenaPlayer);
        state.dataArenaDivision = TableOrBuiltin<ArenaDivisionDataClassObject>(TableNames.ArenaDivision);
        state.dataArenaReward = TableOrBuiltin<ArenaRewardDataClassObject>(TableNames.ArenaReward);
        state.dataSkillCollection = TableOrBuiltin<SkillCollectionDataClassObject>(TableNames.SkillCollection);
        state.dataSkillSummon = TableOrBuiltin<SkillSummonDataClassObject>(TableNames.SkillSummon);
        state.dataPetCapture = TableOrBuiltin<PetCaptureDataClassObject>(TableNames.PetCapture);
        state.dataPetQuality = TableOrBuiltin<PetQualityDataClassObject>(TableNames.PetQuality);
        state.dataPetDefinition = TableOrBuiltin<PetDefinitionDataClassObject>(TableNames.PetDefinition);
        state.dataPetGrowth = TableOrBuiltin<PetGrowthDataClassObject>(TableNames.PetGrowth);
        state.dataTechTreeNode = TableOrBuiltin<TechTreeNodeDataClassObject>(TableNames.TechTreeNode);
        state.dataTechTreeLevel = TableOrBuiltin<TechTreeLevelDataClassObject>(TableNames.TechTreeLevel);
        state.dataTechTreeRule = TableOrBuiltin<TechTreeRuleDataClassObject>(TableNames.TechTreeRule);
        // From here on there is no second source: a table that the data bundle lacks stays null.
        state.dataMainRoleLevelUp = Table<MyDataClassObject>(TableNames.MainRoleLevelUp);
        state.dataStoreM = Table<StoreItemDataClassObject>(TableNames.Store);
        state.dataStoreDiamondM = Table<StoreItemDataClassObject>(TableNames.StoreDiamond);
        // In local mode this is read from "Data/Purchase/"; in the bundle the subfolder plays no
        // part.
        state.dataStoreMoneyM = Table<StoreItemDataClassObject>(TableNames.StoreMoney, "Purchase/");
        state.dataTaskDailyM = Table<TaskDataClassObject>(TableNames.TaskDaily);
        state.dataTaskWeekM = Table<TaskDataClassObject>(TableNames.TaskWeek);
        state.dataTaskDailyListReward = Table<LevelStageRewardDataClassObject>(TableNames.TaskDailyListReward);
        // Uses the name resolved at the top, so the rewards follow the player's A/B group.
        state.dataMainRoleLevelUpReward = Table<LevelStageRewardDataClassObject>(levelUpRewards);
        state.dataPassReward = Table<PassRewardDataClassObject>(TableNames.PassReward, "Purchase/");
    }

    /// <summary>
    /// Bundle assets are found by bare name and built-in ones by full path, which is why
    /// builtinFolder is dropped in the second branch. A table placed in a subfolder needs it passed
    /// here, or local mode will not find it.
    /// </summary>
    private T? Table<T>(string name, string builtinFolder = "") where T : Asset =>
        b_lobbyAndDataNotUseBundle
            ? LoadLocalData<T>(BuiltinTables + builtinFolder + name)
            : LoadOneAB(DataBundle)?.Load<T>(name);

    /// <summary>For the tables that an older "com_data" may lack.</summary>
    private T? TableOrBuiltin<T>(string name) where T : Asset => Table<T>(name) ?? LoadLocalData<T>(BuiltinTables + name);
}
