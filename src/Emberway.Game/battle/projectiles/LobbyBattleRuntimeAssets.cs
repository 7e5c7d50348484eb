namespace Emberway.Game.Battle.Projectiles;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;

/// <summary>What the lobby battle needs before any bundle is open.</summary>
public sealed class LobbyBattleRuntimeAssets : DataAsset
{
    public Node? defaultBulletPrefab;

    public Node? DefaultBulletPrefab => defaultBulletPrefab;
}
