/*
 * Answers the game's questions about the forge tables by passing them to one ForgeCatalog. Current
 * gathers the tables from the game state, fills each gap with the built-in asset, and keeps the
 * catalog for as long as that set stays equal to the one it was built from. The look-ups go
 * through Current, so a change of tables reaches them at the next call. The automatic batch
 * questions first pack the player's progress into an AutoBatchProgress for the catalog to judge.
 * Colours, names and unlock descriptions are turned here into what the player sees.
 */
using System.Diagnostics.CodeAnalysis;

namespace Emberway.Game.Forge;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Store;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Tables;
using Emberway.Rules.Lobby;

/// <summary>
/// The game's view of the forge tables. It is validated anew whenever the game state holds other table objects.
/// </summary>
public static class ForgeDataTables
{
    /// <summary>
    /// Indexed by the number of the rarity, so the order of the entries matters.
    /// </summary>
    private static readonly Color[] QualityColors =
    [
        new(0.82f, 0.82f, 0.82f), new(0.56f, 0.86f, 0.48f), new(0.28f, 0.72f, 1), new(0.55f, 0.35f, 1), new(0.95f, 0.84f, 0.31f),
        new(1, 0.58f, 0.18f), new(0.9f, 0.28f, 0.27f), new(0.94f, 0.32f, 0.887f), new(0.886f, 0.37f, 0), new(0.18f, 0.9f, 0.516f),
    ];

    /// <summary>The research that opens batch sizes.</summary>
    public const string AutoForgeResearch = "AutoForge";

    /// <summary>
    /// Null until Current is first read, and again after ResetStatics.
    /// </summary>
    private static ForgeCatalog? cached;

    public static ForgeCatalog Current
    {
        get
        {
            // Without a game state, all nine tables are the built-in ones.
            var tables = ResolveTables(SaveManager.me.OrNull());
            // The set is made anew on each read, so this comparison has to go by the tables in it;
            // by the set's own identity it would never match, and each call would build a catalog.
            return cached?.Source == tables ? cached : cached = new ForgeCatalog(tables);
        }
    }

    /// <summary>
    /// Even this check reads Current, so it may be the call that builds the catalog.
    /// </summary>
    public static bool IsReady => Current.IsReady;

    public static int MaximumForgeIndex => Current.MaximumForgeIndex;

    public static bool TryGetEquipment(int itemId, out ForgeEquipmentDataClass row) => Current.TryGetEquipment(itemId, out row);

    public static bool TryGetAge(int age, out ForgeAgeDataClass row) => Current.TryGetAge(age, out row);

    public static bool TryGetAffix(int affixId, out ForgeAffixDataClass row) => Current.TryGetAffix(affixId, out row);

    public static bool TryGetUpgrade(int currentForgeIndex, out ForgeUpgradeDataClass row) =>
        Current.TryGetUpgrade(currentForgeIndex, out row);

    public static bool TryGetLevelOffsets(int age, [NotNullWhen(true)] out IReadOnlyList<ForgeLevelOffsetDataClass>? offsets) =>
        Current.TryGetLevelOffsets(age, out offsets);

    public static List<int> GetAffixIds() => Current.GetAffixIds();

    public static double[] GetAgeWeights(int forgeIndex) => Current.GetAgeWeights(forgeIndex);

    public static int GetHighestAvailableAge(int forgeIndex) => Current.GetHighestAvailableAge(forgeIndex);

    /// <summary>
    /// This and the two calculations below work from the row alone, so they neither read Current
    /// nor need a catalog.
    /// </summary>
    public static WeaponArchetype ResolveWeaponArchetype(in ForgeEquipmentDataClass row) =>
        ForgeCatalog.ResolveWeaponArchetype(row);

    public static double CalculateAttack(in ForgeEquipmentDataClass row, int level, double slotMultiplier) =>
        ForgeCatalog.CalculateAttack(row, level, slotMultiplier);

    public static double CalculateMainStat(
        in ForgeEquipmentDataClass row, EquipmentSlot slot, int level, double slotMultiplier) =>
        ForgeCatalog.CalculateMainStat(row, slot, level, slotMultiplier);

    /// <summary>
    /// A rarity outside the list takes the nearest end: with ten colours, 12 gives index 9 and -1
    /// gives index 0.
    /// </summary>
    public static Color GetQualityColor(EquipmentRarity rarity) =>
        QualityColors[Math.Clamp((int)rarity, 0, QualityColors.Length - 1)];

    /// <summary>The age's name in the current language; null when it has none.</summary>
    public static string? GetQualityName(int age)
    {
        if (!TryGetAge(age, out var row) || string.IsNullOrWhiteSpace(row.eraName)) return null;
        // The era name may be a language term or plain text. "L_x" is looked up as it stands,
        // while "Iron" at age 3 is looked up as "L_equip_era_3".
        bool isTerm = row.eraName.StartsWith("L_", StringComparison.Ordinal);
        string term = isTerm ? row.eraName : $"L_equip_era_{age}", text = LG.St(term);
        // A text equal to its term counts as not translated. Plain text such as "Iron" then serves
        // as the name itself, but a bare term is not shown and gives null.
        return !string.IsNullOrWhiteSpace(text) && text != term ? text : isTerm ? null : row.eraName;
    }

    /// <param name="research">The research modifier "AutoForge" to judge by; the player's when none is given.</param>
    public static int GetUnlockedAutoBatchCount(
        int totalForgeCount, int completedChapter, int completedStage, double? research = null) =>
        Current.GetUnlockedAutoBatchCount(ProgressOf(totalForgeCount, completedChapter, completedStage, research));

    /// <summary>
    /// Zero or a negative size is not unlocked, whatever the progress. With 5 unlocked, a size of 5
    /// passes and 6 does not.
    /// </summary>
    public static bool IsAutoBatchUnlocked(int batchCount, int totalForgeCount, int completedChapter, int completedStage) =>
        batchCount > 0 && GetUnlockedAutoBatchCount(totalForgeCount, completedChapter, completedStage) >= batchCount;

    /// <summary>
    /// Describes the source that the catalog reports as unmet, or gives the general "not unlocked"
    /// text when it reports none.
    /// </summary>
    public static string GetAutoBatchUnlockDescription(
        int batchCount, int totalForgeCount, int completedChapter, int completedStage) =>
        Current.FindUnmetAutoBatchSource(batchCount, ProgressOf(totalForgeCount, completedChapter, completedStage)) is { } row
            ? GetAutoBatchSourceDescription(row)
            : LG.St("L_loc_not_unlocked");

    public static string GetAutoBatchSourceDescription(in ForgeAutoBatchUnlockDataClass row)
    {
        // Only a stage requirement is worded from its value; other conditions bring their own
        // term, and a blank one falls back to the general text.
        if (row.unlockCondition != ForgeAutoBatchUnlockCondition.LevelProgress)
            return LG.St(string.IsNullOrWhiteSpace(row.unlockDescription) ? "L_loc_not_unlocked" : row.unlockDescription);
        // A value that does not parse as a stage shows the configuration error text instead of
        // throwing.
        return MainlineNode.TryParse(row.requiredValue, out var node)
            ? DescribeRequirement(node)
            : LG.St("L_loc_unlock_config_error");
    }

    internal static string DescribeRequirement(MainlineNode node) => LG.Fill("L_tonguanf1", node);

    /// <summary>
    /// Only a null research falls back to the player's modifier; a given 0 is kept and judged as 0.
    /// The bonus from ADPurchaseProgress is read at each call.
    /// </summary>
    private static AutoBatchProgress ProgressOf(int totalForgeCount, int chapter, int stage, double? research = null) =>
        new(totalForgeCount, new(chapter, stage), research ?? TechTreeProgress.GetModifier(AutoForgeResearch),
            ADPurchaseProgress.AutoBatchBonus);

    /// <summary>
    /// Each table falls back by itself, so one set can mix loaded and built-in tables.
    /// </summary>
    private static ForgeTableSet ResolveTables(SaveManager? save) => new(
        OrBuiltIn(save?.dataForgeEquipment, TableNames.ForgeEquipment),
        OrBuiltIn(save?.dataForgeAge, TableNames.ForgeAge),
        OrBuiltIn(save?.dataForgeLevelSettings, TableNames.ForgeLevelSettings),
        OrBuiltIn(save?.dataForgeLevelOffset, TableNames.ForgeLevelOffset),
        OrBuiltIn(save?.dataForgeGuarantee, TableNames.ForgeGuarantee),
        OrBuiltIn(save?.dataForgeAffix, TableNames.ForgeAffix),
        OrBuiltIn(save?.dataForgeProbability, TableNames.ForgeProbability),
        OrBuiltIn(save?.dataForgeUpgrade, TableNames.ForgeUpgrade),
        OrBuiltIn(save?.dataForgeAutoBatchUnlock, TableNames.ForgeAutoBatchUnlock));

    /// <summary>
    /// Runs for each table at every read of Current, not only when a catalog is built.
    /// </summary>
    private static T? OrBuiltIn<T>(T? loaded, string name) where T : DataAsset => loaded ?? Bundles.Builtin.Load<T>(name);

    /// <summary>
    /// Drops the catalog at startup, so the next read builds one from the tables then in place.
    /// </summary>
    [StartupHook]
    private static void ResetStatics() => cached = null;
}
