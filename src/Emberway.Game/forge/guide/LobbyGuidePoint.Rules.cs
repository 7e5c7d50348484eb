/*
 * Decides from the forge's saved state which guided action is due, without changing anything.
 * ResolveEquipmentGuide covers the first five forges, ResolveAutoForgeGuide the way into auto
 * forge, and IsFirstUpgradeGuideEligible the upgrade that follows a cleared stage; ChooseTarget
 * and its helpers turn the answers into buttons. IsShowing tells whether a bound view can be
 * pointed into.
 */
using System.Diagnostics.CodeAnalysis;

namespace Emberway.Game.Forge.Guide;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Forge;
using Emberway.Rules.Lobby;

// The rules that the panels also ask, to tell a guided tap from any other.
public sealed partial class LobbyGuidePoint
{
    private const int GuidedForgeCount = 5;

    /// <summary>
    /// None must stay first, because ResolveEquipmentGuide also returns it as default.
    /// </summary>
    public enum ForgeGuideAction { None, OpenChest, Equip, Sell, OpenAutoSettings, StartAutoForge }

    public static ForgeGuideAction ResolveEquipmentGuide(ForgeSaveData? state)
    {
        // The item of the fifth forge is still guided, hence <= here and < for the chest: count 5
        // gives Equip or Sell with an item waiting, and None without one.
        if (state is not { FollowsTutorial: true, totalForgeCount: <= GuidedForgeCount }) return ForgeGuideAction.None;
        if (state.pendingEquipment is not { } item)
            return state is { totalForgeCount: < GuidedForgeCount, newPlayerForgeScriptActive: true }
                ? ForgeGuideAction.OpenChest
                : default;
        if (state.totalForgeCount < 1) return ForgeGuideAction.None;
        // An equal stat means Sell. An empty slot gives null, which compares as false and so means
        // Equip.
        return state.GetEquipped(item.slot)?.preciseMainStat >= item.preciseMainStat
            ? ForgeGuideAction.Sell
            : ForgeGuideAction.Equip;
    }

    public static ForgeGuideAction ResolveAutoForgeGuide(bool unlocked, bool completed, bool settingsVisible) =>
        !unlocked || completed ? ForgeGuideAction.None
        : settingsVisible ? ForgeGuideAction.StartAutoForge
        : ForgeGuideAction.OpenAutoSettings;

    /// <summary>
    /// The final "or" joins two patterns for state, both bound by the conditions before it: still
    /// at forge index 0, or an upgrade from index 0 whose completion is pending.
    /// </summary>
    public static bool IsFirstUpgradeGuideEligible(
        ForgeSaveData? state, int completedChapter, int completedStage, int requiredChapter, int requiredStage) =>
        state is { FollowsTutorial: true, totalForgeCount: >= GuidedForgeCount, pendingEquipment: null }
        && new MainlineNode(completedChapter, completedStage).HasReached(new(requiredChapter, requiredStage))
        && state is { forgeIndex: 0 } or { forgeUpgradeCompletionPending: true, forgeUpgradeCompletionPreviousForgeIndex: 0 };

    /// <summary>A closed panel may stay active, shrunk to nothing or parked off the screen.</summary>
    public static bool IsGuideViewVisible(Node? node) =>
        node.IsAlive() && node.ActiveInHierarchy && node.WorldScale.LengthSquared() > 0.001f
        && !(UIManager.uiManager.OrNull()?.falseCanvas is { } parking && node.IsWithin(parking.Node));

    private static bool IsShowing([NotNullWhen(true)] Component? view) => view.IsAlive() && IsGuideViewVisible(view.Node);
}
