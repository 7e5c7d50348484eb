/*
 * Gives 0 percent for whichever attribute type is asked for.
 */
namespace Emberway.Game;

// TODO(progression): attribute upgrades.
public static partial class DiaAttUpProgress
{
    public static float GetValuePercent(DiaAttUpAttributeType attributeType) => 0;
}
