namespace Emberway.Rules.Lobby.Dungeon;

/// <summary>An item of the item table and how many of it.</summary>
public readonly record struct LobbyDungeonReward(int ItemId, int Count)
{
    /// <summary>The form of the reward popup: the item id, "|" and the count.</summary>
    public override string ToString() => FormattableString.Invariant($"{ItemId}|{Count}");
}
