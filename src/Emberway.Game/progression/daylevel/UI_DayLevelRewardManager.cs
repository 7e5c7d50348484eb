namespace Emberway.Game.Progression.DayLevel;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Nodes;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Progression.DayLevel;

/// <summary>
/// The day-level rewards: nine one-time rewards, three for each of the first three login days, each also waiting for a
/// mainline stage. Its statics are the rules that the lobby and the page share; an instance drives the popup.
/// </summary>
public sealed partial class UI_DayLevelRewardManager : Component
{
    public const string StatusDayLocked = "dayLocked";
    public const string StatusLevelLocked = "levelLocked";
    public const string StatusCanGet = "canGet";
    public const string StatusGetting = "getting";
    public const string StatusGetOver = "getOver";

    public static RewardDefinition[][] RewardDefinitions => DayLevelRewardRules.RewardDefinitions;

    /// <summary>The server's count of login days, at least 1.</summary>
    public static int GetLoginDayCN() =>
        SaveManager.me.OrNull()?.dic_saveTime_data.GetValueOrDefault("loginDayCN") is { } text
        && int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int day)
            ? Math.Max(day, 1)
            : 1;

    public static string GetClaimKey(RewardDefinition definition) => definition.ClaimKey;

    public static bool IsClaimed(RewardDefinition definition) =>
        SaveManager.me.OrNull()?.dic_dayLevelReward_Status.GetValueOrDefault(definition.ClaimKey) > 0;

    public static void SetClaimed(RewardDefinition definition)
    {
        if (SaveManager.me.OrNull() is { } save) save.dic_dayLevelReward_Status[definition.ClaimKey] = 1;
    }

    public static bool IsValidClaim(int configID, int dayIndex, int stageIndex, int requiredChapter, int requiredStage) =>
        DayLevelRewardRules.IsValidClaim(configID, dayIndex, stageIndex, requiredChapter, requiredStage);

    public static bool IsNodeReached(RewardDefinition definition)
    {
        DiaAttUpCatalog.GetEffectiveCompletedNode(out int chapter, out int stage);
        return DayLevelRewardRules.IsNodeReached(chapter, stage, definition.RequiredChapter, definition.RequiredStage);
    }

    public static string GetStageStatus(RewardDefinition definition)
    {
        if (GetLoginDayCN() < definition.DayIndex) return StatusDayLocked;
        if (IsClaimed(definition)) return StatusGetOver;
        if (PlayFabManager.me.OrNull() is { IsDayLevelRewardClaimInFlight: true }) return StatusGetting;
        return IsNodeReached(definition) ? StatusCanGet : StatusLevelLocked;
    }

    /// <summary>The lobby's red point: some reward is open to claim. A claim on the wire does not change the answer.</summary>
    public static bool HasClaimableReward() => DayLevelRewardRules.All.Any(IsClaimable);

    /// <summary>The reply as a table: itself, or the table that its text holds; null for anything else.</summary>
    public static JsonObject? ReadReceiptRoot(JsonNode? response) => response as JsonObject ?? Json.TryParse(response.Text()) as JsonObject;

    public static bool TryReadClaimReceipt(JsonNode? response, int configID, string requestID, out JsonObject? root)
    {
        root = ReadReceiptRoot(response);
        return DayLevelRewardRules.IsValidReceipt(root, configID, requestID);
    }

    public static bool TryReadInt(JsonObject? table, string key, out int value) => table.Get(key).TryInt(out value);

    /// <summary>
    /// Grants a checked receipt and marks the reward claimed. A receipt for a claimed reward grants nothing. An item comes
    /// as the balance that the receipt states, which <paramref name="balances"/> takes in unless another reply overtook it.
    /// </summary>
    public static bool TryApplyClaimResponse(JsonNode? response, int configID, string requestID, ClaimBalances balances)
    {
        if (SaveManager.me.OrNull() is not { } save || !TryReadClaimReceipt(response, configID, requestID, out var root)
            || DayLevelRewardRules.Find(configID) is not { } definition) return false;
        if (IsClaimed(definition)) return true;

        if (definition.IsPet)
        {
            if (!DayLevelPetGrant.TryApply(root!.Get("petCollection"), definition)) return false;
        }
        else
        {
            if (!balances.Overtaken) balances.Apply(root!.Get("itemBalances"), "DayLevelReward");

            // The balances bring the reward in; its gold still counts for the gold task, as a grant of it here would.
            if (definition.RewardID == ItemIds.Gold) MainLoopTaskProgress.RecordPaidGold(definition.RewardCount);
        }

        SetClaimed(definition);
        GoldActionManager.Action_ShowCurrency?.Invoke();
        return true;
    }

    private static bool IsClaimable(RewardDefinition definition) =>
        PlayFabManager.me.OrNull() is { HasDayLevelRewardState: true }
        && definition.DayIndex <= GetLoginDayCN() && !IsClaimed(definition) && IsNodeReached(definition);
}
