/*
 * Finds the reward table afresh on each read of Table, so rows held by the save manager take over
 * from the built-in copy once they exist.
 */
namespace Emberway.Game.Progression.Online;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Game.Data.State;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>The rows of the online rewards, in table order: the game state's, or else the built-in copy.</summary>
public static class OnlineRewardCatalog
{
    private static OnlineRewardDataClassObject? builtin;
    /// <summary>
    /// Tells a load that gave null from one not yet tried, so a missing table is looked up once.
    /// </summary>
    private static bool b_builtinLoaded;

    public static OnlineRewardDataClassObject? Table => SaveManager.me.OrNull()?.dataOnlineReward ?? Builtin;

    private static OnlineRewardDataClassObject? Builtin
    {
        get
        {
            if (b_builtinLoaded) return builtin;
            // Set before the load, so one that throws is not repeated: later reads get null.
            b_builtinLoaded = true;
            return builtin = Bundles.Builtin.Load<OnlineRewardDataClassObject>(TableNames.OnlineReward);
        }
    }

    [StartupHook]
    private static void ResetStatics() => (builtin, b_builtinLoaded) = (null, false);
}
