/*
 * Moves the parts of the login reply, already split up by the caller, into the dictionaries, lists
 * and fields of SaveManager. Each Apply method handles one record and writes straight into the
 * save, so a malformed entry that throws leaves the entries before it applied. Numbers go through
 * Int, which throws on anything that is not a whole number, while Copy carries optional texts over
 * and skips absent ones. Item ids are the lenient case: ItemId logs a bad one and the caller drops
 * it.
 */
using System.Globalization;

namespace Emberway.Game.Session.Client;

using Emberway.Core.Json;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression.SignIn;

/// <summary>
/// Copies the records of the login reply into the game state. An absent record changes nothing; one of the wrong shape
/// throws a <see cref="FormatException"/>.
/// </summary>
internal static class LoginRecords
{
    /// <summary>
    /// The order is the order of list_GachaPointDetail, which is read by position: the first key
    /// fills index 0, the last index 3. Moving a name moves its count.
    /// </summary>
    private static readonly string[] GachaKeys = ["_heapGachaDiamond", "_normal_ADcount", "_high_ADcount", "_device_ADcount"];

    public static void ApplyDailyPackage(JsonNode? record, SaveManager save)
    {
        JsonObject? dailyPackage = record.ToTable();
        // The key is a string that becomes a JsonNode on its way into Int, so a line name that is
        // not a whole number throws. Each line's status dictionary is replaced whole, not merged
        // with the one before.
        foreach (var (line, package) in dailyPackage.Get("package").ToTable().Entries())
            save.dic_dailyLine_Status[Int(line)] = ReadPackage(package.ToTable());
        foreach (var (key, value) in dailyPackage.Get("saveTime").ToTable().Entries())
            ApplySaveTime(key, value, save);
    }

    public static void ApplyClaimedRewards(JsonObject? record, SaveManager save)
    {
        // These two resets come before the record is looked at, so they also take effect when it
        // is null.
        save.PassRewardSchemaVersion = 0;
        save.overPassCountRewardList.Clear();
        // The array is cloned so that the save holds its own copy, apart from the reply's tree.
        foreach (var (key, claimed) in record.Get("overPassCountReward").ToTable().Entries())
            save.overPassCountRewardList[Int(key)] = Json.Clone(claimed.ToArrayNode() ?? []);

        // This list and the three below are added to, not cleared first as the table above is, so
        // what they already hold stays in front.
        save.overStageRewardList.AddRange(Ints(record.Get("overLevelStage")));
        save.overOpenBoxRewardList.AddRange(Ints(record.Get("overOpenBoxReward")));
        save.overUseMoneyRewardList.AddRange(Ints(record.Get("overUseMoneyReward")));
        save.overUseDiamondRewardList.AddRange(Ints(record.Get("overUseDiamondReward")));
    }

    public static void ApplyLevelStars(JsonArray? levels, SaveManager save)
    {
        if (levels is null)
            return;

        foreach (JsonObject? level in levels.Select(JsonTree.ToTable))
            save.dic_levelOpen[level.Get("levelInfo").Text()] = Int(level.Get("starInfo"));
        // Worked out once the stars are stored. An empty array still gets here; only a null one
        // leaves the selected line as it was.
        save._xunhuanSelectBattleLine = save.GetNextLayer(SaveManager._xunhuanTypeMinus);
    }

    /// <summary>
    /// Entries are applied in the order they arrive. An unknown key throws, which keeps the earlier
    /// entries but never reaches BeginLoginCount; a record without entries does reach it.
    /// </summary>
    public static void ApplyTasks(JsonObject? record, SaveManager save, bool continuedSession)
    {
        foreach (var (key, value) in record.Entries())
        {
            switch (key)
            {
                case "dailyRewardOverID":
                    // ItemId gives null for a bad id and OfType drops the nulls, so one bad id
                    // costs only itself.
                    save.dic_taskDailyListRewardGetOveID.AddRange(value.ToArrayNode().Items().Select(ItemId).OfType<int>());
                    break;
                case "daily":
                    ApplyTaskLines(value, save.dic_taskDailyLine_overCount, save.dic_TaskOverSave_Daily);
                    break;
                case "week":
                    ApplyTaskLines(value, save.dic_taskWeekLine_overCount, save.dic_TaskOverSave_Week);
                    break;
                case "dayNumber":
                    save.taskDayNumber = Int(value);
                    break;
                case "weekNumber":
                    save.taskWeekNumber = Int(value);
                    break;
                default:
                    throw new FormatException($"The task record has an unknown key \"{key}\".");
            }
        }
        save.BeginLoginCount(continuedSession);
    }

    public static void ApplyItems(JsonArray? items, SaveManager save)
    {
        foreach (JsonObject? item in items.Items().Select(JsonTree.ToTable))
        {
            // A bad id leaves the count already held for any item untouched and goes on to the
            // next.
            if (ItemId(item.Get("item")) is not { } id)
                continue;

            // Only the exact text "NaN" is forgiven, as a count of 0 with a log entry. Other text
            // that is no whole number throws in Int.
            bool broken = item.Get("count").Text() == "NaN";
            if (broken)
                Log.Error($"服务器中道具{id}的count是NaN");
            save.dic_haveItems[id] = broken ? 0 : Int(item.Get("count"));
        }
    }

    public static void ApplyRoleLevels(JsonObject? types, SaveManager save)
    {
        if (types is null)
            return;

        save.dic_MainRoleType_Level = types.ToDictionary(type => Int(type.Key), type => Int(type.Value.ToTable().Get("level")));
        // A separate dictionary, so that a later change to the current levels does not alter the
        // confirmed ones.
        save.dic_MainRoleType_ConfirmedLevel = new(save.dic_MainRoleType_Level);
        // The main level is the sum over the role types: levels 3, 5 and 2 give 10.
        save._mainRoleLevel = save.dic_MainRoleType_Level.Values.Sum();
    }

    public static void ApplyCounters(JsonObject? record, Dictionary<string, int> counters)
    {
        foreach (var (key, count) in record.Entries())
            counters[key] = Int(count);
    }

    public static void ApplyServerTime(JsonObject? record, SaveManager save)
    {
        if (record is null)
            return;

        // Must come first: the difference in minutes below and the sign-in note at the end both
        // read serverNowTime.
        save.serverNowTime = save.JSTimeFixToCsharpTime(record["nowTime"].Text());
        save.jetLagMinutes = save.GetTowDateDifferMinutes(save.GetLocalNowTime(), save.serverNowTime);
        save.serverWeek = Int(record["nowWeek"]);
        UI_Out7DayManager.NoteLogin(save.serverNowTime);
    }

    /// <summary>
    /// Flattens one package into texts under fixed keys. Days 1 to 7 and "canGet" get a key only if
    /// the reply has them, so a reader must expect gaps; "count" and the opening day must be whole
    /// numbers.
    /// </summary>
    private static Dictionary<string, string> ReadPackage(JsonObject? package)
    {
        JsonObject? data = package.Get("data").ToTable();
        Dictionary<string, string> status = [];
        for (int day = 1; day <= 7; day++)
            Copy(data.Get($"day{day}_itemLine"), status, $"day{day}_itemLine");
        status["name"] = LG.St(data.Get("name").Text());
        status["count"] = $"{Int(package.Get("count"))}";
        Copy(package.Get("canGet"), status, "canGet");
        if (package.Get("openDay") is { } openDay) status[UI_Out7DayManager.OpenDayKey] = $"{Int(openDay)}";
        return status;
    }

    /// <summary>
    /// Renames the server's nested save times to the flat keys of dic_saveTime_data. Unlike in
    /// ApplyTasks, an unknown key is ignored, and an absent value keeps the text already stored.
    /// </summary>
    private static void ApplySaveTime(string key, JsonNode? value, SaveManager save)
    {
        Dictionary<string, string> times = save.dic_saveTime_data;
        JsonObject? table = value.ToTable();
        switch (key)
        {
            case "Q1TimeTalentBox":
                Copy(table.Get("lastTime"), times, "normalTalentBox_LastTime");
                Copy(table.Get("freeCount"), times, "freeCount");
                break;
            case "Q3TimeTalentBox":
                Copy(table.Get("lastTime"), times, "goodTalentBox_LastTime");
                break;
            // Takes any key that contains "ADBox" and did not match a case above. The stored key
            // is the server's own plus the suffix, so several boxes can sit side by side.
            case var _ when key.Contains("ADBox"):
                Copy(table.Get("_noCDCountRemain"), times, key + SaveManager.DailyBoxCountSuffix);
                break;
            case "gacha":
                save.list_GachaPointDetail.Clear();
                save.list_GachaPointDetail.AddRange(GachaKeys.Select(name => Int(table.Get(name))));
                break;
            case "ADBuildRemain":
                Copy(table.Get("0"), times, "BuildLine0_remainADCount");
                Copy(table.Get("1"), times, "BuildLine1_remainADCount");
                break;
            // Only the presence of "rankRewards" counts, not its value. Without it no case matches
            // and the stored entry stays as it is.
            case "Rank" when table.Has("rankRewards"):
                times["rankRewards"] = "TRUE";
                break;
            // The condition at the end belongs to the second label only. The keys of this first
            // label are copied even when their text is empty; those of the second are skipped
            // then, which keeps the earlier value.
            case "dayADgetOverCount" or "storeRefreshCount_AD" or "storeRefreshCount_Diamond" or "WebGL_dayAddZhuoMianGetOver"
                or "WebGL_dayAddCheBianGetOver" or "Mode_ChallengeDayRemainCount":
            case "loginDayCN" or "firstLoginCNDayStamp" or "lastLoginCNDayStamp" or "lastLoginCNDayZero"
                or "saoDang_xunhuan_remain"
                or "tiliRecoverAnchorMs" or "tiliRecoverRemainSec" or "tiliRecoverIntervalSec" when value.Text() != "":
                Copy(value, times, key);
                break;
        }
    }

    private static void ApplyTaskLines(JsonNode? lines, Dictionary<int, int> progress, Dictionary<int, bool> claimed)
    {
        foreach (var (line, value) in lines.ToTable().Entries())
        {
            JsonObject? task = value.ToTable();
            progress[Int(line)] = Int(task.Get("overCount"));
            // TryAdd keeps a claim state that the save already has, so the server's status fills
            // only lines without one. The progress above is overwritten each time.
            if (task.Get("status") is { } status)
                claimed.TryAdd(Int(line), status.Text() == "1");
        }
    }

    /// <summary>
    /// Ids must fit a byte: "255" is accepted, while "256" or "1a" is logged and gives null.
    /// </summary>
    private static int? ItemId(JsonNode? value)
    {
        if (byte.TryParse(value.Text(), CultureInfo.InvariantCulture, out byte id))
            return id;

        Log.Error($"{value.Text()}此itemID包含特殊字符");
        return null;
    }

    private static void Copy(JsonNode? value, Dictionary<string, string> into, string key)
    {
        if (value is not null)
            into[key] = value.Text();
    }

    private static IEnumerable<int> Ints(JsonNode? list) => list.ToArrayNode().Items().Select(Int);

    /// <summary>
    /// The one place where a number is demanded. The exception carries the offending text, so the
    /// failing value can be found in the log of whoever catches it.
    /// </summary>
    private static int Int(JsonNode? value) =>
        value.TryInt(out int number) ? number : throw new FormatException($"\"{value.Text()}\" is not a whole number.");
}
