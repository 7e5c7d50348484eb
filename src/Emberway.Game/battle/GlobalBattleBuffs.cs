/*
 * Keeps battle-wide modifiers in static state: callers write the raw shares, and the scales are
 * worked out from them at each read. ResetForBattle has to run between battles, or the bonuses of
 * the last one carry over.
 */
namespace Emberway.Game.Battle;

using Emberway.Engine.App;

/// <summary>Modifiers that hold for both sides until the next battle begins.</summary>
public static class GlobalBattleBuffs
{
    private const float ReviveDamageBonus = 0.2f;

    private static bool _hasReviveAtkBuff;

    public static float CooldownReducePer { get; set; }
    public static float DamageUpPer { get; set; }
    public static float EnemyMoveSpeedReducePer { get; set; }
    public static int MainRoleDefenseFlatBonus { get; set; }
    public static float HighQualityAppearChanceUpPer { get; set; }

    /// <summary>
    /// A reduction of 0.25 gives 0.75, while 0.95 is held at 0.1, so the scale cannot reach zero or
    /// turn negative.
    /// </summary>
    public static float CooldownTimeScale => Math.Clamp(1 - CooldownReducePer, 0.1f, 1);
    public static float DamageMultiplier => 1 + DamageUpPer;
    public static float EnemyMoveSpeedScale => Math.Clamp(1 - EnemyMoveSpeedReducePer, 0.1f, 1);

    /// <summary>Only the first revive of a battle makes the hero stronger.</summary>
    public static void ApplyReviveAtkBuff()
    {
        if (_hasReviveAtkBuff) return;
        _hasReviveAtkBuff = true;
        DamageUpPer += ReviveDamageBonus;
    }

    [StartupHook]
    public static void ResetForBattle()
    {
        CooldownReducePer = DamageUpPer = EnemyMoveSpeedReducePer = HighQualityAppearChanceUpPer = 0;
        (MainRoleDefenseFlatBonus, _hasReviveAtkBuff) = (0, false);
    }
}
