namespace Emberway.Game;

// TODO(progression): the online rewards' popup.
public sealed partial class UI_OnlineRewards : Component
{
    public void InitMe() { }
}
