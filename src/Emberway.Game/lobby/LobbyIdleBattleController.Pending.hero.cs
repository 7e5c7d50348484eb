/*
 * Treats every point as inside the view.
 */
namespace Emberway.Game;

// TODO(lobby): the screen test.
public partial class LobbyIdleBattleController
{
    /// <summary>
    /// The assignment yields false, which is negated to true.
    /// </summary>
    public static bool IsWorldPointInsideBattleView(Vector3 worldPosition, out bool b_leftOfView) => !(b_leftOfView = false);
}
