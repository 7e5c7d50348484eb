namespace Emberway.Rules.Progression.DayLevel;

using Emberway.Core.Json;
using Emberway.Rules.Lobby;

/// <summary>One of the nine day-level rewards: unlocked by a login day and a cleared mainline stage.</summary>
public sealed record RewardDefinition(
    int ConfigID, int DayIndex, int StageIndex, int RequiredChapter, int RequiredStage, string RewardType, int RewardID, int RewardCount)
{
    /// <summary>"day_stage", the key of the claimed flags.</summary>
    public string ClaimKey => $"{DayIndex}_{StageIndex}";

    public bool IsPet => RewardType == DayLevelRewardRules.PetRewardType;
}

/// <summary>The fixed rewards of the first three login days, and what both sides check a claim and its receipt by.</summary>
public static class DayLevelRewardRules
{
    public const string ItemRewardType = "item";
    public const string PetRewardType = "pet";
    public const int SchemaVersion = 2;
    public const int Days = 3;
    public const int StagesPerDay = 3;

    /// <summary>The error of a refusal of a reward that the account has been paid already, as on another device.</summary>
    public const string AlreadyClaimedError = "already_claimed";

    /// <summary>By day, then by stage within the day.</summary>
    public static readonly RewardDefinition[][] RewardDefinitions =
    [
        [new(1, 1, 0, 1, 5, ItemRewardType, 1, 500), new(2, 1, 1, 1, 10, ItemRewardType, 2, 30), new(3, 1, 2, 2, 5, ItemRewardType, 20, 5)],
        [new(4, 2, 0, 2, 10, ItemRewardType, 1, 1000), new(5, 2, 1, 2, 15, ItemRewardType, 2, 60), new(6, 2, 2, 2, 20, ItemRewardType, 83, 200)],
        [new(7, 3, 0, 3, 5, ItemRewardType, 1, 3000), new(8, 3, 1, 3, 10, ItemRewardType, 2, 100), new(9, 3, 2, 3, 15, PetRewardType, 7, 1)],
    ];

    public static IEnumerable<RewardDefinition> All => RewardDefinitions.SelectMany(day => day);

    /// <summary>The id under which the server keeps the pet of a pet reward, one of its own for each reward.</summary>
    public static string PetInstanceID(int configID) => $"pet_dayLevel_{configID}";

    public static RewardDefinition? Find(int configID) =>
        configID is >= 1 and <= Days * StagesPerDay ? RewardDefinitions[(configID - 1) / StagesPerDay][(configID - 1) % StagesPerDay] : null;

    /// <summary>A later chapter, or the same chapter at or past the stage.</summary>
    public static bool IsNodeReached(int completedChapter, int completedStage, int requiredChapter, int requiredStage) =>
        new MainlineNode(completedChapter, completedStage).HasReached(new(requiredChapter, requiredStage));

    /// <summary>Whether the arguments name one of the rewards exactly as it is defined.</summary>
    public static bool IsValidClaim(int configID, int dayIndex, int stageIndex, int requiredChapter, int requiredStage) =>
        dayIndex is >= 1 and <= Days && stageIndex is >= 0 and < StagesPerDay
        && RewardDefinitions[dayIndex - 1][stageIndex] is var definition
        && definition.ConfigID == configID && definition.RequiredChapter == requiredChapter && definition.RequiredStage == requiredStage;

    /// <summary>A claimed-flags key: "d_s" with d 1 to 3 and s 0 to 2, no sign and no leading zero.</summary>
    public static bool IsClaimKey(string key) => key is [>= '1' and <= '3', '_', >= '0' and <= '2'];

    /// <summary>
    /// Checks a claim's receipt whole: success, schema, the echoed config and request ids, no error, and the grant. An item
    /// grant may come in parts of the one item, each above 0, that add up to the reward's count exactly; a pet grant comes as
    /// a pet collection and no items.
    /// </summary>
    public static bool IsValidReceipt(JsonObject? root, int configID, string requestID)
    {
        if (Find(configID) is not { } definition || string.IsNullOrWhiteSpace(requestID) || root is null) return false;
        if (!bool.TryParse(root.Get("success").Text(), out bool success) || !success
            || !IsInt(root, "schemaVersion", SchemaVersion) || !IsInt(root, "configID", configID)
            || !string.Equals(root.Get("requestID").Text(), requestID, StringComparison.Ordinal)
            || root.Get("error").Text() != "") return false;

        JsonNode? items = root.Get("item");
        if (definition.IsPet)
            return root.Has("petCollection") && root.Get("petCollection") is not null && (items is null || items is JsonArray { Count: 0 });

        if (items is not JsonArray { Count: > 0 } list) return false;
        long total = 0;
        foreach (JsonNode? entry in list)
        {
            if (entry is not JsonObject part || !IsInt(part, "item", definition.RewardID)
                || !part.Get("count").TryInt(out int count) || count <= 0) return false;
            total += count;
            if (total > definition.RewardCount) return false;
        }

        return total == definition.RewardCount;
    }

    /// <summary>
    /// Whether a receipt is this claim's refusal because the reward was paid already: its success false, its schema, config
    /// and request ids echoed, and that error.
    /// </summary>
    public static bool IsAlreadyClaimedRefusal(JsonObject? root, int configID, string requestID) =>
        root is not null && bool.TryParse(root.Get("success").Text(), out bool success) && !success
        && IsInt(root, "schemaVersion", SchemaVersion) && IsInt(root, "configID", configID)
        && string.Equals(root.Get("requestID").Text(), requestID, StringComparison.Ordinal)
        && root.Get("error").Text() == AlreadyClaimedError;

    private static bool IsInt(JsonObject table, string key, int expected) => table.Get(key).TryInt(out int value) && value == expected;
}
