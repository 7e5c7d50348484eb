namespace Emberway.Game.Session.Login;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>Holds the code of a platform sign-in until the player returns to the login scene.</summary>
public sealed class UI_PlayfabGoogleLogin : Component
{
    public static UI_PlayfabGoogleLogin? me;

    [Transient] public string serverAuthCode = "";

    protected override void OnCreate() => me = this;

    [StartupHook]
    private static void ResetStatics() => me = null;
}

/// <summary>Marks a scene that offers the sign-in with a social account.</summary>
internal sealed class UI_PlayfabFacebookLogin : Component
{
    public static UI_PlayfabFacebookLogin? me;

    protected override void OnCreate() => me = this;

    [StartupHook]
    private static void ResetStatics() => me = null;
}
