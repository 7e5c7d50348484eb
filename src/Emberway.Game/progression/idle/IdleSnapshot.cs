namespace Emberway.Game.Progression.Idle;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Store;
using Emberway.Rules.Data;
using Emberway.Rules.Progression;

/// <summary>Reads a snapshot of the idle income or a claim's reply, with a default for every key that it lacks.</summary>
internal readonly record struct IdleSnapshot(JsonObject? Data)
{
    public static IdleSnapshot Current => new(SaveManager.me.OrNull()?.autoIncomeData);

    public static int AdDailyLimit => IdleIncome.AdDailyLimit(StoreGiftPackCatalog.IsADGame);

    /// <summary>What had accrued when the backend made the snapshot.</summary>
    public int CollectedSeconds => Math.Max(0, Whole("collectedSeconds", 0));

    /// <summary>A cap that is missing, or not above 0, is the default one.</summary>
    public int MaxSeconds => Whole("maxSeconds", 0) is > 0 and var cap ? cap : IdleIncome.DefaultCapSeconds;

    public int AdRewardSeconds => Math.Max(1, Whole("adRewardSeconds", IdleIncome.DefaultAdRewardSeconds));

    public int AdRemainingCount => Math.Clamp(Whole("auto_ADRemainCount", AdDailyLimit), 0, AdDailyLimit);

    public float GoldPerSecond => Rate("goldPerSecond");

    public float HammerPerMinute => Rate("hammerPerMinute");

    /// <summary>The items that a claim's reply has granted, leaving out those of which there are none.</summary>
    public IEnumerable<(int Item, int Count)> Granted => Data.Get("autoItems").Items()
        .Select(entry => (Item: entry.Get("item").ToInt(-1), Count: entry.Get("count").ToInt()))
        .Where(grant => grant is { Item: >= 0, Count: > 0 });

    public int GrantedCount(int itemID) =>
        Balances.Clamp(Granted.Where(grant => grant.Item == itemID).Sum(grant => (long)grant.Count));

    /// <summary>The seconds that have accrued some time after the snapshot.</summary>
    public int SecondsAfter(long elapsedSeconds) => (int)Math.Min(MaxSeconds, CollectedSeconds + Math.Max(0, elapsedSeconds));

    public void ShowRedPoint() => LobbyManager.me.OrNull()?.RedPoint_Out_AutoIncome(CollectedSeconds, MaxSeconds);

    private int Whole(string key, int fallback) =>
        Data.Get(key).TryDouble(out double value) ? (int)Math.Clamp(value, int.MinValue, int.MaxValue) : fallback;

    private float Rate(string key) => Data.Has(key) ? Math.Max(0, Data.Get(key).ToFloat()) : 1;
}
