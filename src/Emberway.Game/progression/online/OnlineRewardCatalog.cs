namespace Emberway.Game.Progression.Online;

using Emberway.Core.Assets;
using Emberway.Game.Data.State;
using Emberway.Rules.Data.Tables;

// TODO(progression/online): the rows and rules of the online rewards.
public static class OnlineRewardCatalog
{
    public static OnlineRewardDataClassObject? Table => SaveManager.me.OrNull()?.dataOnlineReward;
}
