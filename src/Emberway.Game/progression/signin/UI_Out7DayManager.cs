namespace Emberway.Game;

// TODO(progression/signin): the sign-in popup.
public sealed class UI_Out7DayManager : Component
{
    public void InitMe(int signInType) { }
}
