namespace Emberway.Game.Session;

/// <summary>The game's scenes by index and by name.</summary>
public static class SceneIds
{
    public const int Login = 0;
    public const int Lobby = 1;
    public const int Battle = 2;

    public const string LoginName = "0_Login";
    public const string LobbyName = "1_Lobby";
    public const string BattleName = "2_Battle";
}
