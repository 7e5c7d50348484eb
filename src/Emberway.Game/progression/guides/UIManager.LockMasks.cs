namespace Emberway.Game.Presentation.Manager;

using Emberway.Game.Progression.Guides;

public sealed partial class UIManager
{
    /// <summary>The scene's lock masks, which keep this list themselves.</summary>
    public List<UI_NewGameMask> newGameMaskList { get; } = [];
}
