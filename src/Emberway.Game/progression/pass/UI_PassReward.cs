namespace Emberway.Game.Progression.Pass;

using Emberway.Engine.Nodes;

// TODO(progression/pass): the pass's popup.
public sealed class UI_PassReward : Component
{
    public static bool HasClaimableReward() => false;

    public void InitMe() { }
}
