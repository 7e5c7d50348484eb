/*
 * Parses the loadout replies of the arena server and refuses whatever is incomplete or malformed.
 * Both parsers take the same path: clear the old error code, turn away an empty or refused reply,
 * find the profile object inside it, then check its fields and arrays before a result is built.
 * They report through the shared LastServerError fields, which the next parse overwrites, so a
 * caller must read them straight after a false. The player parser ends by storing its result in
 * ArenaPlayerRuntimeTable; the bot parser stores nothing, and its result can be offered to
 * TryCacheBotProfile.
 */
using System.Globalization;

namespace Emberway.Game.Arena;

using Emberway.Core.Json;
using static Emberway.Game.Arena.ArenaReplyValues;

// The two loadout replies: the player's own, which the runtime table keeps, and a bot's, which must match exactly what the
// ladder and the rival list said of it, so that no duel runs against stats the player was not shown.
public static partial class ArenaProgress
{
    /// <summary>
    /// Invalid marks a bad request or malformed loadout data; stale marks a well-formed reply whose
    /// numbers no longer equal those the ladder showed.
    /// </summary>
    private const string BotProfileInvalid = "ARENA_BOT_PROFILE_INVALID", BotProfileStale = "ARENA_BOT_PROFILE_STALE";
    private const int ArenaDataVersion = 1;

    /// <summary>
    /// A null or empty expectedPlayerID accepts the profile of whichever player the reply names;
    /// otherwise the ids must be equal, case included.
    /// </summary>
    public static bool TryParsePlayerProfile(JsonNode? raw, string? expectedPlayerID, out ArenaPlayerProfile? profile)
    {
        profile = null;
        (LastServerErrorCode, LastServerRetryAfterSeconds) = ("", 0);
        if (ReadTable(raw) is not { Count: > 0 } root) return Fail("玩家详情数据为空");
        if (IsRefusal(root, "玩家详情请求失败")) return false;
        var body = ProfileObject(root, "playerProfile");

        string playerId = ReadString(body, "playerId", ReadString(body, "playFabId"));
        if (string.IsNullOrWhiteSpace(playerId) || (!string.IsNullOrEmpty(expectedPlayerID) && playerId != expectedPlayerID))
            return Fail("玩家详情 playerId 缺失或与请求目标不一致");
        string name = ReadString(body, "displayName");
        int role = ReadInt(body, "roleId", -1), version = ReadInt(body, "profileVersion", -1);
        long power = ReadLong(body, "combatPower", -1);
        double attack = ReadDouble(body, "attack", -1), maxHp = ReadMaxHp(body);
        long updated = ReadLong(body, "profileUpdatedAt", -1);
        // The -1 fallbacks above fail these ranges, so a missing number is refused just as a
        // negative one is. Zero stays legal for power, attack, life and version, but not for the
        // role or the update time.
        if (role < 1 || string.IsNullOrWhiteSpace(name) || power < 0 || attack < 0 || maxHp < 0 || version < 0 || updated < 1)
            return Fail("玩家详情基础字段缺失或格式无效");
        if (ReadLoadout(body) is not { } loadout) return Fail("玩家详情装备、技能或随从数组长度/类型无效");
        if (ReadDoubleArray(body, "rareValues", 13) is not { } rare || !loadout.HasValidLevels) return Fail("玩家详情等级或 rareValues 格式无效");
        if (!TryReadAircraft(body, out int aircraft, out int aircraftLevel)) return Fail("玩家详情 aircraftId/aircraftLevel 格式无效");

        var parsed = new ArenaPlayerProfile(playerId, name, role, power, attack, maxHp, version, updated)
        {
            EquipmentItemIDs = loadout.EquipmentIDs, EquipmentLevels = loadout.EquipmentLevels,
            AircraftID = aircraft, AircraftLevel = aircraftLevel,
            SkillIDs = loadout.SkillIDs, SkillLevels = loadout.SkillLevels,
            PetIDs = loadout.PetIDs, PetLevels = loadout.PetLevels,
            RareValues = rare,
        };
        // The table has the last word: when it refuses, the out profile is still null, so no
        // caller holds a profile that the table did not take.
        if (!ArenaPlayerRuntimeTable.TryStore(parsed, out string refused)) return Fail(refused);
        (profile, LastServerError) = (parsed, "");
        return true;
    }

    public static bool TryParseBotProfile(JsonNode? raw, ArenaAttributeInfoProfile expected, int expectedAiPowerSnapshotVersion,
        out ArenaBotPreviewProfile? profile)
    {
        profile = null;
        (LastServerErrorCode, LastServerRetryAfterSeconds) = ("", 0);
        // The request is checked before the reply, because the expected values are the yardstick
        // for the comparison below and the id, version and power are copied from them into the
        // result.
        if (!expected.IsServerAuthoritative || expectedAiPowerSnapshotVersion < 1 || expected.BotID < 1)
            return Fail("竞技场AI详情请求参数无效", BotProfileInvalid);
        if (ReadTable(raw) is not { Count: > 0 } root) return Fail("竞技场AI详情数据为空");
        if (IsRefusal(root, "竞技场AI详情请求失败")) return false;
        var body = ProfileObject(root, "botProfile");

        // The version may stand in the profile object or beside it at the root; with neither, -1
        // is compared and the reply is refused.
        int dataVersion = ReadInt(body, "arenaDataVersion", ReadInt(root, "arenaDataVersion", -1));
        if (dataVersion != ArenaDataVersion)
        {
            return Fail(string.Format(CultureInfo.InvariantCulture, "竞技场AI详情版本不一致，客户端={0}，", ArenaDataVersion)
                + string.Format(CultureInfo.InvariantCulture, "后端={0}", dataVersion), "ARENA_DATA_VERSION_MISMATCH");
        }
        // Ids, versions and power must be equal, while attack and life may differ by the rounding
        // margin of AreStatValuesConsistent. That check also needs positive values, so the -1 of a
        // missing stat cannot pass.
        if (ReadInt(body, "aiPowerSnapshotVersion", -1) != expectedAiPowerSnapshotVersion || ReadInt(body, "botId", 0) != expected.BotID
            || ReadInt(body, "profileVersion", -1) != expected.ProfileVersion
            || ReadLong(body, "combatPower", -1) != expected.CombatPower
            || !AreArenaStatValuesConsistent(ReadDouble(body, "attack", -1), expected.Attack)
            || !AreArenaStatValuesConsistent(ReadMaxHp(body), expected.MaxHP))
        {
            return Fail("竞技场AI详情与当前排行榜快照不一致，请刷新竞技场", BotProfileStale);
        }
        if (ReadLoadout(body) is not { } loadout) return Fail("竞技场AI详情的装备、技能或随从格式无效", BotProfileInvalid);
        if (ReadDoubleArray(body, "rareValues", 13) is not { } rare || !AreArenaRareValuesConsistent(rare, expected.RareValues)
            || !loadout.HasValidLevels || !TryReadAircraft(body, out int aircraft, out int aircraftLevel))
        {
            return Fail("竞技场AI详情属性格式无效或与当前快照不一致", BotProfileInvalid);
        }

        // Attack and life come from the reply, so they may differ from the ladder's within the
        // margin; the other head values were just proven equal.
        profile = new ArenaBotPreviewProfile(expected.BotID, expected.ProfileVersion, expected.CombatPower,
            ReadDouble(body, "attack", 0), ReadMaxHp(body), rare)
        {
            EquipmentItemIDs = loadout.EquipmentIDs, EquipmentLevels = loadout.EquipmentLevels,
            PetIDs = loadout.PetIDs, PetLevels = loadout.PetLevels,
            AircraftID = aircraft, AircraftLevel = aircraftLevel,
            SkillIDs = loadout.SkillIDs, SkillLevels = loadout.SkillLevels,
        };
        LastServerError = "";
        return true;
    }

    /// <summary>Exactly <paramref name="count"/> whole numbers of 0 or more; null for anything else.</summary>
    internal static int[]? TryReadIntArray(JsonObject? table, string key, int count)
    {
        // The length must match exactly, since ids and levels are paired by index later.
        if (table?[key] is not JsonArray array || array.Count != count) return null;
        var values = new int[count];
        for (int i = 0; i < count; i++)
        {
            // NumberStyles.None admits digits only: "12" passes, while "-1", "1.0", " 5" and a
            // number beyond the int range make the whole array null.
            if (!int.TryParse(array[i].Text(), NumberStyles.None, CultureInfo.InvariantCulture, out values[i])) return null;
        }
        return values;
    }

    /// <summary>An empty slot has level 0, a filled one a level of at least 1.</summary>
    internal static bool ValidateItemLevels(int[] ids, int[] levels) =>
        ids.Length == levels.Length && ids.Zip(levels).All(pair => pair.First == 0 ? pair.Second == 0 : pair.First > 0 && pair.Second >= 1);

    /// <summary>
    /// A reply without a "success" key is not a refusal and goes on to the field checks. With the
    /// key present, anything but true ends the parse, and the server's own error text wins over the
    /// fallback.
    /// </summary>
    private static bool IsRefusal(JsonObject root, string fallback)
    {
        if (!root.ContainsKey("success") || ReadBool(root, "success", false)) return false;
        (LastServerError, LastServerErrorCode) = (ReadString(root, "error", fallback), ReadString(root, "errorCode"));
        return true;
    }

    /// <summary>
    /// Returns false so that a parser can report and leave in one statement. Without a code it
    /// writes an empty one, so no earlier code lingers beside the new text.
    /// </summary>
    private static bool Fail(string error, string code = "")
    {
        (LastServerError, LastServerErrorCode) = (error, code);
        return false;
    }

    /// <summary>
    /// Looks under the given key, then under "profile", then takes the root itself. A key that is
    /// present but holds no table gives an empty object instead of the next choice, so the field
    /// checks fail rather than read the wrong level.
    /// </summary>
    private static JsonObject ProfileObject(JsonObject root, string key) =>
        (root[key] is { } named ? ReadTable(named) ?? [] : null)
        ?? (root["profile"] is { } profile ? ReadTable(profile) ?? [] : null)
        ?? root;

    private static double ReadMaxHp(JsonObject body) => ReadDouble(body, "maxHp", ReadDouble(body, "maxHP", -1));

    /// <summary>
    /// Looser than ValidateItemLevels for an empty slot: id 0 with level 3 passes, while id 5 with
    /// level 0 fails.
    /// </summary>
    private static bool TryReadAircraft(JsonObject body, out int id, out int level)
    {
        (id, level) = (ReadInt(body, "aircraftId", -1), ReadInt(body, "aircraftLevel", -1));
        return id >= 0 && level >= 0 && (id == 0 || level >= 1);
    }

    /// <summary>
    /// Gives a loadout only when the six arrays have the right lengths and hold whole numbers.
    /// Whether the levels fit the ids is left to HasValidLevels, so callers can report the two
    /// failures apart.
    /// </summary>
    private static Loadout? ReadLoadout(JsonObject body) =>
        (TryReadIntArray(body, "equipmentItemIds", 8), TryReadIntArray(body, "equipmentLevels", 8),
            TryReadIntArray(body, "skillIds", 3), TryReadIntArray(body, "skillLevels", 3),
            TryReadIntArray(body, "petIds", 3), TryReadIntArray(body, "petLevels", 3)) is
        ({ } equipment, { } equipmentLevels, { } skills, { } skillLevels, { } pets, { } petLevels)
            ? new Loadout(equipment, equipmentLevels, skills, skillLevels, pets, petLevels)
            : null;

    private sealed record Loadout(int[] EquipmentIDs, int[] EquipmentLevels, int[] SkillIDs, int[] SkillLevels, int[] PetIDs, int[] PetLevels)
    {
        public bool HasValidLevels => ValidateItemLevels(EquipmentIDs, EquipmentLevels) && ValidateItemLevels(SkillIDs, SkillLevels)
            && ValidateItemLevels(PetIDs, PetLevels);
    }
}
