namespace Emberway.Game.Progression.LevelUp;

using Emberway.Core.Assets;
using Emberway.Game.Data.State;

/// <summary>What the hero's levels add to her stats: a level's gain of each attribute, times its level.</summary>
public static class HeroLevelBonus
{
    public const int DamageType = 0, CriticalType = 1, HealthType = 2;

    public static double Attack => Gain(DamageType);

    public static double Health => Gain(HealthType);

    /// <summary>The table keeps the critical chance in hundredths of a point.</summary>
    public static float CriticalChancePercent => (float)(Gain(CriticalType) / 100);

    private static double Gain(int type) =>
        SaveManager.me.OrNull() is { dataMainRoleLevelUp: { } table } save && type < table.Count
            ? (double)table[type]._count * Math.Max(0, save.dic_MainRoleType_Level.GetValueOrDefault(type))
            : 0;
}
