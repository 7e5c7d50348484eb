namespace Emberway.Game;

// TODO(presentation): give a text the font of the active language.
public partial class UI_LocalizedFont : Component
{
    public enum Style { Medium, NoOutline }

    public static void RefreshLoadedBindings() { }
}
