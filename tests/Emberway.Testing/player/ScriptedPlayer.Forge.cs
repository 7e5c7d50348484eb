namespace Emberway.Testing.Player;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Game.Forge;
using Emberway.Game.Forge.Guide;
using Emberway.Game.Forge.Panels;
using Emberway.Game.Lobby.UI;
using Emberway.Rules.Forge;

// The chest, the comparison, auto forge and the forge's level.
public sealed partial class ScriptedPlayer
{
    /// <summary>A handful is quicker forged by hand.</summary>
    private const int HammersWorthAutoForge = 12;

    /// <summary>The share of its diamonds that it will give to skip one timer.</summary>
    private const double SkipBudget = 0.2;

    private readonly Errand upgradeErrand = new(restSeconds: 15), autoErrand = new(restSeconds: 20);
    private ForgeLobbyView? knownTray;

    /// <summary>Off, it forges by hand even after auto forge has opened.</summary>
    public bool UsesAutoForge { get; set; } = true;

    private static UI_EquipedComparisonManager? Comparison =>
        LobbyManager.me!.point_equipedComparisonPoint?.GetBelow<UI_EquipedComparisonManager>() is { } popup && IsOpen(popup.Node)
            ? popup
            : null;

    private static bool WantsToSkipTimer =>
        Forge.CanAccelerateForgeUpgrade && Forge.GetForgeUpgradeDiamondSkipCost() <= Forge.CurrentDiamonds * SkipBudget;

    private static bool HasUpgradeStep =>
        Forge.HasForgeUpgradeCompletionPending || Forge.CanAffordNextForgeUpgrade || WantsToSkipTimer;

    private static int UnlockedBatchSize => ForgeDataTables.GetUnlockedAutoBatchCount(
        Forge.State.totalForgeCount, LiveForge.CompletedNode.Chapter, LiveForge.CompletedNode.Stage);

    /// <summary>The forge tray of this run, once it is up.</summary>
    private ForgeLobbyView? Tray => !ForgeLoopController.me.IsAlive() ? null : knownTray = InThisLobby(knownTray);

    /// <summary>Spares a search of the scene. A crash destroys nothing, so being alive is not enough.</summary>
    private static T? InThisLobby<T>(T? known) where T : Component =>
        known.IsAlive() && Scenes.Active.Roots.Concat(Scenes.Kept.Roots).Any(known.Node.IsWithin) ? known : Scenes.Find<T>();

    private static Move? FollowPointer(ForgeLobbyView tray) =>
        LobbyGuidePoint.me.OrNull()?.GuideTarget == tray.btn_forge ? Tap(tray.btn_forge, Deed.Forge) : null;

    private static Move? WorkOn(UI_EquipedComparisonManager popup)
    {
        if (!popup.IsGuideComparisonReady || Forge.PendingEquipment is not { } item)
            return Tap(popup.btn_closeInLobby, Deed.Close);
        return Forge.State.GetEquipped(item.slot)?.preciseMainStat >= item.preciseMainStat
            ? Tap(popup.btn_sell, Deed.Sell)
            : Tap(popup.btn_equip, Deed.Equip);
    }

    /// <summary>An age is worth a look while one of its items could still beat something that is worn.</summary>
    private static bool IsWorthStoppingFor(int age) => Enum.GetValues<EquipmentSlot>().Any(slot =>
        Forge.State.GetEquipped(slot) is not { } worn || worn.age < age
        || (worn.age == age && worn.level < ForgeSaveData.DefaultEquipmentLevelCap));

    private Move? Work(ForgeLobbyView tray)
    {
        if (tray.IsGuideBusy) return null;
        if (Forge.PendingEquipment is not null) return Tap(tray.btn_overItemGrid, Deed.Open);
        if (Forge.IsContinuousForgeActive || Forge.HasUnresolvedForgeResults || Forge.CurrentHammers <= 0) return null;

        bool isPointedAt = LobbyGuidePoint.me.OrNull()?.GuideTarget == tray.btn_continuousForge;
        bool wantsAuto = UsesAutoForge && Forge.State.ContinuousForgeUnlocked
            && (isPointedAt || Forge.CurrentHammers >= HammersWorthAutoForge);
        return autoErrand.Begin(wantsAuto ? Tap(tray.btn_continuousForge, Deed.Open) : null, SecondsPlayed)
            ?? Tap(tray.btn_forge, Deed.Forge);
    }

    private Move? WorkOn(MP_ForgeAutoSettings panel)
    {
        if (!autoErrand.IsWorthGoingOn(SecondsPlayed) || Forge.CurrentHammers <= 0) return Close(panel);
        if (panel.list_ageViews.Find(view => view.Node.Active && view.IsChosen != IsWorthStoppingFor(view.Age)) is { } wrong)
            return Tap(wrong.toggle_age, Deed.SetUpAutoForge);

        int shortfall = Math.Min(UnlockedBatchSize, Forge.CurrentHammers) - int.Parse(panel.tx_batchCount.Text);
        return shortfall == 0
            ? Tap(panel.btn_start, Deed.SetUpAutoForge)
            : Tap(panel.Node.FindBelow(shortfall > 0 ? "btn_BatchNext" : "btn_BatchPrevious"), Deed.SetUpAutoForge);
    }

    private Move? OpenForgeUpgrade(ForgeLobbyView tray)
    {
        // It does not know of upgrades until the tutorial has shown the first.
        bool knows = Forge.State.forgeIndex > 0 || LobbyGuidePoint.me.OrNull()?.GuideTarget == tray.btn_upgrade;
        bool wants = knows && HasUpgradeStep && Forge.CanOpenForgeUpgradePanel;
        return upgradeErrand.Begin(wants ? Tap(tray.btn_upgrade, Deed.Open) : null, SecondsPlayed);
    }

    private Move? WorkOn(MP_ForgeUpgrade panel)
    {
        if (!upgradeErrand.IsWorthGoingOn(SecondsPlayed) || !HasUpgradeStep) return Close(panel);
        return Tap(panel.GetGuideButton(backToChest: false), Deed.UpgradeForge);
    }
}
