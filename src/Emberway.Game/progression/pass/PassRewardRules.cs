namespace Emberway.Game.Progression.Pass;

// TODO(progression/pass): the pass's rows and claims.
public static class PassRewardRules
{
    public const int UnlockChapter = 2, UnlockStage = 4;

    public static bool IsEntryUnlocked(int chapter, int stage) => (chapter, stage).CompareTo((UnlockChapter, UnlockStage)) >= 0;
}
