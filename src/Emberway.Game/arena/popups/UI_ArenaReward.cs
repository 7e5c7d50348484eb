namespace Emberway.Game.Arena.Popups;

using Emberway.Engine.Nodes;

// TODO(arena): the reward popup "MP_ArenaReward"; until it is built the page keeps its button hidden.
public sealed class UI_ArenaReward : Component
{
    public static bool IsAvailable => false;
}
