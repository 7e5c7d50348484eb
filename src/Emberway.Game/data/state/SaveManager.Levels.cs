namespace Emberway.Game.Data.State;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

// The level being played, the tickets of the stage modes, and the progress through the layers of the loop mode.
public sealed partial class SaveManager
{
    /// <summary>The level id of the loop mode's layer 0.</summary>
    public const int _xunhuanTypeMinus = 40000;

    private const int LayersPerMode = 10000;
    private const int ClearedProgress = 100;
    private const string SweepsLeftKey = "saoDang_xunhuan_remain";

    /// <summary>The progress by "difficulty|level id"; 100 or more is cleared.</summary>
    public Dictionary<string, int> dic_levelOpen { get; set; } = [];

    /// <summary>The loop layer that the player continues with.</summary>
    public int _xunhuanSelectBattleLine { get; set; } = -1;

    public string level_nowLevelID { get; set; } = "";
    public string level_lastLevelID { get; set; } = "";
    public bool level_lastLevelIsFail { get; set; }
    public bool level_nowIsfirstLevel { get; set; }
    public int level_difficult { get; set; }
    public LevelDataClass level_nowLevelData { get; set; }
    public LevelMode level_mode { get; set; }
    public string level_assetBundleName { get; set; } = "";
    public object? level_serverBackLevelItemArr { get; set; }

    /// <summary>Whether a stage of the mode may start. If so its ticket is taken; if not the player is told why.</summary>
    public bool CheckTicketAndUse(LevelMode levelMode)
    {
        if (levelMode == LevelMode.Challenge)
        {
            Prompts.Retired();
            return false;
        }

        if (B_NotNeedTicekt(levelMode)) return true;
        if (!B_TicktEnough(levelMode)) return false;
        UseTicket(levelMode);
        return true;
    }

    /// <summary>Whether the player can pay the mode's ticket. If not, stamina is offered for sale.</summary>
    public bool B_TicktEnough(LevelMode levelMode)
    {
        var (itemID, count) = NeedTicketID_Count(levelMode);
        if (GetLocalItemCount(itemID) >= count) return true;
        LobbyManager.me.OrNull()?.CallBuyTiLi();
        Prompts.Term("L_tip_notili");
        return false;
    }

    public void UseTicket(LevelMode levelMode)
    {
        var (itemID, count) = NeedTicketID_Count(levelMode);
        if (itemID <= 0) return;
        SetItemToLocal(itemID, count, add: false);
        PlayFabManager.me.OrNull()?.Server_CheckTicket(levelMode, 0);
    }

    public static (int ItemID, int Count) NeedTicketID_Count(LevelMode levelMode) =>
        levelMode == LevelMode.XunHuan ? (ItemIds.Stamina, Balances.LoopTicketCost) : (0, 0);

    public static bool B_NotNeedTicekt(LevelMode levelMode) => levelMode is LevelMode.Season or LevelMode.BossFight;

    /// <summary>The number by which the backend knows a mode.</summary>
    public static int _ModeID(LevelMode levelMode) => levelMode switch
    {
        LevelMode.ChongTu => 1,
        LevelMode.PaTa => 2,
        LevelMode.Challenge => 3,
        _ => 0,
    };

    /// <summary>The highest cleared loop layer of a difficulty, or -1.</summary>
    public int GetNowXHMyMaxLayer(int difficult) => FirstUnclearedLayer(difficult, _xunhuanTypeMinus) - 1;

    /// <summary>The layer to continue with at difficulty 1, of the levels numbered from <paramref name="minusType"/>.</summary>
    public int GetNextLayer(int minusType) => FirstUnclearedLayer(1, minusType);

    /// <summary>The tier of the chosen loop layer: one for each of the first twenty layers, then one for every five.</summary>
    public int _GetLevelLayer()
    {
        int layer = _xunhuanSelectBattleLine;
        return layer < 20 ? layer + 1 : 20 + Maths.CeilToInt((layer - 19) / 5f);
    }

    /// <summary>Records how far a level was played. Progress never goes down.</summary>
    public void SaveLocalLevelData(string levelID, float wave)
    {
        if (wave > 0) dic_levelOpen[levelID] = Math.Max(dic_levelOpen.GetValueOrDefault(levelID), (int)(wave * ClearedProgress));
    }

    /// <summary>The rewards that a stage names: "0" is none, and so is a text that a stage made in code leaves unset.</summary>
    public List<string> GetLevelItemsData(LevelDataClass levelData) =>
        [.. new[] { levelData.item1, levelData.item2, levelData.item3, levelData.item4, levelData.item5 }
            .Where(item => !string.IsNullOrEmpty(item) && item != "0")];

    /// <summary>Takes the reply of a sweep of a loop level: grants and shows its loot, and uses up one sweep.</summary>
    public void SaoDang_SaveLevelXunHuan(JsonNode? obj)
    {
        if (obj is null || obj.Text() == "0") return;
        var reply = obj.ToTable();
        JsonArray items = [], chips = [];
        foreach (var loot in reply.Get("autoItems").Items())
            if (loot.Get("item").TryInt(out int itemID) && loot.Get("count").ToInt() is > 0 and var count)
                items.Add($"{itemID}|{count}");
        foreach (var (key, count) in reply.Get("autoChips").Entries())
            if (int.TryParse(key, out int chipID)) chips.Add($"{chipID}|{count.ToInt()}");
        CreatHeroShowMoreAndAddLocalData(new JsonObject { ["role"] = chips, ["item"] = items });

        int sweepsLeft = int.TryParse(dic_saveTime_data.GetValueOrDefault(SweepsLeftKey), out int left) ? left : 0;
        dic_saveTime_data[SweepsLeftKey] = $"{Math.Max(sweepsLeft - 1, 0)}";
    }

    /// <summary>The highest layer reached, or the one after it if that was cleared.</summary>
    private int FirstUnclearedLayer(int difficulty, int firstLevelID)
    {
        int next = 0;
        foreach (var (key, progress) in dic_levelOpen)
        {
            if (key.Split('|') is not [var first, var second, ..]) continue;
            if (!int.TryParse(first, out int keyDifficulty) || !int.TryParse(second, out int levelID)) continue;
            int layer = levelID - firstLevelID;
            if (keyDifficulty == difficulty && layer is >= 0 and < LayersPerMode)
                next = Math.Max(next, progress >= ClearedProgress ? layer + 1 : layer);
        }

        return next;
    }
}
