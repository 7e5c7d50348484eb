namespace Emberway.Game.Progression.Attributes;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;
using Emberway.Rules.Progression;

/// <summary>The attribute rules over the loaded table, and the game's one notion of how far the player has come.</summary>
public static class DiaAttUpCatalog
{
    private static DiaAttUpRules? rules;

    public static DiaAttUpDataClassObject? Table => SaveManager.me.OrNull()?.dataDiaAttUp;

    public static DiaAttUpRules Rules => rules is not null && rules.Table == Table ? rules : rules = new DiaAttUpRules(Table);

    /// <summary>The furthest completed node: the backend's, or the idle battle's if that is ahead.</summary>
    public static MainlineNode EffectiveCompletedNode
    {
        get
        {
            var saved = SavedCompletedNode;
            if (LobbyIdleBattleController.me.OrNull() is not { } battle) return saved;

            var played = new MainlineNode(battle.HighestCompletedChapter, battle.HighestCompletedStage);
            return played.HasReached(saved) ? played : saved;
        }
    }

    public static void GetEffectiveCompletedNode(out int chapter, out int stage) => (chapter, stage) = EffectiveCompletedNode;

    /// <summary>
    /// Whether the server holds a completed node at or past this one: the one that it sent, or the battle's once its save is
    /// through. Until then a crash may lose the battle's.
    /// </summary>
    public static bool IsReachedOnServer(MainlineNode node) => ServerHeldCompletedNode.HasReached(node);

    /// <summary>The completed node that the server holds: the one that it sent, or the battle's once a save has carried it.</summary>
    public static MainlineNode ServerHeldCompletedNode
    {
        get
        {
            var saved = SavedCompletedNode;
            if (LobbyIdleBattleController.me.OrNull() is not { } battle) return saved;

            var held = battle.SavedHighestCompletedNode;
            return held.HasReached(saved) ? held : saved;
        }
    }

    /// <summary>The completed node that the attributes' last reply from the server carried.</summary>
    public static MainlineNode SavedCompletedNode =>
        new(DiaAttUpProgress.HighestCompletedChapter, DiaAttUpProgress.HighestCompletedStage);

    public static bool IsNodeReached(int completedChapter, int completedStage, int requiredChapter, int requiredStage) =>
        new MainlineNode(completedChapter, completedStage).HasReached(new(requiredChapter, requiredStage));

    public static bool IsSystemUnlocked(int completedChapter, int completedStage) =>
        Rules.IsSystemUnlocked(new(completedChapter, completedStage));

    public static int CalculateSharedLevelCap(int completedChapter, int completedStage) =>
        Rules.SharedLevelCap(new(completedChapter, completedStage));

    public static void GetNextSharedCapUnlockNode(int levelCap, out int chapter, out int stage) =>
        (chapter, stage) = Rules.NextCapNode(levelCap);

    public static bool TryGetFirstRow(int attributeID, out DiaAttUpDataClass firstRow) =>
        Rules.TryGetFirstRow(attributeID, out firstRow);

    public static bool TryGetUpgradeStage(
        int attributeID, int level, out DiaAttUpDataClass stage, out int previousStageMaxLevel) =>
        Rules.TryGetUpgradeStage(attributeID, level, out stage, out previousStageMaxLevel);

    public static int CalculateUpgradeCost(DiaAttUpDataClass stage, int level, int previousStageMaxLevel) =>
        DiaAttUpRules.UpgradeCost(stage, level, previousStageMaxLevel);

    public static float CalculateValuePercent(int attributeID, int level) => Rules.ValuePercent(attributeID, level);

    public static IReadOnlyList<int> GetAttributeIDs() => Rules.AttributeIDs;

    /// <summary>What one mainline kill drops. The backend's figures replace the table's once they have come.</summary>
    public static int CalculateGreenDiamondDropCount(int currentChapter)
    {
        if (Table is null) return 0;

        var (first, step) = DiaAttUpProgress.HasServerData
            ? (DiaAttUpProgress.GreenDiamondBasePerKill, DiaAttUpProgress.GreenDiamondPerChapterIncrease)
            : (Rules.DropBase, Rules.DropPerChapter);
        return Maths.Saturate(first + (Math.Max(0, currentChapter - 1L) * step));
    }

    [StartupHook]
    private static void ResetStatics() => rules = null;
}
