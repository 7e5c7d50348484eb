namespace Emberway.Game.Arena.Popups;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;

// TODO(arena): the ranking popup "MP_ArenaRanking" with its hundred rows; until it is built the page keeps its button hidden.
public sealed class UI_ArenaRanking : Component
{
    public static bool IsAvailable => false;

    public void Initialize(Sprite? placeholderAvatar, Sprite? playerAvatar) { }
}
