namespace Emberway.Testing.Player;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Game.Battle;
using Emberway.Game.Forge;
using Emberway.Game.Forge.Guide;
using Emberway.Game.Forge.Panels;
using Emberway.Game.Lobby.UI;
using Emberway.Rules.Forge;
using Emberway.Testing.Scenario;

// The chest, the comparison, auto forge and the forge's level.
public sealed partial class ScriptedPlayer
{
    /// <summary>A handful is quicker forged by hand.</summary>
    internal const int HammersWorthAutoForge = 12;

    /// <summary>What a sword must show over a gun, and what a gun may show under a sword, as shares of the hero's power.</summary>
    internal const double SwordPremium = 0.25, GunAllowance = 0.2;

    /// <summary>The share of its diamonds that it will give to skip one timer.</summary>
    internal const double SkipBudget = 0.2;

    /// <summary>How long after an equip the hero's power flash is taken as its answer.</summary>
    private const double PowerFlashSeconds = 3;

    private readonly Errand upgradeErrand = new(restSeconds: 15), autoErrand = new(restSeconds: 20);

    /// <summary>The item just put on, the one it displaced, and when, until the power flash has answered.</summary>
    private (string Item, string? Displaced, double Since)? tried;

    /// <summary>The last item whose wearing lowered her hero's power, and the one it displaced.</summary>
    private (string Item, string? Displaced)? weakening;

    private ForgeLobbyView? knownTray;

    /// <summary>
    /// On, it weighs a change between a sword and a gun as a person who has watched her hero fight with both (the balance's
    /// player from its second week); off, by the comparison's colour alone.
    /// </summary>
    public bool WeighsWeapons { get; set; }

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

    /// <summary>
    /// Reads the popup as a person does: the forged item's power change, green or not. An item whose wearing she then saw lower
    /// her hero's power (the flash under the popup) goes back for the one it displaced, and is sold when it waits again.
    /// </summary>
    private Move? WorkOn(UI_EquipedComparisonManager popup)
    {
        if (!popup.IsGuideComparisonReady || Forge.PendingEquipment is not { } item)
            return Tap(popup.btn_closeInLobby, Deed.Close);
        string? worn = Forge.State.GetEquipped(item.slot)?.instanceId;
        bool putBack = weakening is var (worse, displaced) && worn == worse && item.instanceId == displaced;
        double? weighed = WeighedWeaponChange(item);
        bool equips = putBack || (item.instanceId != weakening?.Item
            && (weighed is { } change ? change > 0 : ShowsPowerGain(popup.UI_EquipNew)));
        if (!equips) return Tap(popup.btn_sell, Deed.Sell);
        if (Tap(popup.btn_equip, Deed.Equip) is not { } move) return null;
        // A gun taken for a sword at a shown loss was meant: the fall that the flash shows does not send it back.
        tried = putBack || weighed is not null ? null : (item.instanceId, worn, SecondsPlayed);
        return move;
    }

    /// <summary>
    /// A sword strikes only a monster that has come up to her, where a gun fires as it comes, and a person who has watched her
    /// hero fight with both sees the sword take the more blows: she wants a quarter more power of a sword put on in a gun's
    /// place, and gives up a fifth of the power shown for a gun in a sword's. Weighed so, the change between the two classes,
    /// as the card shows it against the hero's power; null for any other change.
    /// </summary>
    private double? WeighedWeaponChange(ForgeEquipmentInstance item)
    {
        if (!WeighsWeapons || item.slot != EquipmentSlot.Weapon || Forge.State.GetEquipped(EquipmentSlot.Weapon) is not { } worn
            || (item.weaponArchetype == WeaponArchetype.Melee) == (worn.weaponArchetype == WeaponArchetype.Melee))
            return null;
        double power = Forge.GetPlayerCombatStats().CombatPower;
        if (power <= 0) return null;
        double shown = UI_EquipedComparison.GetPowerChange(item, worn) / power;
        return item.weaponArchetype == WeaponArchetype.Melee ? shown - SwordPremium : shown + GunAllowance;
    }

    /// <summary>The card's power change is green: its up mark shows.</summary>
    private static bool ShowsPowerGain(UI_EquipedComparison card) =>
        card.combatPowerChild?.FindBelow("im_upMark") is { } mark && Widgets.IsShown(mark);

    /// <summary>
    /// Watches the hero's power flash that follows an equip. A fall seen soon after it blames the item just put on; the other
    /// features' changes flash too, but never lower her power.
    /// </summary>
    private void WatchPowerChange()
    {
        if (tried is not var (item, displaced, since)) return;
        if (SecondsPlayed > since + PowerFlashSeconds) tried = null;
        else if (CombatPowerManager.me.OrNull()?.im_combatPowerDown is { } down && down.IsAlive() && Widgets.IsShown(down.Node))
            (weakening, tried) = ((item, displaced), null);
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
