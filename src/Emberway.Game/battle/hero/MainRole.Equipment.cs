/*
 * Carries the equipped forge items over to the hero, along two separate paths. One turns the
 * weapon's table row into the Weapon that the attack code reads, and the other hands texture names
 * and the weapon's kind to the skeleton group. Both look rows up through EquippedRow and change
 * nothing while the controller or its state is missing.
 */
namespace Emberway.Game.Battle.Hero;

using Emberway.Core.Assets;
using Emberway.Game.Forge;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;

// How the hero follows what is equipped at the forge.
public sealed partial class MainRole
{
    public HeroWeapon Weapon { get; private set; } = HeroWeapon.Default;

    public bool UsesRangedForgeWeapon => _lobbyFake3DCombat && Weapon.Ranged;
    public bool IsShotgunWeapon => Weapon.IsShotgun;
    public bool UsesLobbySwordAttackEffect => _lobbyFake3DCombat && Weapon.IsSword;
    /// <summary>
    /// Without a skeleton group this and the failure flag are both false, so false here does not
    /// mean failed.
    /// </summary>
    public bool IsLobbyAppearanceReady => lobbySpineAnimationGroup is { IsRequestedAppearanceReady: true };
    public bool HasLobbyAppearanceFailed => lobbySpineAnimationGroup is { HasRequestedAppearanceFailed: true };

    public void RefreshForgeWeaponConfiguration(ForgeLoopController? controller)
    {
        if (controller.OrNull()?.State is { } state)
            Wield(EquippedRow(state, EquipmentSlot.Weapon) is { } row ? HeroWeapon.From(row) : HeroWeapon.Default);
    }

    /// <summary>Takes a weapon in hand. One that attacks differently breaks off the attack under way.</summary>
    public void Wield(HeroWeapon weapon)
    {
        // Must be compared before Weapon is replaced. Effects are not part of the comparison, so a
        // change in them alone lets the attack go on.
        bool interrupts = _lobbyFake3DCombat && !weapon.AttacksLike(Weapon);
        Weapon = weapon;
        if (interrupts)
        {
            // BulletSpawn takes equal versions for an attack under way, so raising this one stops
            // the old attack from holding the cooldown.
            attackSequenceVersion++;
            CancelVariableHandgunCadence(b_cancelAnimation: false);
            if (IsLobbyAttackInProgress) lobbySpineAnimationGroup?.CancelAttackAndPlayIdle();
        }
        lobbySpineAnimationGroup?.SetPreferredAttackAnimation(weapon.AttackAnimation);
    }

    public void RefreshForgeEquipmentAppearance(ForgeLoopController? controller)
    {
        if (controller.OrNull()?.State is not { } state || lobbySpineAnimationGroup is not { } group) return;
        var weapon = EquippedRow(state, EquipmentSlot.Weapon);
        // With no weapon row the melee flag is false and the key is the handgun's, in keeping with
        // HeroWeapon.Default.
        group.ApplyForgeEquipmentAppearance(
            GetForgeAppearanceTextureName(state, EquipmentSlot.Armor),
            GetForgeAppearanceTextureName(state, EquipmentSlot.Weapon),
            GetForgeAppearanceTextureName(state, EquipmentSlot.Belt),
            weapon is { } row && ForgeDataTables.ResolveWeaponArchetype(row) == WeaponArchetype.Melee,
            weapon?.weaponAppearanceKey ?? HeroWeapon.HandgunKey);
    }

    private static string GetForgeAppearanceTextureName(ForgeSaveData state, EquipmentSlot slot) =>
        EquippedRow(state, slot)?.appearanceTextureName ?? "";

    /// <summary>
    /// Null both for an empty slot and for an item whose id the table lacks, so callers treat the
    /// two alike.
    /// </summary>
    private static ForgeEquipmentDataClass? EquippedRow(ForgeSaveData state, EquipmentSlot slot) =>
        state.GetEquipped(slot) is { } item && ForgeDataTables.TryGetEquipment(item.itemId, out var row) ? row : null;
}
