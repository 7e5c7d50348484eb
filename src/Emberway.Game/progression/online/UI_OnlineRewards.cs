namespace Emberway.Game.Progression.Online;

using Emberway.Engine.Nodes;

// TODO(progression/online): the online rewards' popup.
public sealed class UI_OnlineRewards : Component
{
    public void InitMe() { }
}
