namespace Emberway.Backend.Lobby.Dungeon;

/// <summary>
/// The refusals, as the game shows them. The game retries a settlement refused for keys, and anything whose text holds
/// "配置不可用", so those two must mean exactly that.
/// </summary>
internal static class DungeonErrors
{
    public const string Unavailable = "副本配置不可用";
    public const string KeyShort = "副本钥匙不足";
    public const string NoToken = "副本结算编号为空或无效";
    public const string InvalidType = "L_loc_dungeon_config_invalid";
    public const string Locked = "L_loc_dungeon_locked";
    public const string FloorUnavailable = "L_loc_dungeon_floor_unavailable";
    public const string RunOpen = "L_loc_dungeon_run_open";
    public const string RunClosed = "L_loc_dungeon_run_closed";
    public const string ResultInvalid = "L_loc_dungeon_result_invalid";
}
