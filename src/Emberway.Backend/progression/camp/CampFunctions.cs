namespace Emberway.Backend.Progression.Camp;

using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;
using Emberway.Rules.Progression.Camp;

/// <summary>The camp's room levels, by room id.</summary>
[Section("camp")]
public sealed class CampRecord
{
    public SortedDictionary<string, int> levels = [];
    public int totalUpgrades;
}

/// <summary>
/// The camp. Its texts are terms that the game looks up: a room's name, and its bonus as the term and the amount joined
/// by "|". Every reply carries the whole camp and the account's gold.
/// </summary>
internal static class CampFunctions
{
    [CloudFunction("GetCampData", Housekeeping = true)]
    private static object GetCampData(Call call) => Describe(call, error: "");

    /// <summary>A request that names its operation and comes again, repeated on the link, gets its first answer and upgrades nothing.</summary>
    [CloudFunction("UpgradeCampRoom")]
    private static object UpgradeCampRoom(Call call) => call.Args.Text("rc_operationId", "") == ""
        ? Upgrade(call) // older games name no operation
        : call.Once(call.Args.Id("rc_operationId"), () => Upgrade(call), accepted: reply => reply.GetValueOrDefault("success") is true);

    private static Dictionary<string, object?> Upgrade(Call call)
    {
        string id = call.Args.Text("rc_roomId", "");
        var rows = Rooms(call);
        int index = Array.FindIndex(rows, row => row.roomId == id);
        if (index < 0) return Refuse(call, "L_camp_err_room");
        var room = rows[index];
        var camp = call.Section<CampRecord>();
        int level = camp.levels.GetValueOrDefault(id, CampRules.FirstLevel);
        if (!CampRules.IsUnlocked(room, Chapter(call))) return Refuse(call, "L_camp_err_locked");
        if (level >= room.maxLevel) return Refuse(call, "L_camp_err_max");
        long cost = CampRules.NextCost(room, level);
        if (cost > int.MaxValue || !call.Account.Items.TrySpend(ItemIds.Gold, (int)cost)) return Refuse(call, "L_camp_err_gold");

        camp.levels[id] = level + 1;
        camp.totalUpgrades++;
        return Describe(call, error: "");
    }

    [LoginElement(17)]
    private static object Login(Call call) => Describe(call, error: "");

    private static Dictionary<string, object?> Refuse(Call call, string error)
    {
        var reply = Describe(call, error);
        reply["success"] = false;
        return reply;
    }

    /// <summary>What the open rooms give, by bonus: the game adds these to the hero's stats and income.</summary>
    public static Dictionary<string, float> Totals(Call call)
    {
        Dictionary<string, float> totals = new()
        {
            ["attackFlat"] = 0, ["hpFlat"] = 0, ["defenseFlat"] = 0, ["goldPercent"] = 0, ["shardPercent"] = 0,
            ["critPercent"] = 0, ["critDamagePercent"] = 0,
        };
        int chapter = Chapter(call);
        foreach (var room in Rooms(call))
        {
            if (CampRules.IsUnlocked(room, chapter) && totals.ContainsKey(room.bonus ?? ""))
                totals[room.bonus!] += CampRules.Bonus(room, Level(call, room));
        }
        return totals;
    }

    private static int Level(Call call, in CampRoomDataClass room) =>
        Math.Min(call.Section<CampRecord>().levels.GetValueOrDefault(room.roomId, CampRules.FirstLevel), room.maxLevel);

    /// <summary>A server without rooms asks nothing of the mainline's table, which it may not have either.</summary>
    private static int Chapter(Call call) => Rooms(call).Length == 0
        ? 0
        : CampRules.ClearedChapters(MainLevelIndex.Of(call.Tables), MainlinePosition.Completed(call));

    private static CampRoomDataClass[] Rooms(Call call) =>
        call.Tables.Find<CampRoomDataClassObject>(TableNames.CampRoom)?.Table.Rows ?? [];

    private static string Describe(in CampRoomDataClass room, int level) =>
        FormattableString.Invariant($"L_camp_bonus_{room.bonus}|{CampRules.Bonus(room, level):0.##}");

    private static Dictionary<string, object?> Describe(Call call, string error)
    {
        int chapter = Chapter(call), gold = call.Account.Items.Count(ItemIds.Gold);
        var totals = Totals(call);
        List<object> rooms = [];
        foreach (var room in Rooms(call))
        {
            int level = Level(call, room);
            bool unlocked = CampRules.IsUnlocked(room, chapter), max = level >= room.maxLevel;
            long cost = max ? 0 : CampRules.NextCost(room, level);
            rooms.Add(new
            {
                id = room.roomId, name = room.name, level, totalUpgrades = level, room.maxLevel, room.unlockChapter, unlocked,
                costMultiplier = 1, nextCurrency = CampRules.Gold, nextCost = (int)Math.Min(cost, int.MaxValue),
                canUpgrade = unlocked && !max && gold >= cost, isMaxLevel = max, peopleDisplay = Math.Min(level, 5),
                bonusDescription = Describe(room, level),
                nextBonusDescription = max ? "" : Describe(room, level + 1),
            });
        }

        return new Dictionary<string, object?>
        {
            ["success"] = true, ["error"] = error, ["gold"] = gold, ["hostageResource"] = 0, ["uniqueHostageCount"] = 0,
            ["totalRescues"] = call.Section<CampRecord>().totalUpgrades, ["totals"] = totals, ["rooms"] = rooms,
        };
    }
}
