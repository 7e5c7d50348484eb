namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Input;
using Emberway.Game.Data.State;

// What a login hands to the day-level rewards.
public sealed partial class PlayFabManager
{
    /// <summary>The day-level statuses came from a valid login record. No claim is offered without that.</summary>
    public bool b_dayLevelRewardStateReady { get; private set; }

    /// <summary>Takes a table of "day_stage" keys and statuses 0 or 1: all of it, or with one bad entry none.</summary>
    public void ApplyDayLevelRewardLoginState(JsonNode? raw)
    {
        // TODO(progression/daylevel): first drop the claims of an earlier session (RefreshDayLevelRewardSession).
        b_dayLevelRewardStateReady = false;
        if (SaveManager.me.OrNull() is not { } save)
            return;

        b_dayLevelRewardStateReady = raw is JsonObject table && table.All(
            entry => entry.Key is [>= '1' and <= '3', '_', >= '0' and <= '2'] && entry.Value.ToInt(-1) is 0 or 1);
        save.dic_dayLevelReward_Status = b_dayLevelRewardStateReady
            ? raw.Entries().ToDictionary(entry => entry.Key, entry => entry.Value.ToInt())
            : [];
    }
}
