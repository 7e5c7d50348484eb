namespace Emberway.Game.Presentation.Descriptions;

using Emberway.Engine.Input;
using Emberway.Engine.Nodes;
using Emberway.Game.Presentation.Manager;

/// <summary>The area around the description box; letting go of it closes the box.</summary>
public sealed class UI_DescripClose : Component, IPressHandler
{
    public void OnPointerUp(Pointer pointer) => UIManager.uiManager?.CloseDescription();
}
