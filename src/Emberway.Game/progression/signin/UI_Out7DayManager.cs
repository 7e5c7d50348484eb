namespace Emberway.Game;

// TODO(progression/signin): the sign-in popup.
public sealed partial class UI_Out7DayManager : Component
{
    public void InitMe(int signInType) { }
}
