/*
 * Holds battle state: a static string-keyed node dictionary, a manager reference and victoryID.
 */
namespace Emberway.Game;

// TODO(battle): the battle services.
public partial class GameManager
{
    public static readonly Dictionary<string, Node> dic_enemyPool = [];

    public static GameManager? gameManager { get; set; }

    public int victoryID { get; set; }
}
