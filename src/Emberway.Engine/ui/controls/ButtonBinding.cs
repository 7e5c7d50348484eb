namespace Emberway.Engine.UI.Controls;

using Emberway.Core.Assets;

public static class ButtonBinding
{
    /// <summary>
    /// Makes the action a listener of the button's clicks, taking it off first, so that a panel that binds its buttons at
    /// every opening hears each click once. A missing or destroyed button is passed over.
    /// </summary>
    public static void Rebind(this Button? button, Action action)
    {
        if (!button.IsAlive()) return;
        button.Clicked.Remove(action);
        button.Clicked.Add(action);
    }
}
