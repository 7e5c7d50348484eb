namespace Emberway.Game;

// TODO(progression/pass): the pass's popup.
public sealed partial class UI_PassReward : Component
{
    public static bool HasClaimableReward() => false;

    public void InitMe() { }
}
