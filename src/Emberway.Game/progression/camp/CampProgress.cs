namespace Emberway.Game.Progression.Camp;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Progression.Camp;
using static Emberway.Game.Session.Client.ReplyFields;

/// <summary>The camp as the server last described it: its rooms, the account's gold and the bonus totals.</summary>
public static class CampProgress
{
    private static readonly Dictionary<string, CampRoomState> RoomsInternal = [];

    public static event Action? Changed;

    public static IReadOnlyDictionary<string, CampRoomState> Rooms => RoomsInternal;

    public static CampMerchantState Merchant { get; private set; } = new();

    public static bool HasServerData { get; private set; }

    public static string LastError { get; private set; } = "";

    public static int Gold { get; private set; }

    public static int HostageResource { get; private set; }

    public static int UniqueHostageCount { get; private set; }

    public static int TotalRescues { get; private set; }

    public static float AttackFlat { get; private set; }

    public static float HpFlat { get; private set; }

    public static float DefenseFlat { get; private set; }

    public static float GoldPercent { get; private set; }

    public static float ShardPercent { get; private set; }

    public static float CritPercent { get; private set; }

    public static float CritDamagePercent { get; private set; }

    public static bool HasUpgradeableRoom => RoomsInternal.Values.Any(room => room.CanUpgrade);

    /// <summary>The gold that the player sees, which the rooms' prices are judged against; the camp's own figure without a game.</summary>
    public static int PlayerGold => SaveManager.me.OrNull()?.GetLocalItemCount(ItemIds.Gold) ?? Gold;

    public static CampRoomState? GetRoom(string? roomId) =>
        string.IsNullOrEmpty(roomId) ? null : RoomsInternal.GetValueOrDefault(roomId);

    /// <summary>The last reply applied brought the local gold to the server's.</summary>
    public static bool GoldTaken { get; private set; }

    /// <param name="b_syncGold">Brings the local gold to the reply's. Leave it off when the figure may be stale.</param>
    public static bool ApplyServerData(JsonNode? raw, bool b_syncGold = true)
    {
        var table = raw is null ? null : raw as JsonObject ?? PlayFabManager.jsonStringToHashtable(raw);
        if (table is not { Count: > 0 })
        {
            LastError = "营地数据为空";
            return false;
        }

        // A refusal that carries the camp, as one for want of gold that another device spent does, still sets it: the rooms
        // and the gold are the server's, and the refusal alone would leave the game offering an upgrade it cannot pay for.
        bool refused = table.ContainsKey("success") && !ReadBool(table, "success", false);
        if (refused && !table.ContainsKey("rooms"))
        {
            LastError = table["error"] is { } error ? error.Text() : "营地请求失败";
            return false;
        }

        if (table["camp"] is JsonObject { Count: > 0 } camp) table = camp;
        var save = SaveManager.me.OrNull();
        LastError = ReadString(table, "error", "");
        Gold = ReadInt(table, "gold", save?.GetLocalItemCount(ItemIds.Gold) ?? 0);
        HostageResource = ReadInt(table, "hostageResource", 0);
        UniqueHostageCount = ReadInt(table, "uniqueHostageCount", 0);
        TotalRescues = ReadInt(table, "totalRescues", 0);
        var totals = table["totals"] as JsonObject;
        AttackFlat = ReadFloat(totals, "attackFlat", 0);
        HpFlat = ReadFloat(totals, "hpFlat", 0);
        DefenseFlat = ReadFloat(totals, "defenseFlat", 0);
        GoldPercent = ReadFloat(totals, "goldPercent", 0);
        ShardPercent = ReadFloat(totals, "shardPercent", 0);
        CritPercent = ReadFloat(totals, "critPercent", 0);
        CritDamagePercent = ReadFloat(totals, "critDamagePercent", 0);

        RoomsInternal.Clear();
        foreach (var room in table["rooms"].Items().OfType<JsonObject>().Select(ReadRoom))
            if (room.Id != "") RoomsInternal[room.Id] = room;
        Merchant = new CampMerchantState();
        HasServerData = true;
        GoldTaken = b_syncGold && table.ContainsKey("gold") && SyncLocalGold(Gold);
        Changed?.Invoke();
        if (refused && LastError == "") LastError = "营地请求失败";
        return !refused;
    }

    /// <summary>
    /// Brings the local gold to the server's, with what the server has yet to hear of: the queued coins and the rewards
    /// previewed but not yet confirmed stay in the balance.
    /// </summary>
    /// <returns>False when the gold was left as it was, since another change of it is still on its way.</returns>
    private static bool SyncLocalGold(int serverGold) =>
        SaveManager.me.OrNull() is { } save && save.TryApplyServerItemCount(ItemIds.Gold, serverGold, b_includeQueuedChanges: true);

    private static CampRoomState ReadRoom(JsonObject room) => new()
    {
        Id = ReadString(room, "id", ""), DisplayName = ReadString(room, "name", ""), Level = ReadInt(room, "level", 0),
        TotalUpgrades = ReadInt(room, "totalUpgrades", 0), MaxLevel = ReadInt(room, "maxLevel", 100),
        UnlockChapter = ReadInt(room, "unlockChapter", 0), Unlocked = ReadBool(room, "unlocked", false),
        CostMultiplier = ReadFloat(room, "costMultiplier", 1), NextCurrency = ReadString(room, "nextCurrency", ""),
        NextCost = ReadInt(room, "nextCost", 0), ReplyCanUpgrade = ReadBool(room, "canUpgrade", false),
        IsMaxLevel = ReadBool(room, "isMaxLevel", false), PeopleDisplay = ReadInt(room, "peopleDisplay", 0),
        BonusDescription = ReadString(room, "bonusDescription", ""), NextBonusDescription = ReadString(room, "nextBonusDescription", ""),
    };

    [StartupHook]
    private static void ResetStatics()
    {
        RoomsInternal.Clear();
        (Merchant, HasServerData, LastError, Changed, GoldTaken) = (new CampMerchantState(), false, "", null, false);
        (Gold, HostageResource, UniqueHostageCount, TotalRescues) = (0, 0, 0, 0);
        (AttackFlat, HpFlat, DefenseFlat, GoldPercent, ShardPercent, CritPercent, CritDamagePercent) = (0, 0, 0, 0, 0, 0, 0);
    }
}

public sealed class CampRoomState
{
    public string Id = "", DisplayName = "";
    public int Level, TotalUpgrades, MaxLevel = 100, UnlockChapter;
    public bool Unlocked;
    public float CostMultiplier = 1;
    public string NextCurrency = "";
    public int NextCost;
    public bool IsMaxLevel;

    /// <summary>Whether the server could pay for the next level when it answered.</summary>
    public bool ReplyCanUpgrade;

    /// <summary>A level paid with the camp's manpower; any other currency, or none named, is gold.</summary>
    public bool PaysWithManpower => NextCurrency == CampRules.Manpower;

    /// <summary>
    /// Whether the gold pays for the next level now. The camp is read once a lobby, so the reply's own figure would leave out
    /// all the gold earned since: the rooms, their marks and the lobby's red point look at the player's gold instead. The
    /// manpower has no balance in the game, so a level paid with it is the server's word.
    /// </summary>
    public bool CanUpgrade => SaveManager.me.OrNull() is { } save && !PaysWithManpower
        ? Unlocked && !IsMaxLevel && save.GetLocalItemCount(ItemIds.Gold) >= NextCost
        : ReplyCanUpgrade;
    public int PeopleDisplay;
    public string BonusDescription = "", NextBonusDescription = "";
}

/// <summary>The camp's merchant, which no reply fills: it never has a reward to claim.</summary>
public sealed class CampMerchantState
{
    public bool CanClaim;
    public float RemainingSeconds;
    public int RewardIndex, RewardItemId, RewardCount;
    public string RewardText = "";
}
