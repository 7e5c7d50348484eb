namespace Emberway.Game;

// TODO(progression): the pass's popup.
public sealed partial class UI_PassReward : Component
{
    public static bool HasClaimableReward() => false;

    public void InitMe() { }
}
