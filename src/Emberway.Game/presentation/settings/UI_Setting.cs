namespace Emberway.Game.Presentation.Settings;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;

/// <summary>The settings page. Its sound controls look after themselves: see <see cref="UI_IsOn"/>.</summary>
public sealed partial class UI_Setting : Component
{
    /// <summary>The community's invitation page. Without one, its button is hidden.</summary>
    public string communityAddress = "";

    public Button btn_close = null!, btn_link0 = null!, btn_linkEmail = null!;

    public void SetLinkButton()
    {
        btn_link0.Node.SetActive(communityAddress != "");
        btn_link0.Clicked.Set(() => Shell.OpenUrl(communityAddress));
    }

    public void BtnLinkEmail() => UIManager.uiManager?.CallOnceUI("MP_LinkEmail");

    public void BtnSignOut() => PlayFabManager.me.OrNull()?.ErrorToRetrun(b_frmSignOut: true);

    protected override void OnCreate()
    {
        SetLinkButton();
        btn_close.Clicked.Add(() => UIManager.uiManager?.CloseOnceUI(Node));
    }

    // Linking happens in a popup over this page, and ends the account's being a guest's.
    protected override void OnFrame() => btn_linkEmail.Node.SetActive(PlayFabManager.me.OrNull()?.anonymousMode ?? false);
}
