namespace Emberway.Game;

// TODO(battle): the battle services.
public partial class GameManager : Component
{
    public static float normalTimeScale { get; set; } = 1;
}
