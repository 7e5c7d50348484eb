/*
 * Gives the forge's rules the tables, tech modifiers and battle progress of the running game. Each
 * is looked up anew on every read, so nothing is cached here.
 */
namespace Emberway.Game.Forge;

using Emberway.Core.Assets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Lobby.Battle;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Forge.Tables;
using Emberway.Rules.Lobby;

/// <summary>What the forge's rules take from the running game.</summary>
public sealed class LiveForge : IForgeContext
{
    /// <summary>The highest stage cleared in the lobby's battle; none without one.</summary>
    public static MainlineNode CompletedNode => LobbyIdleBattleController.me.OrNull() is { } battle
        ? new MainlineNode(battle.HighestCompletedChapter, battle.HighestCompletedStage)
        : default;

    public ForgeCatalog Tables => ForgeDataTables.Current;

    public ITechModifiers Tech => TechTreeProgress.Modifiers;
}

internal static class LiveForgeExtensions
{
    /// <summary>
    /// The save is only the receiver and is never read: progress comes from the live battle, so
    /// every save gets the same answer, and without a battle the default node is tested.
    /// </summary>
    extension(ForgeSaveData _)
    {
        public bool ContinuousForgeUnlocked => LiveForge.CompletedNode.HasReached(ForgeService.ContinuousForgeUnlockNode);
    }

    extension(ForgeService)
    {
        // Describes the same node that the check above tests, so text and gate stay in step.
        public static string GetContinuousForgeUnlockDescription() =>
            ForgeDataTables.DescribeRequirement(ForgeService.ContinuousForgeUnlockNode);
    }
}
