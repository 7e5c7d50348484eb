/*
 * Keeps no reference to the controller, so binding and unbinding need no order.
 */
namespace Emberway.Game;

// TODO(progression): main tasks.
public static partial class MainLoopTaskProgress
{
    public static void BindForgeController(ForgeLoopController controller) { }

    public static void UnbindForgeController(ForgeLoopController controller) { }
}
