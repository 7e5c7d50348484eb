namespace Emberway.Game;

// TODO(session): the login scene's controller.
public partial class LoginCheck : Component
{
    public bool b_lobbyAndDataNotUseBundle;

    public static LoginCheck? me { get; set; }

    public PlatformCach? currentPlatformCach { get; set; }
}
