namespace Emberway.Game.Progression.SignIn;

using Emberway.Engine.Nodes;

// TODO(progression/signin): the sign-in popup.
public sealed class UI_Out7DayManager : Component
{
    public void InitMe(int signInType) { }
}
