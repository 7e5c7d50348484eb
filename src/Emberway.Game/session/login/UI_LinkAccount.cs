namespace Emberway.Game.Session.Login;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Session.Client;

/// <summary>Shows which other logins are linked to the account.</summary>
public sealed class UI_LinkAccount : Component
{
    public static UI_LinkAccount? me;

    public Node? btn_linkFacebook;
    public Node? btn_linkGoogle;

    /// <summary>Whether unlinking would leave the account with no way in.</summary>
    public static bool B_IsOnlyOneLink() => PlayFabManager.me is not { } client
        || new[] { client.b_googleLinkOver, client.b_facebookLinkOver, client.b_emailLinkOver }.Count(linked => linked) < 2;

    public void SetLinkButtonShow()
    {
        btn_linkFacebook?.FindBelow("im_light")?.SetActive(PlayFabManager.me is { b_facebookLinkOver: true });
        btn_linkGoogle?.FindBelow("im_light")?.SetActive(PlayFabManager.me is { b_googleLinkOver: true });
    }

    /// <summary>Takes in what the backend knows of the account's links.</summary>
    public void OnAccountInfo(bool facebook, bool google, bool email)
    {
        if (PlayFabManager.me is not { } client)
            return;

        client.b_linkCheckOver = true;
        (client.b_facebookLinkOver, client.b_googleLinkOver, client.b_emailLinkOver) = (facebook, google, email);
        SetLinkButtonShow();
    }

    protected override void OnCreate() => me = this;

    protected override void OnStart() => btn_linkGoogle?.SetActive(false);

    [StartupHook]
    private static void ResetStatics() => me = null;
}
