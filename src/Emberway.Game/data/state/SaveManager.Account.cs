namespace Emberway.Game.Data.State;

// What the login reply and the store snapshot say of the account, kept for the features that show it.
public sealed partial class SaveManager
{
    public int _mainRoleLevel { get; set; }
    public Dictionary<int, int> dic_MainRoleType_Level { get; set; } = [];

    /// <summary>The hero's levels as the server last accepted them; the way from there to the levels above is paid here only.</summary>
    public Dictionary<int, int> dic_MainRoleType_ConfirmedLevel { get; set; } = [];

    /// <summary>The server's named counters and time stamps, such as "dayADgetOverCount".</summary>
    public Dictionary<string, string> dic_saveTime_data { get; set; } = [];

    /// <summary>Heaped summon diamonds, then the counts of normal, high and device ads.</summary>
    public List<int> list_GachaPointDetail { get; set; } = [];

    public JsonObject? autoIncomeData { get; set; }

    // Rewards already claimed.
    public List<int> overStageRewardList { get; set; } = [];
    public List<int> overOpenBoxRewardList { get; set; } = [];
    public List<int> overUseMoneyRewardList { get; set; } = [];
    public List<int> overUseDiamondRewardList { get; set; } = [];
    public Dictionary<string, int> dic_dayLevelReward_Status { get; set; } = [];
    public Dictionary<int, Dictionary<string, string>> dic_dailyLine_Status { get; set; } = [];

    // The pass.
    public int PassRewardSchemaVersion { get; set; }
    public Dictionary<int, JsonArray> overPassCountRewardList { get; set; } = [];
    public bool b_passNormalActive { get; set; }
    public bool b_passHighActive { get; set; }

    // The store.
    public bool storeDataGetOver { get; set; }
    public string saveRandomStoreLastTime { get; set; } = "";
    public Dictionary<int, float> list_RandomStoreLines { get; set; } = [];
    public Dictionary<int, int> dic_DiaLimitStoreLine_Remain { get; set; } = [];
    public Dictionary<int, int> dic_SeasonLimitStoreLine_Remain { get; set; } = [];
    public Dictionary<string, Dictionary<int, int>> dic_GiftPackLimitStoreLine_Remain { get; set; } = [];
    public JsonArray ArrDataPack { get; set; } = [];
    public JsonArray ArrDataStoreGiftPack { get; set; } = [];
    public JsonArray ArrDataStoreVIPCard { get; set; } = [];
    public JsonObject? has_vipCardData { get; set; }
    public JsonObject? hasSpecialHoliday { get; set; }
    public JsonObject? has_exchangeRate { get; set; }

    // Mail, by news key.
    public Dictionary<string, JsonObject> dic_newsKey_mailHas { get; set; } = [];
    public Dictionary<string, int> dic_newsKey_status { get; set; } = [];

    // Tips waiting to be shown.
    public Dictionary<string, int> dic_tipBillboards_guideID { get; set; } = [];
    public List<string> list_tipInUpBillboards { get; set; } = [];
}
