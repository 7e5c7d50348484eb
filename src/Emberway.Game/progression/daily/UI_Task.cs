namespace Emberway.Game.Progression.Daily;

using Emberway.Engine.Nodes;

// TODO(progression/daily): the popup of the daily and weekly tasks.
public sealed class UI_Task : Component
{
    public void CallMe() { }
}
