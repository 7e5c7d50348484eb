namespace Emberway.Game.Progression.DayLevel;

using Emberway.Engine.Nodes;

// TODO(progression/daylevel): the day-level rewards' popup.
public sealed class UI_DayLevelRewardManager : Component
{
    public static bool HasClaimableReward() => false;

    public void InitMe() { }
}
