namespace Emberway.Game.Lobby.Dungeon;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby.Dungeon;
using static Emberway.Game.Session.Client.ReplyFields;

/// <summary>
/// The logged-in player's copy of the server's dungeon state, filled only from the server's snapshots. A different player
/// id resets it at the next access.
/// </summary>
public static class LobbyDungeonProgress
{
    private const int ShownReceiptLimit = 256;

    private static readonly Dictionary<LobbyDungeonType, LobbyDungeonModeState> Modes = [];
    private static readonly HashSet<string> set_appliedReceipts = [], set_shownReceipts = [];
    private static string? playerID;
    private static double nextResetRealtime = double.MaxValue, nextRefreshAttempt, nextRefreshCheck;

    public static event Action? Changed;

    public static long Revision { get; private set; }
    public static bool HasServerData { get; private set; }
    public static bool SupportsBackgroundEntry { get; private set; }
    public static string LastError { get; private set; } = "";
    public static string ActiveRunToken { get; private set; } = "";

    /// <summary>The last refused snapshot had no table or no dungeons at all, rather than an explicit refusal.</summary>
    public static bool LastReplyMalformed { get; private set; }

    /// <summary>The entry keys of the four dungeon types.</summary>
    public static IEnumerable<int> KeyItemIds =>
        Enumerable.Range(1, DungeonFloors.DungeonCount).Select(type => Get((LobbyDungeonType)type).KeyItemId);

    public static LobbyDungeonModeState Get(LobbyDungeonType type)
    {
        EnsurePlayer();
        if (Modes.TryGetValue(type, out var state)) return state;

        // The login's snapshot comes before the tables; the server's numbers stand in for them until then.
        var stages = LobbyDungeonCatalog.Table is null ? LobbyDungeonCatalog.EmptyStages : LobbyDungeonCatalog.GetStages((int)type);
        var first = stages.Count > 0 ? stages[0].Definition : default;
        int keyItem = first.keyItemId > 0 ? first.keyItemId : DungeonRules.KeyItemOf((int)type);
        return Modes[type] = new LobbyDungeonModeState
        {
            Type = type, MaxLayer = stages.Count, KeyItemId = keyItem, KeyCost = Math.Max(1, first.keyCost),
            KeyCount = GetLocalItemCount(keyItem),
        };
    }

    public static bool HasChallengeableDungeon()
    {
        EnsurePlayer();
        return HasServerData && Modes.Values.Any(mode => mode is { IsUnlocked: true, KeyCost: > 0 } && mode.HasKey);
    }

    public static bool NeedsRefresh
    {
        get
        {
            EnsurePlayer();
            return !HasServerData || Clock.RealTime >= nextResetRealtime || AwaitsReachedUnlock;
        }
    }

    /// <summary>The hero has cleared the stage that opens a dungeon which the last snapshot still calls locked.</summary>
    public static bool AwaitsReachedUnlock
    {
        get
        {
            EnsurePlayer();
            if (LobbyIdleBattleController.me.OrNull() is not { } battle) return false;
            var reached = new Rules.Lobby.MainlineNode(battle.HighestCompletedChapter, battle.HighestCompletedStage);
            return Modes.Values.Any(mode => !mode.IsUnlocked && mode.UnlockChapter > 0
                && reached.HasReached(new(mode.UnlockChapter, mode.UnlockStage)));
        }
    }

    /// <summary>
    /// Keys that came from elsewhere, such as a paid pack, are not in the last snapshot: when any of these items is a key,
    /// the state counts as stale, so that the next look asks the server for the keys that it holds now.
    /// </summary>
    public static void ReadAgainIfKeys(IEnumerable<int> itemIds)
    {
        var keys = KeyItemIds.ToHashSet();
        if (itemIds.Any(keys.Contains)) ReadAgain();
    }

    /// <summary>Counts the state as stale, so that the next look asks the server for it.</summary>
    public static void ReadAgain() => (nextResetRealtime, nextRefreshAttempt, nextRefreshCheck) = (0, 0, 0);

    /// <summary>Asks for the state when it is missing or stale; call it every frame while a dungeon view is shown.</summary>
    public static void RefreshIfNeeded()
    {
        EnsurePlayer();
        double now = Clock.RealTime;
        if (now < nextRefreshCheck) return;
        nextRefreshCheck = now + 1;
        if (now < nextRefreshAttempt || PlayFabManager.me.OrNull() is not { } client || PlayFabManager.playfabID == "") return;

        // Requests that an earlier run left in the journal have no worker until something starts one.
        if (client.IsLobbyDungeonRequestInFlight) client.StartDungeonWorker();
        if (client.IsLobbyDungeonRequestInFlight || client.IsLobbyDungeonDataReady) return;

        nextRefreshAttempt = now + 10;
        client.Server_GetLobbyDungeonData(null);
    }

    /// <param name="requestedAt">The real time at which the login's request left.</param>
    public static void ApplyLoginSnapshot(JsonNode? raw, double requestedAt)
    {
        EnsurePlayer();
        var table = ToTable(raw);
        foreach (var id in table.Get("settledReceiptIds").ToArrayNode() ?? [])
            if (id is not null) set_appliedReceipts.Add(id.Text());
        ApplyServerData(table, showGrantedRewards: false, null, requestedAt: requestedAt);
    }

    /// <summary>Applies one snapshot. An older revision is taken as a success and changes nothing.</summary>
    /// <param name="onRewards">Gets the rewards of a receipt seen for the first time, in place of the reward popup.</param>
    /// <param name="b_takeKeys">False leaves the keys as the game holds them: a read overtaken by a later count of them.</param>
    /// <param name="requestedAt">
    /// The real time at which its request left, if known. The server answered after it, so the reset is due no later than
    /// that much after it, even when the reply lay unread for long, as while the game was minimised.
    /// </param>
    public static bool ApplyServerData(JsonNode? raw, bool showGrantedRewards, Action<IReadOnlyList<LobbyDungeonReward>>? onRewards,
        bool b_takeKeys = true, double? requestedAt = null)
    {
        EnsurePlayer();
        var table = ToTable(raw);
        LastReplyMalformed = table is null || table.Count == 0;
        if (table is null || table.Count == 0) return Refuse(LG.St("L_loc_dungeon_empty"));
        // A refusal always says something: a blank reason would pass for no error at all, so that a sweep failed silently
        // and a refused begin counted as accepted.
        if (table.Has("success") && !table["success"].ToBool())
        {
            string reason = ReadString(table, "error", "");
            return Refuse(string.IsNullOrWhiteSpace(reason) ? LG.St("L_loc_dungeon_failed") : reason);
        }

        LastError = ReadString(table, "error", "");
        if (table["dungeons"].ToArrayNode() is not { } dungeons)
        {
            LastReplyMalformed = true;
            return Refuse(LG.St("L_loc_dungeon_empty"));
        }

        long revision = table["revision"].ToLong();
        if (revision < Revision) return true;
        Revision = revision;
        SupportsBackgroundEntry = table["rewardDeltaProtocol"].ToInt() > 0;
        if (table["serverNow"].TryLong(out long serverNow) && table["nextResetAt"].TryLong(out long resetAt))
            nextResetRealtime = Math.Min(Clock.RealTime, requestedAt ?? Clock.RealTime) + Math.Max(0, resetAt - serverNow);
        if (table.ContainsKey("runToken")) ActiveRunToken = table["runToken"].Text();
        if (table["runClosed"].ToBool()) ActiveRunToken = "";

        foreach (var dungeon in dungeons) ApplyMode(dungeon, b_takeKeys);
        ApplyBalances(table, b_takeKeys);
        ApplyReceipt(table, showGrantedRewards, onRewards);

        // Keys left out leave them unread: the figure that overtook this reply may be the older one, such as yesterday's
        // count against the day's top-up, so the next look asks again rather than waiting for the next reset.
        if (!b_takeKeys) ReadAgain();

        HasServerData = true;
        Changed?.Invoke();
        return true;
    }

    public static int GetLocalItemCount(int itemId) => SaveManager.me.OrNull()?.GetLocalItemCount(itemId) ?? 0;

    /// <summary>Moves the local count of an item to the server's.</summary>
    public static void SyncLocalItem(int itemId, int serverCount)
    {
        if (SaveManager.me.OrNull() is not { } save || itemId <= 0) return;
        int difference = serverCount - save.GetLocalItemCount(itemId);
        if (difference > 0) save.SetItemToLocalNoTip(itemId, difference, add: true);
        else if (difference < 0) save.SetItemToLocalNoTip(itemId, -difference, add: false, b_recordSkillTrainingProgress: false);
    }

    public static void EnsurePlayer()
    {
        if (playerID == PlayFabManager.playfabID) return;
        Clear();
        playerID = PlayFabManager.playfabID;
    }

    [StartupHook]
    public static void Reset()
    {
        Clear();
        playerID = null;
        Changed = null;
    }

    private static void Clear()
    {
        Modes.Clear();
        set_appliedReceipts.Clear();
        set_shownReceipts.Clear();
        (SupportsBackgroundEntry, HasServerData, LastReplyMalformed, Revision) = (false, false, false, 0);
        (ActiveRunToken, LastError) = ("", "");
        (nextRefreshAttempt, nextRefreshCheck, nextResetRealtime) = (0, 0, double.MaxValue);
    }

    private static bool Refuse(string error)
    {
        LastError = error;
        return false;
    }

    private static void ApplyMode(JsonNode? node, bool b_takeKeys)
    {
        var dungeon = ToTable(node);
        int type = dungeon?["type"].ToInt() ?? 0;
        if (dungeon is null || !DungeonRules.IsValidType(type)) return;

        var mode = Get((LobbyDungeonType)type);
        // A count that does not read is as good as none: the floors are the tables' own, not none at all.
        mode.MaxLayer = dungeon["maxLayer"].TryInt(out int maxLayer) ? maxLayer : LobbyDungeonCatalog.GetStages(type).Count;
        mode.HighestCleared = mode.MaxLayer <= 0 ? 0 : Math.Clamp(dungeon["highestCleared"].ToInt(), 0, mode.MaxLayer);
        mode.KeyItemId = dungeon["keyItemId"].ToInt(mode.KeyItemId);
        mode.KeyCost = Math.Max(1, dungeon["keyCost"].ToInt(mode.KeyCost));
        mode.KeyCount = b_takeKeys ? Math.Max(0, dungeon["keyCount"].ToInt(mode.KeyCount)) : GetLocalItemCount(mode.KeyItemId);
        mode.IsUnlocked = dungeon["unlocked"].ToBool();
        (mode.UnlockChapter, mode.UnlockStage) = (dungeon["unlockChapter"].ToInt(), dungeon["unlockStage"].ToInt());
    }

    /// <summary>With receipts in use, only the keys' balances are the server's word; rewards come through the receipts.</summary>
    private static void ApplyBalances(JsonObject table, bool b_takeKeys)
    {
        if (!table["inventoryChanged"].ToBool() || table["itemBalances"].ToArrayNode() is not { } balances) return;
        foreach (var balance in balances)
        {
            int item = balance.Get("itemId").ToInt(), count = balance.Get("count").ToInt();
            bool isKey = Modes.Values.Any(mode => mode.KeyItemId == item);
            if (item > 0 && (isKey ? b_takeKeys : !SupportsBackgroundEntry)) SyncLocalItem(item, Math.Max(0, count));
        }
    }

    private static void ApplyReceipt(JsonObject table, bool showGrantedRewards, Action<IReadOnlyList<LobbyDungeonReward>>? onRewards)
    {
        string receipt = ReadString(table, "receiptId", "");
        bool applyLocally = SupportsBackgroundEntry && receipt != "" && set_appliedReceipts.Add(receipt);
        bool isNew = receipt != "" && set_shownReceipts.Add(receipt);
        if (set_shownReceipts.Count > ShownReceiptLimit)
        {
            set_shownReceipts.Clear();
            set_shownReceipts.Add(receipt);
        }
        if (!isNew || table["grantedRewards"].ToArrayNode() is not { } granted) return;

        List<LobbyDungeonReward> rewards = [];
        foreach (var node in granted)
        {
            var reward = new LobbyDungeonReward(node.Get("itemId").ToInt(), node.Get("count").ToInt());
            if (reward.ItemId < 1 || reward.Count < 1) continue;
            rewards.Add(reward);
            if (applyLocally) SaveManager.me.OrNull()?.AddServerGrant(reward.ItemId, reward.Count);
        }
        if (onRewards is not null) onRewards(rewards);
        else if (showGrantedRewards && rewards.Count > 0) LobbyManager.me.OrNull()?.CallItemShow([.. rewards.Select(r => r.ToString())], "", null);
    }

    private static JsonObject? ToTable(JsonNode? raw) => raw is null ? null
        : raw.ToTable() ?? (raw.Text() is { Length: > 0 } ? PlayFabManager.jsonStringToHashtable(raw) : null);
}
