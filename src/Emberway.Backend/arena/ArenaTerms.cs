/*
 * Builds the arena's catalogs from the game tables and holds them with the reason when they cannot
 * be used. Of is the way in: it has Build check config and bots, then divisions, rewards and the
 * ticket item, and the first failure ends the work with its error. Callers must look at IsReady
 * first, since a failed result still holds whatever was built before the failure.
 */
namespace Emberway.Backend.Arena;

using Emberway.Backend.Frame;
using Emberway.Rules.Arena;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>The arena's tables, checked once per server. Without them the arena answers "arena_config_unavailable".</summary>
internal sealed class ArenaTerms
{
    private ArenaTerms(ArenaCatalog catalog, ArenaDivisionCatalog? divisions, ArenaRewardCatalog? rewards, string error)
    {
        Catalog = catalog;
        Divisions = divisions;
        Rewards = rewards;
        Error = error;
        // Keeps the order of the catalog, which the stored bot scores follow by position. It runs
        // for a failed build too, so the catalog must have a list of bots even then.
        BotIds = [.. catalog.Bots.Select(bot => bot.botID)];
    }

    public ArenaCatalog Catalog { get; }
    /// <summary>
    /// Null when the config, the bots or the divisions failed.
    /// </summary>
    public ArenaDivisionCatalog? Divisions { get; }
    public ArenaRewardCatalog? Rewards { get; }
    public IReadOnlyList<int> BotIds { get; }

    /// <summary>Why the tables cannot be used; empty when they can.</summary>
    public string Error { get; }

    /// <summary>
    /// Rests on the error text alone, so each failing check must give a text that is not empty.
    /// </summary>
    public bool IsReady => Error.Length == 0;

    public static ArenaTerms Of(Call call) => call.Tables.Derived(Build);

    /// <summary>
    /// Without a division row the name is a key made from the number, such as L_arena_division_3.
    /// </summary>
    public string DivisionName(int divisionId) =>
        Divisions is not null && Divisions.TryGet(divisionId, out var division) ? division.DisplayName : $"L_arena_division_{divisionId}";

    private static ArenaTerms Build(GameTables tables)
    {
        if (!ArenaCatalog.TryBuild(
            tables.Find<ArenaConfigDataClassObject>(TableNames.ArenaConfig), tables.Find<ArenaBotDataClassObject>(TableNames.ArenaBot),
            out var catalog, out string error))
        {
            return new(catalog, null, null, error);
        }
        if (!ArenaDivisionCatalog.TryBuild(
            tables.Find<ArenaDivisionDataClassObject>(TableNames.ArenaDivision), requireIcons: false, out var divisions, out error))
        {
            return new(catalog, null, null, error);
        }
        // The rewards are checked against the number of divisions in the config, so the config
        // must be built first.
        if (!ArenaRewardCatalog.TryBuild(
            tables.Find<ArenaRewardDataClassObject>(TableNames.ArenaReward), catalog.DivisionNames.Count, out var rewards, out error))
        {
            return new(catalog, divisions, null, error);
        }
        if (!ArenaCatalog.TryValidateTicketItem(tables.Find<ItemDataClassObject>(TableNames.Item), out error))
            return new(catalog, divisions, rewards, error);
        return new(catalog, divisions, rewards, "");
    }
}
