namespace Emberway.Game;

// TODO(progression/online): the online rewards' popup.
public sealed class UI_OnlineRewards : Component
{
    public void InitMe() { }
}
