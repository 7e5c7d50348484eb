namespace Emberway.Rules.Lobby.Dungeon;

using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>
/// What a floor grants, by a rule for each dungeon, and what research adds to it. The server grants exactly the counts
/// that <see cref="GetRewardCountWithTech"/> shows.
/// </summary>
public static class DungeonRewards
{
    public const int MaxLayer = 400;
    public const int PetTicket = 82, SkillTicket = 83, ResearchPotion = 84;

    public static IReadOnlyList<LobbyDungeonReward> GetStageRewards(int dungeonType, int layer)
    {
        if (layer is < 1 or > MaxLayer) return [];
        return (LobbyDungeonType)dungeonType switch
        {
            LobbyDungeonType.IceThief => [new(ItemIds.Hammer, 59 + layer), new(ItemIds.Gold, 3900 + 100 * layer)],
            LobbyDungeonType.LavaTyrant => [new(SkillTicket, 198 + 2 * layer)],
            LobbyDungeonType.DesertRaid => [new(PetTicket, 200 + 65 * (layer - 1) / 100)],
            LobbyDungeonType.SeaTreasure => [new(ResearchPotion, 99 + layer)],
            _ => [],
        };
    }

    private static readonly Dictionary<(LobbyDungeonType Dungeon, int Item), string> RewardModifiers = new()
    {
        [(LobbyDungeonType.IceThief, ItemIds.Gold)] = "HammerThiefCoinReward",
        [(LobbyDungeonType.IceThief, ItemIds.Hammer)] = "HammerThiefHammerReward",
        [(LobbyDungeonType.LavaTyrant, SkillTicket)] = "GhostTownSkillBonus",
        [(LobbyDungeonType.SeaTreasure, ResearchPotion)] = "ZombieRushTechPotions",
    };

    /// <summary>The research node type that raises a reward; "" for none.</summary>
    public static string ModifierName(int dungeonType, int itemId) =>
        RewardModifiers.GetValueOrDefault(((LobbyDungeonType)dungeonType, itemId), "");

    /// <summary>Whether research of this node type raises a dungeon's rewards.</summary>
    public static bool IsRewardModifier(string? nodeType) => nodeType is { Length: > 0 } && RewardModifiers.ContainsValue(nodeType);

    /// <summary>The count raised by the modifier, a fraction added to 1, in millionths so that both sides round alike.</summary>
    public static int GetRewardCountWithTech(int dungeonType, LobbyDungeonReward reward, ITechModifiers tech)
    {
        string name = ModifierName(dungeonType, reward.ItemId);
        double modifier = name == "" ? 0 : tech.GetModifier(name);
        if (!double.IsFinite(modifier) || modifier <= 0) return reward.Count;

        double millionths = Math.Round(modifier * 1_000_000, MidpointRounding.AwayFromZero);
        return (int)Math.Min(int.MaxValue, Math.Floor((millionths + 1_000_000) * reward.Count / 1_000_000));
    }

    /// <summary>The rewards of a floor as granted to one account.</summary>
    public static List<LobbyDungeonReward> Granted(int dungeonType, int layer, ITechModifiers tech) =>
        [.. GetStageRewards(dungeonType, layer).Select(reward => reward with
        {
            Count = GetRewardCountWithTech(dungeonType, reward, tech),
        })];
}
