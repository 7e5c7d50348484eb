/*
 * Gives features their calls for panels and the confirm popup; the bodies are empty, so nothing
 * changes.
 */
namespace Emberway.Game;

// TODO(presentation): opening and closing panels.
public partial class UIManager
{
    public static void CallOverPop(string message, string caption) { }

    public void SetOpenPannel(Node panel) { }

    public void SetChildOpenPannel(Node panel) { }

    public void SetClosePannel(Node panel) { }
}
