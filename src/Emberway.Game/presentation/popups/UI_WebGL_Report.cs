namespace Emberway.Game.Presentation.Popups;

using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;

/// <summary>The report box of the web edition. It thanks the player; the text is sent nowhere.</summary>
public sealed class UI_WebGL_Report : Component
{
    private const double ThanksSeconds = 2;

    public Node mp_reportOK = null!;
    public InputField ip_report = null!;

    public void BtnGoReport()
    {
        mp_reportOK.SetActive(true);
        ip_report.Text = "";
        After(ThanksSeconds, HideMP);
    }

    private void HideMP() => mp_reportOK.SetActive(false);
}
