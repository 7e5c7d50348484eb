/*
 * Reaches the message popup through one static reference; calling or closing it has no effect
 * here.
 */
namespace Emberway.Game;

// TODO(presentation): the message popup.
public partial class UI_PopCom : Component
{
    public Button buttonOK = null!;

    public static UI_PopCom? me { get; set; }

    public void CallForcePopCom(string message, string okCaption, string? title) { }

    public void BtnCloseSet() { }
}
