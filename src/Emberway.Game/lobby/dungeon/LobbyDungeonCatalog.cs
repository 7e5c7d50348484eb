namespace Emberway.Game.Lobby.Dungeon;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Assets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby.Dungeon;

/// <summary>
/// The game's face over <see cref="DungeonFloors"/>: the floors of the dungeon list in the game state, validated once per list
/// asset. A failure is not kept, so the next call tries again; each new failure is logged once.
/// </summary>
public static class LobbyDungeonCatalog
{
    private static readonly Dictionary<int, IReadOnlyList<LobbyDungeonStage>> dic_stages = [];
    private static LobbyDungeonStageDataClassObject? cachedMaster;

    public static IReadOnlyList<LobbyDungeonStage> EmptyStages { get; } = [];

    public static string LastError { get; private set; } = "";

    public static LobbyDungeonStageDataClassObject? Table => SaveManager.me.OrNull()?.dataLobbyDungeonStage;

    public static IReadOnlyList<LobbyDungeonStage> GetStages(int dungeonType)
    {
        var table = Table;
        if (table != cachedMaster)
        {
            cachedMaster = table;
            dic_stages.Clear();
        }
        if (dic_stages.TryGetValue(dungeonType, out var cached)) return cached;

        // Without the bundle service the list counts as missing too.
        var bundles = BundleManager.me.OrNull();
        string? fault = DungeonFloors.Build(bundles is null ? null : table,
            name => bundles?.GetWaveChildData<DungeonStageDataClassObject>(name), dungeonType, out var floors);
        if (fault is null)
        {
            LastError = "";
            return dic_stages[dungeonType] = floors;
        }

        if (fault != LastError) Log.Error("[LobbyDungeon] " + fault);
        LastError = fault;
        return EmptyStages;
    }

    public static bool TryGetStage(int dungeonType, int layer, out LobbyDungeonStage stage) =>
        DungeonFloors.TryGetFloor(GetStages(dungeonType), layer, out stage);

    public static bool TryGetFirstStage(int dungeonType, out LobbyDungeonStage stage) => TryGetStage(dungeonType, 1, out stage);

    public static List<LobbyDungeonReward> GetStageRewards(int dungeonType, int layer) =>
        [.. DungeonRewards.GetStageRewards(dungeonType, layer)];

    /// <summary>The count that the server will grant, research included.</summary>
    public static int GetRewardCountWithTech(int dungeonType, LobbyDungeonReward reward) =>
        DungeonRewards.GetRewardCountWithTech(dungeonType, reward, TechTreeProgress.Modifiers);

    [StartupHook]
    public static void Reset()
    {
        dic_stages.Clear();
        cachedMaster = null;
        LastError = "";
    }
}
