namespace Emberway.Game.Forge.Panels;

using Emberway.Game.Presentation.Language;

/// <summary>The vocabulary of equipment stats: what each is called, and which are percentages.</summary>
public static class EquipManager
{
    public const string Attack = "Attack";
    public const string Health = "Health";

    public static readonly IReadOnlySet<string> PercentStats = new HashSet<string>
    {
        "CriticalChance", "CriticalMulti", "HealthRegen", "LifeSteal", "DoubleChance", "DamageMulti", "MeleeDamageMulti",
        "RangedDamageMulti", "AttackSpeed", "SkillDamageMulti", "SkillCooldownMulti", "HealthMulti", "DodgeChance",
    };

    /// <summary>The term of each stat key.</summary>
    public static readonly IReadOnlyDictionary<string, string> StatNames =
        PercentStats.Concat([Attack, Health]).ToDictionary(key => key, key => $"L_equip_att_{key}");

    public static string NormalizeStatKey(string key) => key switch
    {
        "BlockChance" => "DodgeChance",
        "DoubleDamageChance" => "DoubleChance",
        _ => key,
    };

    /// <summary>The stat's name in the current language; the key itself for an unknown one.</summary>
    public static string GetStatDisplayName(string key)
    {
        key = NormalizeStatKey(key);
        return StatNames.TryGetValue(key, out string? term) ? LG.St(term) : key;
    }

    public static bool IsPercentStat(string key) => PercentStats.Contains(NormalizeStatKey(key));
}
