namespace Emberway.Game.Progression.LevelUp;

using Emberway.Core.Assets;
using Emberway.Game.Data.State;
using Emberway.Rules.Data;
using Emberway.Rules.Progression.LevelUp;

/// <summary>What the hero's levels add to her stats: a level's gain of each attribute, times its level.</summary>
public static class HeroLevelBonus
{
    public const int DamageType = MainRoleLevelRules.DamageType, CriticalType = MainRoleLevelRules.CriticalType,
        HealthType = MainRoleLevelRules.HealthType;

    public static double Attack => Gain(DamageType);

    public static double Health => Gain(HealthType);

    /// <summary>The table keeps the critical chance in hundredths of a point.</summary>
    public static float CriticalChancePercent => (float)(Gain(CriticalType) / 100);

    /// <summary>
    /// What the levels that the server has not yet accepted cost here, to take off a balance that it states: one that
    /// arrives before their save would otherwise give that gold back, to be spent twice.
    /// </summary>
    public static long PendingSpendOf(int itemID)
    {
        if (itemID != ItemIds.Gold || SaveManager.me.OrNull() is not { } save) return 0;
        long unconfirmed = 0;
        foreach (var (type, level) in save.dic_MainRoleType_Level)
        {
            for (int next = save.dic_MainRoleType_ConfirmedLevel.GetValueOrDefault(type) + 1; next <= level; next++)
                unconfirmed += MainRoleLevelRules.Cost(save.dataMainRoleLevelUp, type, next);
        }
        return unconfirmed;
    }

    private static double Gain(int type) => SaveManager.me.OrNull() is { } save
        ? MainRoleLevelRules.Gain(save.dataMainRoleLevelUp, type, save.dic_MainRoleType_Level.GetValueOrDefault(type))
        : 0;
}
