/*
 * Gives the hero component a static reference that may be null.
 */
namespace Emberway.Game;

// TODO(battle): the hero.
public partial class MainRole : Component
{
    public static MainRole? me { get; set; }

    public void RefreshForgeStats() { }
}
