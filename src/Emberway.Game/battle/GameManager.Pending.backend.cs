namespace Emberway.Game;

// TODO(battle): the battle services.
public partial class GameManager
{
    public static GameManager? me { get; set; }
}
