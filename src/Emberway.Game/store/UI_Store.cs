/*
 * Stands in for the store's page with no instance, and with methods that do nothing.
 */
namespace Emberway.Game.Store;

using Emberway.Engine.Nodes;

// TODO(store): the store's page.
public sealed class UI_Store : Component
{
    public static UI_Store? me => null;

    public static bool b_InitCreatOver => false;

    public void CallMeSet() { }

    public void PrepareStoreData() { }
}
