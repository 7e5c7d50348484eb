namespace Emberway.Game.Lobby.Animation;

using Emberway.Core.Assets;
using Emberway.Game.Assets;
using Emberway.Rules.Data.Tables;

/// <summary>What the hero is asked to wear, in the names of the equipment table.</summary>
internal sealed record AppearanceSelection(string? RawBodyName, string? RawWeaponName, string? RawLowerBodyName, string WeaponKey)
{
    /// <summary>The asset names of body, weapon and lower body; empty for none.</summary>
    public string[] Names =>
        Array.ConvertAll([RawBodyName, RawWeaponName, RawLowerBodyName], AppearanceTexture.NormalizeAppearanceName);
}

/// <summary>A loaded skin, which keeps the bundle of its age loaded for as long as it is shown.</summary>
/// <param name="lease">Null for a skin in the base bundle, which the group holds for all of them.</param>
internal sealed class AppearanceTexture(string name, Texture? texture, BundleManager.AppearanceBundleLease? lease)
{
    public string Name { get; } = name;
    public Texture? Texture { get; private set; } = texture;

    public static string NormalizeAppearanceName(string? name) => name?.Trim().ToLowerInvariant() switch
    {
        null or "" or "0" or "null" => "",
        var plain => plain.EndsWith(".png", StringComparison.Ordinal) ? plain : plain + ".png",
    };

    /// <summary>The first age whose equipment wears a skin, and so whose bundle holds it; 0 when none does.</summary>
    public static int GetEarliestAppearanceAge(IEnumerable<ForgeEquipmentDataClass>? rows, string? name)
    {
        // Without a skin to look for, the rows that wear none must not answer.
        if (NormalizeAppearanceName(name) is not { Length: > 0 } skin) return 0;
        return (rows ?? []).Where(row => row.age > 0 && NormalizeAppearanceName(row.appearanceTextureName) == skin)
            .Min(row => (int?)row.age) ?? 0;
    }

    public void Release()
    {
        lease?.Release();
        (Texture, lease) = (null, null);
    }
}
