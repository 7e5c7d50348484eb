namespace Emberway.Game;

/// <summary>The area around the description box; letting go of it closes the box.</summary>
public sealed class UI_DescripClose : Component, IPressHandler
{
    public void OnPointerUp(Pointer pointer) => UIManager.uiManager?.CloseDescription();
}
