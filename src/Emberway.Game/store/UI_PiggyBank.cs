namespace Emberway.Game.Store;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;

// TODO(store): the piggy bank's popup.
public sealed class UI_PiggyBank : Component
{
    /// <summary>Runs after a finished purchase.</summary>
    public static Action? Ac_GetOverSet { get; set; }

    [StartupHook]
    private static void ResetStatics() => Ac_GetOverSet = null;
}
