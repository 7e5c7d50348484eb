namespace Emberway.Game.Store;

using Emberway.Engine.Nodes;

public enum HammerShortageSource { Manual, Automatic }

// TODO(store): the offer of hammers to a player who has run out; until then none opens.
public sealed class UI_HammerPopup : Component
{
    public static bool TryShowForHammerShortage(HammerShortageSource source) => false;
}
