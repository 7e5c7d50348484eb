namespace Emberway.Rules.Lobby;

using Emberway.Rules.Data;

/// <summary>When the chapter's boss may be fought from the lobby, and what its paid wins bring.</summary>
public static class BossFightRules
{
    public const int PaidWinsPerDay = 3;

    /// <summary>The second boss stage of the first chapter: by then the forge and the idle income are known.</summary>
    public static readonly MainlineNode UnlockNode = new(1, 10);

    /// <summary>About ten minutes of the chapter's idle income for each paid win.</summary>
    private const int GoldPerChapter = 800, HammersPerChapter = 5;

    public static bool IsUnlocked(MainlineNode completed) => completed.HasReached(UnlockNode);

    public static (int Item, int Count)[] WinRewards(int chapter)
    {
        int scale = Math.Max(1, chapter);
        return [(ItemIds.Gold, GoldPerChapter * scale), (ItemIds.Hammer, HammersPerChapter * scale)];
    }
}
