/*
 * Accepts handlers without storing them, so none is ever called.
 */
namespace Emberway.Game;

// TODO(progression): attribute upgrades.
public static partial class DiaAttUpProgress
{
    public static event Action? Changed { add { } remove { } }
}
