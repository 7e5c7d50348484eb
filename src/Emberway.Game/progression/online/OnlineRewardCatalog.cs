namespace Emberway.Game;

// TODO(progression/online): the rows and rules of the online rewards.
public static class OnlineRewardCatalog
{
    public static OnlineRewardDataClassObject? Table => SaveManager.me.OrNull()?.dataOnlineReward;
}
