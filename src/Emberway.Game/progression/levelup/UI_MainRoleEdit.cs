namespace Emberway.Game;

// TODO(progression/levelup): the hero's page.
public sealed partial class UI_MainRoleEdit : Component
{
    public void InitMe() { }
}
