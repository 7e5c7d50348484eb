namespace Emberway.Game.Battle.Hero;

using Emberway.Game.Forge;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;

/// <summary>What the weapon in the hero's hand means for its attacks.</summary>
/// <param name="Key">The appearance key, in lower case.</param>
/// <param name="ThreeShot">Whether a scatter gun fires three shots in a row instead of one blast.</param>
public sealed record HeroWeapon(
    string Key, bool ThreeShot, bool Ranged, string AttackAnimation, string AttackEffect, string HitEffect)
{
    public const string HandgunKey = "shouqiang", ScatterGunKey = "xiandan", ScatterHandKey = "xiandanshou", SwordKey = "futou";
    public const int HandgunAttackHitCount = 5, ThreeFireAttackHitCount = 3;

    private const string GunFireEffect = "EF_ready_gunFire", SwordAttackEffect = "EF_ready_daoguang";
    private const string GunHitEffect = "EF_hit_normalGun", DefaultHitEffect = "EF_hit_blood";

    /// <summary>The handgun that a hero without a weapon fights with.</summary>
    public static HeroWeapon Default { get; } = new(HandgunKey, false, true, "atk_handgun", GunFireEffect, GunHitEffect);

    public bool IsHandgun => Key == HandgunKey;
    public bool IsScatterGun => Key == ScatterGunKey;
    public bool IsShotgun => IsScatterGun && !ThreeShot;
    public bool IsSword => Key == SwordKey;

    /// <summary>The hits that one attack animation is asked for.</summary>
    public int HitCount => IsHandgun ? HandgunAttackHitCount : IsScatterGun && ThreeShot ? ThreeFireAttackHitCount : 1;

    /// <summary>The seconds between attacks in the lobby, before attack speed.</summary>
    public float Interval => IsShotgun ? 2.25f : IsHandgun ? 1 : 1.5f;

    public static HeroWeapon From(in ForgeEquipmentDataClass row)
    {
        string key = KeyOf(row.weaponAppearanceKey);
        return new HeroWeapon(
            key,
            row.b_3Attack,
            ForgeDataTables.ResolveWeaponArchetype(row) == WeaponArchetype.Ranged,
            ResolveForgeSpineAttackAnimation(row.skeletonAtkName, key, row.b_3Attack),
            key == SwordKey ? SwordAttackEffect : ResolveForgeEffectPath(row.effect_ready, GunFireEffect),
            ResolveForgeWeaponHitEffectPath(row.effect_hit, key));
    }

    /// <summary>The configured name, unless the table's cell is one of its ways to say "nothing".</summary>
    public static string ResolveForgeEffectPath(string? configuredPath, string fallbackPath) =>
        string.IsNullOrWhiteSpace(configuredPath) || configuredPath == "0"
        || configuredPath.Equals("NULL", StringComparison.OrdinalIgnoreCase)
            ? fallbackPath
            : configuredPath;

    /// <summary>Whether an attack that began with the other weapon can go on with this one.</summary>
    public bool AttacksLike(HeroWeapon other) =>
        (Key, AttackAnimation, ThreeShot, Ranged) == (other.Key, other.AttackAnimation, other.ThreeShot, other.Ranged);

    private static string KeyOf(string? appearanceKey) => appearanceKey?.Trim().ToLowerInvariant() ?? "";

    private static string ResolveForgeWeaponHitEffectPath(string? configuredPath, string key) =>
        key is HandgunKey or ScatterGunKey ? GunHitEffect : ResolveForgeEffectPath(configuredPath, DefaultHitEffect);

    private static string ResolveForgeSpineAttackAnimation(string? configuredName, string key, bool b_3Attack) => key switch
    {
        HandgunKey => "atk_handgun",
        ScatterGunKey => b_3Attack ? "atk1" : "atk",
        SwordKey => "atkNear",
        _ => ResolveForgeEffectPath(configuredName?.Trim(), "atk"),
    };
}
