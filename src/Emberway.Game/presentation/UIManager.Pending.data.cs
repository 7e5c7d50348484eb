/*
 * Holds the shared panel manager, the wait flag and panels by string key; quality colour is one
 * constant for every quality.
 */
namespace Emberway.Game;

// TODO(presentation): the panel manager.
public partial class UIManager : Component
{
    public static UIManager? uiManager { get; set; }

    public static bool openWait { get; set; }

    public static Dictionary<string, Node> dic_UI_Pannel { get; } = [];

    public static string QualityColorString(int quality) => "FFFDF0";

    public void CallPrompt(string text, int animationID) { }
}
