namespace Emberway.Game.Presentation.Popups;

using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;

/// <summary>The button of the retired daily ad reward, which only says that it is gone.</summary>
internal sealed class UI_DayADReward : Component
{
    protected override void OnCreate() => Node.Get<Button>()?.Clicked.Add(Prompts.Retired);
}
