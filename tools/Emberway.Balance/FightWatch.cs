namespace Emberway.Balance;

using Emberway.Core.Assets;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Forge;
using Emberway.Game.Progression.Attributes;
using Emberway.Rules.Bounds;
using Emberway.Rules.Data.Tables;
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
            stats.HealthRegen, MainRole.me.OrNull()?.Weapon.Key ?? "", fight.HardestWave(levelID), since)
        {
            Parts = PartsOf(forge, stats),
        };
        since = new Changes(0, 0, 0, 0);
        return taken;
    }

    /// <summary>Her attack times her health, taken apart by where it comes from.</summary>
    private static Parts PartsOf(ForgeLoopController forge, in ForgePlayerCombatStats stats)
    {
        var worn = forge.State.equipped.Where(item => item is not null).ToList();
        double Sum(Func<ForgeEquipmentInstance, double> stat, bool researched) => worn.Sum(item =>
            stat(item) * (researched ? 1 + ForgeLoopController.GetEquipmentTechBonus(item.slot) : 1));
        double items = Sum(item => item.GetStats().Attack, false) * Sum(item => item.GetStats().Health, false);
        double researched = Sum(item => item.GetStats().Attack, true) * Sum(item => item.GetStats().Health, true);
        double attributes = (1 + DiaAttUpProgress.GetValuePercent(DiaAttUpAttributeType.Attack) / 100.0)
            * (1 + DiaAttUpProgress.GetValuePercent(DiaAttUpAttributeType.Health) / 100.0);
        return new Parts(items, researched / Math.Max(1e-9, items), attributes,
            stats.Attack * stats.MaxHp / Math.Max(1e-9, researched * attributes),
            worn.Count(item => item.level >= ForgeSaveData.DefaultEquipmentLevelCap), worn.Count == 0 ? 0 : worn.Max(item => item.age),
            worn.Count(item => item.age == worn.Max(other => other.age)));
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
    /// <summary>Where her attack times her health came from; null in runs kept before it was noted.</summary>
    public Parts? Parts { get; init; }

    public double Margin => Wave > 0 ? Attack * DamageFactor * MaxHp * HealthFactor / Wave : 0;
}

/// <summary>The worn set's changes between two points of the curve.</summary>
/// <param name="Misled">Those whose power rose while the fight's strength fell.</param>
/// <param name="MisledLoss">What those lost of the fight's strength, in the logarithm.</param>
/// <param name="FightGain">What all of them gained of it, in the logarithm.</param>
internal sealed record Changes(int Equips, int Misled, double MisledLoss, double FightGain);

/// <summary>Her attack times her health as a product of its sources.</summary>
/// <param name="Items">The worn items' own attack times their health.</param>
/// <param name="Research">What the research's slot bonuses multiply that by.</param>
/// <param name="Attributes">What the attack and health attributes multiply it by.</param>
/// <param name="Rest">The affixes' damage and health, skills, pets, hero levels and the camp.</param>
/// <param name="Capped">Worn items at the level cap.</param>
/// <param name="NewestAge">The newest worn age, and <paramref name="OfNewestAge"/> how many worn items are of it.</param>
internal sealed record Parts(double Items, double Research, double Attributes, double Rest, int Capped, int NewestAge, int OfNewestAge);
