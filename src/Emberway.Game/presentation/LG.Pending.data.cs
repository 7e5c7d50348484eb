namespace Emberway.Game;

// TODO(presentation): the localization lookup.
public partial class LG : Component
{
    public static string St(string term) => term;
}
