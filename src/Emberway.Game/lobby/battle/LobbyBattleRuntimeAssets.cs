namespace Emberway.Game;

/// <summary>What the idle battle needs besides the lobby scene.</summary>
public sealed class LobbyBattleRuntimeAssets : DataAsset
{
    [Authored] public Node? DefaultBulletPrefab { get; set; }
}
