namespace Emberway.Game.Session.Login;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Sdk;

/// <summary>Moves between the login scene's choice of ways in, its login form and its registration form.</summary>
public sealed class UI_LoginForms : Component
{
    public Node loginAndRegis = null!;
    public Node loginForm = null!;
    public Node registerForm = null!;
    public Node canEmptyLoginPannel = null!;
    public Node btn_provider = null!;

    /// <summary>The sound choices: the lobby's settings page comes from a bundle, and bundles open only after login.</summary>
    public Node soundSettings = null!;

    private LoginCheck Login => Node.GetAbove<LoginCheck>()!;

    public void ShowLogin() => Show(loginForm);

    public void ShowRegistration() => Show(registerForm);

    public void Close()
    {
        InputField.Focused?.Blur();
        loginAndRegis.SetActive(false);
        canEmptyLoginPannel.SetActive(true);
    }

    public void ShowSoundSettings()
    {
        InputField.Focused?.Blur();
        if (UIManager.uiManager is { } panels) panels.ActiveTrue(soundSettings);
        else soundSettings.SetActive(true);
    }

    public void CloseSoundSettings()
    {
        AudioControl.me.OrNull()?.GoGUIAudio("closeUI");
        soundSettings.SetActive(false);
    }

    /// <summary>Enter in the e-mail field.</summary>
    public void FocusPassword() => (registerForm.Active ? Login.email_regPassword : Login.email_password)?.Focus();

    /// <summary>Enter in the password field.</summary>
    public void Submit()
    {
        if (UIManager.openWait)
            return;

        if (registerForm.Active)
            Login.Btn_Register();
        else
            Login.Btn_Login();
    }

    // The providers of the editions here log in with the device's guest id, so their login is the guest button over again
    // and would lead to the same account under another name. Only a platform with accounts of its own gets a button.
    protected override void OnFrame() => btn_provider.SetActive(
        SDKManager.Current is not (null or DefaultSdkProvider or GoogleZqSdkProvider or MessengerSdkProvider));

    private void Show(Node form)
    {
        canEmptyLoginPannel.SetActive(false);
        loginForm.SetActive(form == loginForm);
        registerForm.SetActive(form == registerForm);
        loginAndRegis.SetActive(true);
    }
}
