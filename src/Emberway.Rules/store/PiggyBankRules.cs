using System.Globalization;

namespace Emberway.Rules.Store;

using Emberway.Rules.Data.Tables;

/// <summary>
/// The piggy banks: linkage packs that fill with diamonds as the hero clears levels and can be bought once full. The lowest
/// tier that is left is the current one. Game and server count the fill alike.
/// </summary>
public static class PiggyBankRules
{
    /// <summary>The use counter of levels cleared since the last piggy bank was bought.</summary>
    public const string VictoryCounter = "victoryXunHuanCount";

    public const int DiamondsPerVictory = 20;
    public const int UnrankedTier = 999;

    /// <summary>
    /// A linkage pack that the supply line does not sell. The supply line's stages are linkage packs too, renewed every few
    /// days and named by their stage; a piggy bank is bought once and never renewed.
    /// </summary>
    public static bool IsPiggyBank(GfitPackType type, int refreshNeedDay, string? des) =>
        type == GfitPackType.linkagePack && refreshNeedDay == 0 && string.IsNullOrWhiteSpace(des);

    /// <summary>The number after "=", or 999 when there is none.</summary>
    public static int Tier(string? linkageID)
    {
        if (string.IsNullOrEmpty(linkageID) || !linkageID.Contains('=')) return UnrankedTier;
        string[] parts = linkageID.Split('=');
        return parts.Length >= 2 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int tier)
            ? tier
            : UnrankedTier;
    }

    /// <summary>The diamonds that fill the bank of a tier.</summary>
    public static int Target(int tier) => tier switch
    {
        0 => 1000,
        1 => 3000,
        _ => 6000,
    };

    /// <summary>The diamonds in the bank, never more than it holds.</summary>
    public static int Filled(int victories, int target) =>
        (int)Math.Min(Math.Max(0, (long)victories) * DiamondsPerVictory, target);

    public static bool IsFull(int victories, int target) => (long)Math.Max(0, victories) * DiamondsPerVictory >= target;
}
