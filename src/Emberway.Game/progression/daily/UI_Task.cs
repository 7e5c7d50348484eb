namespace Emberway.Game;

// TODO(progression): the popup of the daily and weekly tasks.
public sealed partial class UI_Task : Component
{
    public void CallMe() { }
}
