namespace Emberway.Backend.Progression.DayLevel;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Backend.Session;
using Emberway.Core.Json;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Progression.DayLevel;

/// <summary>The day-level rewards that the account has been paid, by config id.</summary>
[Section("dayLevelRewards")]
public sealed class DayLevelRewards
{
    public SortedSet<int> claimed = [];
}

/// <summary>What a claim came to. A refusal says success false, so the game may claim another reward.</summary>
public sealed class DayLevelReceipt
{
    public bool success;
    public int schemaVersion = DayLevelRewardRules.SchemaVersion;
    public int configID;
    public string requestID = "";
    public string error = "";
    public ItemGrant[] item = [];
    public JsonNode? petCollection;

    /// <summary>The balances of the granted items as the server answers, first time or repeat; not part of what it keeps.</summary>
    public ItemBalance[] itemBalances = [];

    public sealed record ItemGrant(int item, int count);

    public sealed record ItemBalance(int itemID, int count);
}

/// <summary>
/// Pays one of the nine day-level rewards once its login day and its mainline stage are reached. A repeated request id
/// gets its first answer, so a claim whose reply was lost is never paid twice, with the balances of its items and the pet
/// collection as they are now, which the game takes in place of adding the reward.
/// </summary>
internal static class DayLevelRewardFunctions
{
    [CloudFunction("GetDayLevelReward")]
    private static DayLevelReceipt GetDayLevelReward(Call call)
    {
        string requestID = call.Args.Id("rc_requestID");
        int configID = call.Args.Int("rc_configID");
        var receipt = call.Once(requestID, () => Claim(call, configID, requestID), receipt => receipt.success);
        receipt.itemBalances = [.. receipt.item.Select(grant => grant.item).Distinct()
            .Select(item => new DayLevelReceipt.ItemBalance(item, call.Account.Items.Count(item)))];
        // The collection, too, is answered as it stands now: the game takes its nets, diamonds and potions, which other
        // replies (a dungeon's rewards) may have moved since the first answer without touching the pets.
        if (receipt.success && receipt.petCollection is not null) receipt.petCollection = Json.ToTree(new PetKeeper(call).Reply());
        return receipt;
    }

    [LoginElement(0, "dayLevelReward")]
    private static Dictionary<string, int> ClaimedFlags(Call call)
    {
        var claimed = call.Section<DayLevelRewards>().claimed;
        return DayLevelRewardRules.All.Where(reward => claimed.Contains(reward.ConfigID)).ToDictionary(reward => reward.ClaimKey, _ => 1);
    }

    private static DayLevelReceipt Claim(Call call, int configID, string requestID)
    {
        var receipt = new DayLevelReceipt { configID = configID, requestID = requestID };
        var rewards = call.Section<DayLevelRewards>();
        var node = MainlinePosition.Completed(call);
        receipt.error = DayLevelRewardRules.Find(configID) switch
        {
            null => "unknown_reward",
            _ when !DayLevelRewardRules.IsValidClaim(configID, call.Args.Int("rc_dayIndex", 0),
                call.Args.Int("rc_stageIndex", -1), call.Args.Int("rc_requiredChapter", 0), call.Args.Int("rc_requiredStage", 0))
                => "invalid_reward",
            _ when call.Args.Int("rc_schemaVersion", 0) != DayLevelRewardRules.SchemaVersion => "schema_mismatch",
            var reward when rewards.claimed.Contains(reward.ConfigID) => DayLevelRewardRules.AlreadyClaimedError,
            var reward when LoginDays.Count(call) < reward.DayIndex => "login_day_not_reached",
            var reward when !DayLevelRewardRules.IsNodeReached(node.Chapter, node.Stage, reward.RequiredChapter, reward.RequiredStage)
                => "stage_not_reached",
            { IsPet: true } when !PetKeeper.IsAvailable(call) => "pets_unavailable",
            _ => "",
        };
        if (receipt.error != "")
        {
            call.Warn($"refused day-level reward {configID}: {receipt.error}");
            return receipt;
        }

        var definition = DayLevelRewardRules.Find(configID)!;
        rewards.claimed.Add(configID);
        receipt.success = true;
        if (definition.IsPet)
        {
            receipt.petCollection = Json.ToTree(GrantPet(call, definition));
            return receipt;
        }

        call.Account.Items.Add(definition.RewardID, definition.RewardCount);
        receipt.item = [new(definition.RewardID, definition.RewardCount)];
        return receipt;
    }

    /// <summary>Adds the pet under an id of its own reward and answers the whole collection, as every pet reply does.</summary>
    private static Dictionary<string, object?> GrantPet(Call call, RewardDefinition definition)
    {
        var keeper = new PetKeeper(call);
        keeper.State.pets[DayLevelRewardRules.PetInstanceID(definition.ConfigID)] = new PetRecord { petID = definition.RewardID, level = 1 };
        keeper.Commit();
        return keeper.Reply();
    }
}
