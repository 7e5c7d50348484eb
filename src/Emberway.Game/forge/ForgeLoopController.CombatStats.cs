/*
 * Computes the player's combat stats from the forge state, the tech modifiers and the bonuses of
 * the other progress systems, and spreads the word when worn items change. Nothing is cached here:
 * each calculation reads its sources again. Code that changes a worn item notes the combat power
 * first, changes the state, then hands the old figure to CommitEquipmentChange, which raises the
 * event, commits the state and refreshes the hero.
 */
namespace Emberway.Game.Forge;

using Emberway.Core.Assets;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Camp;
using Emberway.Game.Progression.LevelUp;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;

public sealed partial class ForgeLoopController
{
    /// <summary>The combat power before and after the worn items changed.</summary>
    public event Action<double, double>? EquipmentCombatPowerChanged;

    public static double GetEquipmentTechBonus(EquipmentSlot slot) => TechTreeProgress.Modifiers.GetEquipmentBonus(slot);

    /// <summary>Has the fighting hero take on the current stats, at the same share of its health.</summary>
    public static void RefreshLivePlayerStats()
    {
        // A missing game state fails the pattern like one outside battle, and nothing happens.
        if (SaveManager.me.OrNull() is { inBattle: true }) MainRole.me.OrNull()?.RefreshForgeStats();
    }

    /// <summary>The player's strength from all its sources, computed afresh.</summary>
    public ForgePlayerCombatStats GetPlayerCombatStats() =>
        ForgePlayerCombatStats.Calculate(State, TechTreeProgress.Modifiers, ReadCombatStatSources());

    /// <summary>The combat power that the player would have with the item worn in its slot, or that slot empty for none.</summary>
    public double GetCombatPowerWith(EquipmentSlot slot, ForgeEquipmentInstance? item) =>
        ForgePlayerCombatStats.CalculateWith(State, slot, item, TechTreeProgress.Modifiers, ReadCombatStatSources()).CombatPower;

    /// <summary>
    /// Both the actual stats and the what-if power read this, so the two differ only by the item
    /// tried. Hero level and camp have no fields of their own: they are added into shared ones.
    /// Critical chances of 5, 2 and 1 percent from the attributes, hero level and camp go in as 8.
    /// </summary>
    private static CombatStatSources ReadCombatStatSources() => new(
        SkillAttack: SkillCollectionProgress.GetTotalPassive(SkillCollectionPassiveType.Attack),
        SkillHealth: SkillCollectionProgress.GetTotalPassive(SkillCollectionPassiveType.Health),
        PetAttack: PetCollectionProgress.GetTotalEquippedAttack(),
        PetHealth: PetCollectionProgress.GetTotalEquippedHealth(),
        AttackPercent: DiaAttUpProgress.GetValuePercent(DiaAttUpAttributeType.Attack),
        HealthPercent: DiaAttUpProgress.GetValuePercent(DiaAttUpAttributeType.Health),
        HealthRegenPercent: DiaAttUpProgress.GetValuePercent(DiaAttUpAttributeType.HealthRegen),
        CriticalChancePercent: DiaAttUpProgress.GetValuePercent(DiaAttUpAttributeType.CriticalChance)
            + HeroLevelBonus.CriticalChancePercent + CampProgress.CritPercent,
        CriticalDamagePercent: DiaAttUpProgress.GetValuePercent(DiaAttUpAttributeType.CriticalDamage) + CampProgress.CritDamagePercent,
        DodgeChancePercent: DiaAttUpProgress.GetValuePercent(DiaAttUpAttributeType.DodgeChance),
        LifeStealPercent: DiaAttUpProgress.GetValuePercent(DiaAttUpAttributeType.LifeSteal),
        ComboChancePercent: DiaAttUpProgress.GetValuePercent(DiaAttUpAttributeType.ComboChance),
        HeroAttack: HeroLevelBonus.Attack + CampProgress.AttackFlat,
        HeroHealth: HeroLevelBonus.Health + CampProgress.HpFlat);

    /// <summary>
    /// Call it once the state holds the new items, since the second figure is computed here. With
    /// no subscriber, that calculation is skipped too.
    /// </summary>
    private void NotifyEquipmentCombatPowerChanged(double previousCombatPower) =>
        EquipmentCombatPowerChanged?.Invoke(previousCombatPower, GetPlayerCombatStats().CombatPower);

    /// <summary>
    /// The old power must be read before the items change, as it cannot be worked out from the
    /// state afterwards. A change from 1200 to 1350 raises the event with those two figures.
    /// </summary>
    private void CommitEquipmentChange(double previousCombatPower)
    {
        // Subscribers run at once, so they see the new items before the state is committed and
        // before the fighting hero has taken on the new stats.
        NotifyEquipmentCombatPowerChanged(previousCombatPower);
        CommitState();
        RefreshLivePlayerStats();
    }
}
