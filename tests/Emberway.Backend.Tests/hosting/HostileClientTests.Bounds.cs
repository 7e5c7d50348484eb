namespace Emberway.Backend.Tests.Hosting;

using Emberway.Backend.Arena;
using Emberway.Backend.Collections.Skills;
using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Frame;
using Emberway.Backend.Lobby.Dungeon;
using Emberway.Backend.Progression;
using Emberway.Backend.Progression.Camp;
using Emberway.Backend.Progression.LevelUp;
using Emberway.Backend.Store;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Lobby;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Rules.Progression;
using Emberway.Rules.Progression.LevelUp;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

// Every function as the game calls it, on an account whose numbers stand at the largest that the server keeps.
public sealed partial class HostileClientTests
{
    /// <summary>
    /// An account played for years, or filled by a client that found a way: every balance, boxes and keys too, at the largest
    /// that a balance holds, the arena's score and the piggy bank's count at theirs, and the levels of the hero, the camp,
    /// the attributes, the research, the skills and the dungeons at their last. Each function, called as the game
    /// calls it, answers within its time without failing inside, and leaves no balance wrapped round: one that stood at the
    /// bound keeps the most of it, since nothing costs half of it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Functions))]
    public void EveryFunctionAnswersAnAccountAtItsBounds(string variant)
    {
        string function = variant.Replace(WithOperation, "", StringComparison.Ordinal);
        host!.Server.WithAccount(Player.PlayFabId, AtTheBounds);
        var given = variant != function ? new Dictionary<string, string> { ["rc_operationId"] = Json.Write("first") } : [];
        var parameters = Probe(function, given, out string answer, out _);
        List<string> faults = [];
        if (Json.Parse(answer).Get("Error").Get("Error").Text() == "ScriptFailure")
            faults.Add($"{function} failed inside: {Shorten(answer)}");

        // Once more as a new operation, on what the first left, with what the function's arrangement set at the bounds too.
        host.Server.WithAccount(Player.PlayFabId, AtTheBounds);
        string? operation = parameters.Keys.FirstOrDefault(IsOperationId);
        faults.AddRange(Try(function, operation is null ? parameters : With(parameters, operation, Json.Write("again")), "at the bounds",
            mayChange: true));

        // An opening spends every box of its kind, as it is meant to.
        var boxes = (Content.Find<BoxContentDataClassObject>(TableNames.BoxContent)?.Table.Rows ?? []).Select(row => row.boxItemID).ToHashSet();
        var balances = host.Server.WithAccount(Player.PlayFabId, call => call.Account.Items.counts.ToDictionary());
        faults.AddRange(balances.Where(pair => pair.Value < int.MaxValue / 2 && !boxes.Contains(pair.Key))
            .Select(pair => $"{function}: the balance of item {pair.Key} fell from {int.MaxValue} to {pair.Value}"));
        faults.AddRange(seenFaults.Select(fault => $"{function}: {fault}"));
        Assert.True(faults.Count == 0, string.Join('\n', faults.Distinct()));
    }

    /// <summary>Every balance at its bound, and every level that the tables end at its last: nothing is left to buy.</summary>
    private static void AtTheBounds(Call call)
    {
        for (int item = 1; item <= ItemIds.Highest; item++) call.Account.Items.Set(item, int.MaxValue);
        call.Section<ArenaAccount>().score = int.MaxValue;
        call.Section<PiggyBankState>().victories = int.MaxValue;

        int[] hero = call.Section<HeroLevels>().levels;
        for (int attribute = 0; attribute < hero.Length; attribute++)
            hero[attribute] = (MainRoleLevelRules.HighestLevel + attribute) / MainRoleLevelRules.Attributes;
        var camp = call.Section<CampRecord>();
        foreach (var room in call.Tables.Find<CampRoomDataClassObject>(TableNames.CampRoom)?.Table.Rows ?? [])
            camp.levels[room.roomId] = room.maxLevel;
        var rules = new DiaAttUpRules(call.Tables.Get<DiaAttUpDataClassObject>(TableNames.DiaAttUp));
        foreach (int attribute in rules.AttributeIDs)
            call.Section<AttributeLevels>().levels[attribute] = rules.SharedLevelCap(new MainlineNode(5, 10));
        var tech = call.Section<TechResearch>();
        foreach (string branch in (string[])["Forge", "Power", "SkillsPetTech"])
            foreach (var node in TechResearch.CatalogOf(call).GetBranchNodes(branch))
                tech.levels[TechCatalog.NodeKey(branch, node.nodeID)] = node.maximumLevel;
        var skills = call.Section<SkillAccount>().state ??= new SkillCollectionState();
        foreach (var skill in SkillKeeper.CatalogOf(call).Skills)
            skills.skills[skill.skillID] = new SkillRecord { level = Math.Max(skill.maximumLevel, 1), shards = int.MaxValue };
        var dungeons = call.Section<DungeonState>();
        for (int type = 1; type <= DungeonFloors.DungeonCount; type++)
            dungeons.highestCleared[type] = DungeonCatalog.Of(call.Tables).TryGetStage(type, DungeonRewards.MaxLayer, out _)
                ? DungeonRewards.MaxLayer : dungeons.HighestCleared(type);
    }
}
