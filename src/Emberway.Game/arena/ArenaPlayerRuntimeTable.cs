/*
 * Keeps the logged-in player's arena row in memory, merged from the stored table, server rankings
 * and full profiles. Each public store, merge or read first runs EnsureOwnerAndSeed, which drops
 * the rows when the login id changes and seeds from the stored table once per owner and table.
 * TryStore then replaces the loadout when the profile is not older, while ApplyArenaSnapshot
 * updates name, role and standing and leaves a known profile's stats alone. The row pairs flat
 * Data with an optional Profile, and both mapping directions depend on the same list order.
 */
namespace Emberway.Game.Arena;

using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data.Tables;

/// <summary>The logged-in player's own arena row, with the profile that the role details show.</summary>
public readonly record struct ArenaPlayerRuntimeRow(ArenaPlayerDataClass Data, ArenaPlayerProfile? Profile, long ReceivedUnixSeconds);

/// <summary>
/// Holds one row: the logged-in player's. It is seeded from the stored player table, refreshed by every ranking the server
/// sends, and replaced by newer profiles. A row of any other player is refused, and a new owner starts it afresh.
/// </summary>
public static class ArenaPlayerRuntimeTable
{
    private const string InvalidProfile = "DataArenaPlayer(Cloud) 收到无效玩家资料";
    private const string OlderProfile = "玩家资料版本早于 DataArenaPlayer(Cloud) 当前行";

    private static readonly Dictionary<string, ArenaPlayerRuntimeRow> RowsByPlayerID = new(StringComparer.Ordinal);
    /// <summary>
    /// The table last seen, compared by reference to notice a new one and used again while no save
    /// offers one.
    /// </summary>
    private static ArenaPlayerDataClassObject? sourceTable;
    private static string ownerPlayerID = "";
    /// <summary>
    /// True once the seeding pass has run for the current owner and table, even if it found no row.
    /// </summary>
    private static bool b_sourceSeeded;

    /// <summary>
    /// Returns to the state before any login, so the next call reads the owner and the stored table
    /// anew.
    /// </summary>
    [StartupHook]
    public static void Reset()
    {
        RowsByPlayerID.Clear();
        (sourceTable, ownerPlayerID, b_sourceSeeded) = (null, "", false);
    }

    /// <summary>
    /// Returns false with a text in error, and leaves the held row as it was, when the profile is
    /// invalid, belongs to another player or is older.
    /// </summary>
    public static bool TryStore(ArenaPlayerProfile? profile, out string error)
    {
        // Must come first: the check below compares against the owner that this call brings up to
        // date.
        EnsureOwnerAndSeed();
        error = "";
        if (profile is null || string.IsNullOrWhiteSpace(profile.PlayerID) || profile.PlayerID != ownerPlayerID
            || profile.ProfileUpdatedUnixSeconds <= 0)
        {
            error = InvalidProfile;
            return false;
        }
        bool held = RowsByPlayerID.TryGetValue(profile.PlayerID, out var row);
        // Version decides before time: version 5 updated at 100 replaces version 4 updated at 200.
        // An equal version and time is accepted again, and a row without a profile accepts any
        // valid one.
        if (held && row.Profile is { } current && IsOlder(profile, current))
        {
            error = OlderProfile;
            return false;
        }
        // Starts from the held data, so division, rank and score, which a profile does not carry,
        // survive.
        Store(profile.PlayerID, new ArenaPlayerRuntimeRow(Overwrite(held ? row.Data : default, profile), profile, Clock.UnixSeconds));
        return true;
    }

    /// <summary>Merges the summary of the player's own place of a server ranking into the row.</summary>
    public static void ApplyArenaSnapshot(int divisionID, IReadOnlyList<ArenaRankingEntry>? rankings)
    {
        EnsureOwnerAndSeed();
        foreach (var entry in rankings ?? [])
        {
            if (!entry.IsServerAuthoritative || !entry.IsSelf || string.IsNullOrWhiteSpace(entry.PlayerID)) continue;
            bool held = RowsByPlayerID.TryGetValue(entry.PlayerID, out var row);
            var data = held ? row.Data : default;
            data.playerID = entry.PlayerID;
            data.displayName = entry.DisplayName ?? "";
            (data.roleID, data.divisionID) = (Math.Max(0, entry.RoleID), Math.Max(0, divisionID));
            (data.arenaRank, data.arenaScore, data.combatPower) = (Math.Max(0, entry.Rank), Math.Max(0, entry.Score), Math.Max(0, entry.CombatPower));
            // With a profile held, its attack, HP, version and rare values stay, so a ranking
            // cannot mix newer figures into an older loadout. Without one, the ranking is the best
            // source for them.
            if (row.Profile is null)
            {
                (data.attack, data.maxHP) = (Math.Max(0, entry.Attack), Math.Max(0, entry.MaxHP));
                (data.profileVersion, data.profileUpdatedAt) = (Math.Max(0, entry.ProfileVersion), Math.Max(data.profileUpdatedAt, 0));
                SetRareValues(ref data, entry.RareValues);
            }
            // Keeps Profile and the received time: a ranking does not count as receiving a
            // profile, and a row first made here has time 0.
            Store(entry.PlayerID, row with { Data = data });
        }
    }

    public static bool TryGet(string? playerID, out ArenaPlayerRuntimeRow row)
    {
        EnsureOwnerAndSeed();
        row = default;
        return !string.IsNullOrWhiteSpace(playerID) && RowsByPlayerID.TryGetValue(playerID, out row);
    }

    /// <summary>
    /// False also when the row exists but has no profile, as after a ranking alone.
    /// </summary>
    public static bool TryGetProfile(string? playerID, out ArenaPlayerProfile? profile)
    {
        profile = TryGet(playerID, out var row) ? row.Profile : null;
        return profile is not null;
    }

    /// <summary>A lower version, or the same version updated earlier.</summary>
    private static bool IsOlder(ArenaPlayerProfile incoming, ArenaPlayerProfile current) =>
        incoming.ProfileVersion < current.ProfileVersion
        || (incoming.ProfileVersion == current.ProfileVersion && incoming.ProfileUpdatedUnixSeconds < current.ProfileUpdatedUnixSeconds);

    /// <summary>
    /// Cheap to repeat: once seeded, it only compares the owner id and the table reference.
    /// </summary>
    private static void EnsureOwnerAndSeed()
    {
        string owner = PlayFabManager.playfabID ?? "";
        if (owner != ownerPlayerID)
        {
            (ownerPlayerID, b_sourceSeeded) = (owner, false);
            RowsByPlayerID.Clear();
        }
        var source = SaveManager.me?.dataArenaPlayer ?? sourceTable;
        // A new table object allows another seeding pass but clears nothing. A table that arrives
        // after a pass over null is picked up here too.
        if (!ReferenceEquals(source, sourceTable)) (sourceTable, b_sourceSeeded) = (source, false);
        if (b_sourceSeeded) return;
        // Rows added later to this same table object are not read until the owner or the table
        // changes, or Reset runs.
        b_sourceSeeded = true;
        foreach (var data in source?.Table?.Rows ?? [])
        {
            // A row already held wins over the stored one, so reseeding cannot undo what the
            // server sent.
            if (string.IsNullOrWhiteSpace(data.playerID) || data.playerID != ownerPlayerID || RowsByPlayerID.ContainsKey(data.playerID))
                continue;
            // Time 0 marks a row that came from storage. Its profile still counts in TryStore:
            // stored version 5 refuses an incoming version 4.
            Store(data.playerID, new ArenaPlayerRuntimeRow(data, ProfileOf(data), 0));
        }
    }

    /// <summary>Keeps at most one row: a new player's row first drops the one received longest ago.</summary>
    private static void Store(string playerID, ArenaPlayerRuntimeRow row)
    {
        if (!RowsByPlayerID.ContainsKey(playerID) && RowsByPlayerID.Count > 0)
            RowsByPlayerID.Remove(RowsByPlayerID.MinBy(pair => pair.Value.ReceivedUnixSeconds).Key);
        RowsByPlayerID[playerID] = row;
    }

    /// <summary>
    /// Null when the id or name is blank or no update time is stored; the row is then kept as data
    /// only, open to a ranking's stats and to any valid profile.
    /// </summary>
    private static ArenaPlayerProfile? ProfileOf(ArenaPlayerDataClass data)
    {
        if (string.IsNullOrWhiteSpace(data.playerID) || string.IsNullOrWhiteSpace(data.displayName) || data.profileUpdatedAt <= 0)
            return null;
        // The list orders below must match the indexes in Overwrite and SetRareValues: armor is
        // equipment 5, skillCooldownReduction is rare value 11.
        return new ArenaPlayerProfile(data.playerID, data.displayName, data.roleID, Math.Max(0, data.combatPower),
            data.attack, data.maxHP, data.profileVersion, data.profileUpdatedAt)
        {
            EquipmentItemIDs = [data.weaponID, data.glovesID, data.necklaceID, data.ringID, data.helmetID, data.armorID, data.beltID, data.shoesID],
            EquipmentLevels = [data.weaponLevel, data.glovesLevel, data.necklaceLevel, data.ringLevel, data.helmetLevel, data.armorLevel,
                data.beltLevel, data.shoesLevel],
            AircraftID = data.aircraftID,
            AircraftLevel = data.aircraftLevel,
            SkillIDs = [data.skill1ID, data.skill2ID, data.skill3ID],
            SkillLevels = [data.skill1Level, data.skill2Level, data.skill3Level],
            PetIDs = [data.pet1ID, data.pet2ID, data.pet3ID],
            PetLevels = [data.pet1Level, data.pet2Level, data.pet3Level],
            RareValues = [data.criticalChance, data.criticalMultiplier, data.blockChance, data.healthRegen, data.lifeSteal,
                data.doubleDamageChance, data.damageMultiplier, data.meleeDamageMultiplier, data.rangedDamageMultiplier,
                data.attackSpeedMultiplier, data.skillDamageMultiplier, data.skillCooldownReduction, data.healthMultiplier],
        };
    }

    /// <summary>
    /// Replaces the whole loadout: a slot that the profile's lists do not reach becomes 0, so a
    /// profile without pets clears the held pets.
    /// </summary>
    private static ArenaPlayerDataClass Overwrite(ArenaPlayerDataClass data, ArenaPlayerProfile profile)
    {
        (data.playerID, data.displayName, data.roleID, data.combatPower) = (profile.PlayerID, profile.DisplayName, profile.RoleID, profile.CombatPower);
        (data.attack, data.maxHP, data.profileVersion, data.profileUpdatedAt) =
            (profile.Attack, profile.MaxHP, profile.ProfileVersion, profile.ProfileUpdatedUnixSeconds);
        (data.aircraftID, data.aircraftLevel) = (profile.AircraftID, profile.AircraftLevel);
        int[] ids = profile.EquipmentItemIDs, levels = profile.EquipmentLevels;
        (data.weaponID, data.glovesID, data.necklaceID, data.ringID) = (At(ids, 0), At(ids, 1), At(ids, 2), At(ids, 3));
        (data.helmetID, data.armorID, data.beltID, data.shoesID) = (At(ids, 4), At(ids, 5), At(ids, 6), At(ids, 7));
        (data.weaponLevel, data.glovesLevel, data.necklaceLevel, data.ringLevel) = (At(levels, 0), At(levels, 1), At(levels, 2), At(levels, 3));
        (data.helmetLevel, data.armorLevel, data.beltLevel, data.shoesLevel) = (At(levels, 4), At(levels, 5), At(levels, 6), At(levels, 7));
        (data.skill1ID, data.skill2ID, data.skill3ID) = (At(profile.SkillIDs, 0), At(profile.SkillIDs, 1), At(profile.SkillIDs, 2));
        (data.skill1Level, data.skill2Level, data.skill3Level) = (At(profile.SkillLevels, 0), At(profile.SkillLevels, 1), At(profile.SkillLevels, 2));
        (data.pet1ID, data.pet2ID, data.pet3ID) = (At(profile.PetIDs, 0), At(profile.PetIDs, 1), At(profile.PetIDs, 2));
        (data.pet1Level, data.pet2Level, data.pet3Level) = (At(profile.PetLevels, 0), At(profile.PetLevels, 1), At(profile.PetLevels, 2));
        // Unlike the lists above, an empty rare vector, the profile's default, leaves the held
        // values in place.
        SetRareValues(ref data, profile.RareValues);
        return data;
    }

    /// <summary>The thirteen rare fields, each at least 0, from a vector of exactly thirteen; any other vector leaves them.</summary>
    private static void SetRareValues(ref ArenaPlayerDataClass data, double[]? values)
    {
        if (values is not { Length: 13 }) return;
        // Clamps into a new array, so the caller's vector, which may belong to a profile or
        // ranking entry, is not altered.
        double[] v = [.. values.Select(value => Math.Max(0, value))];
        (data.criticalChance, data.criticalMultiplier, data.blockChance, data.healthRegen, data.lifeSteal) = (v[0], v[1], v[2], v[3], v[4]);
        (data.doubleDamageChance, data.damageMultiplier, data.meleeDamageMultiplier, data.rangedDamageMultiplier) = (v[5], v[6], v[7], v[8]);
        (data.attackSpeedMultiplier, data.skillDamageMultiplier, data.skillCooldownReduction, data.healthMultiplier) = (v[9], v[10], v[11], v[12]);
    }

    /// <summary>
    /// Reads a slot as 0 when the list is null or too short, or the value is negative: index 2 of
    /// [12, 7] gives 0.
    /// </summary>
    private static int At(int[]? values, int index) => values is not null && index < values.Length ? Math.Max(0, values[index]) : 0;
}
