/*
 * Turns the model and texture names of the tables into the names of bundles, templates and
 * textures by text rules alone, and keeps no state. AcquireMonsterTemplate resolves a model
 * through TryResolveInlineEnemyResource. The routine that loads chapter colours takes the textures
 * from CollectMonsterSourceTextures and asks GetInlineEnemyAppearanceTextureName for the
 * replacement of each. Both name lookups test for the arena opponent first and leave other names
 * to the numbered monster rules.
 */
using System.Diagnostics.CodeAnalysis;

namespace Emberway.Game.Assets;

using Emberway.Core.Assets;
using Emberway.Engine.Assets.Xml;
using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;

// From the names in the tables to the bundles, templates and textures of monsters.
public sealed partial class BundleManager
{
    public const string MonsterBundlePrefix = "pack_monster_";
    public const string MonsterTemplatePrefix = "mn_id_";
    public const string ArenaRoleBundleName = "pack_arena_role";
    public const string ArenaRoleTemplateName = "arena_role_0";

    private const string ArenaRoleTexture = "nvjuesezhengmian";
    private const int ArenaAppearances = 18;

    /// <summary>"mn_id_12" lies in "pack_monster_12". Case, surrounding space and the extension do not matter.</summary>
    public static bool TryResolveMonsterResource(
        string? modelName, [NotNullWhen(true)] out string? bundleName, [NotNullWhen(true)] out string? templateName)
    {
        (bundleName, templateName) = (null, null);
        // Lower-casing here lets the ordinal prefix test below ignore case; null becomes "" and
        // fails that test.
        string name = WithoutEnding((modelName ?? "").Trim().ToLowerInvariant(), XmlKinds.TemplateExtension);
        if (!name.StartsWith(MonsterTemplatePrefix, StringComparison.Ordinal)) return false;

        string digits = name[MonsterTemplatePrefix.Length..];
        // The digits stay text, so "mn_id_007" gives "pack_monster_007", while "mn_id_" and
        // "mn_id_12a" are refused.
        if (digits.Length == 0 || !digits.All(char.IsAsciiDigit)) return false;
        (bundleName, templateName) = (MonsterBundlePrefix + digits, name);
        return true;
    }

    /// <summary>As <see cref="TryResolveMonsterResource"/>, and knows the arena opponent too.</summary>
    public static bool TryResolveInlineEnemyResource(
        string? modelName, [NotNullWhen(true)] out string? bundleName, [NotNullWhen(true)] out string? templateName)
    {
        if (!IsArenaRole(WithoutEnding(modelName ?? "", XmlKinds.TemplateExtension)))
            return TryResolveMonsterResource(modelName, out bundleName, out templateName);

        (bundleName, templateName) = (ArenaRoleBundleName, ArenaRoleTemplateName);
        return true;
    }

    /// <summary>
    /// Chapter 3 turns "Body.PNG" into "body_cp3.png"; chapter 0 has no replacement, since it is
    /// the template's own colours.
    /// </summary>
    public static string? GetMonsterChapterTextureName(string? textureName, int chapter) =>
        chapter <= 0 || string.IsNullOrEmpty(textureName)
            ? null
            : $"{WithoutEnding(textureName, PictureExtension)}_cp{chapter}{PictureExtension}".ToLowerInvariant();

    /// <param name="variant">The chapter; for the arena opponent, the appearance id.</param>
    public static string? GetInlineEnemyAppearanceTextureName(string? templateName, string? textureName, int variant)
    {
        if (!IsArenaRole(templateName)) return GetMonsterChapterTextureName(textureName, variant);

        // Only this one texture of the arena opponent has variants: id 7 gives
        // "nvjuesezhengmian_id7.png", while 0 and 19 give null and so leave the original in place.
        bool hasVariants = WithoutEnding(textureName ?? "", PictureExtension)
            .Equals(ArenaRoleTexture, StringComparison.OrdinalIgnoreCase);
        return hasVariants && variant is >= 1 and <= ArenaAppearances
            ? $"{ArenaRoleTexture}_id{variant}{PictureExtension}"
            : null;
    }

    /// <summary>The textures of the template's skeletons, each once.</summary>
    public static List<Texture> CollectMonsterSourceTextures(Node? template) => template.IsAlive()
        ? [.. template.GetAllBelow<SkeletonVisual>(includeInactive: true)
            .Select(visual => visual.Rig?.Art).OfType<Texture>().Distinct()]
        : [];

    private static bool IsArenaRole(string? name) => ArenaRoleTemplateName.Equals(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Cuts one ending at most, and returns a name without it unchanged.
    /// </summary>
    private static string WithoutEnding(string name, string ending) =>
        name.EndsWith(ending, StringComparison.OrdinalIgnoreCase) ? name[..^ending.Length] : name;
}
