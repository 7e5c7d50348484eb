namespace Emberway.Balance;

using Emberway.Core.Assets;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Forge;
using Emberway.Rules.Bounds;
using Emberway.Rules.Forge;

/// <summary>
/// Weighs each change of the worn set twice: by the power that the comparison shows and by what the fight makes of the
/// stats (damage counting criticals, second shots and speed; health counting dodges), to see where the two disagree.
/// </summary>
internal sealed class FightWatch(Func<FightPace> pace)
{
    private string worn = "";
    private (double Power, double Fight) last;
    private Changes since = new(0, 0, 0, 0);

    /// <summary>To be called after every frame in the lobby.</summary>
    public void Observe()
    {
        if (ForgeLoopController.me.OrNull() is not { } forge) return;
        string now = string.Join(',', forge.State.equipped.Select(item => item?.instanceId));
        if (now == worn) return;
        var stats = forge.GetPlayerCombatStats();
        (double power, double fight) = (stats.CombatPower, Strength(stats));
        if (worn != "" && last.Power > 0 && last.Fight > 0)
        {
            double gain = Math.Log(fight / last.Fight);
            bool misled = power > last.Power && fight < last.Fight;
            since = since with
            {
                Equips = since.Equips + 1,
                Misled = since.Misled + (misled ? 1 : 0),
                MisledLoss = since.MisledLoss + (misled ? -gain : 0),
                FightGain = since.FightGain + gain,
            };
        }
        (worn, last) = (now, (power, fight));
    }

    /// <summary>The hero as the fight sees her now, against the level that she fights, and the changes since the last one.</summary>
    public Fight Take(int levelID)
    {
        var forge = ForgeLoopController.me!;
        var stats = forge.GetPlayerCombatStats();
        var fight = pace();
        var taken = new Fight(stats.Attack, stats.MaxHp, fight.DamageFactor(stats), FightPace.HealthFactor(stats), stats.LifeSteal,
            stats.HealthRegen, MainRole.me.OrNull()?.Weapon.Key ?? "", fight.HardestWave(levelID), since);
        since = new Changes(0, 0, 0, 0);
        return taken;
    }

    private double Strength(in ForgePlayerCombatStats stats)
    {
        var fight = pace();
        return Math.Max(0, stats.Attack) * fight.DamageFactor(stats) * Math.Max(0, stats.MaxHp) * FightPace.HealthFactor(stats);
    }
}

/// <summary>The hero's stats as the fight uses them.</summary>
/// <param name="Wave">The level's hardest wave: its health times its damage.</param>
internal sealed record Fight(
    double Attack, double MaxHp, double DamageFactor, double HealthFactor, double LifeSteal, double HealthRegen, string Weapon,
    double Wave, Changes Since)
{
    /// <summary>Her damage times her health over the wave's; the server believes a clear down to a few times less.</summary>
    public double Margin => Wave > 0 ? Attack * DamageFactor * MaxHp * HealthFactor / Wave : 0;
}

/// <summary>The worn set's changes between two points of the curve.</summary>
/// <param name="Misled">Those whose power rose while the fight's strength fell.</param>
/// <param name="MisledLoss">What those lost of the fight's strength, in the logarithm.</param>
/// <param name="FightGain">What all of them gained of it, in the logarithm.</param>
internal sealed record Changes(int Equips, int Misled, double MisledLoss, double FightGain);
