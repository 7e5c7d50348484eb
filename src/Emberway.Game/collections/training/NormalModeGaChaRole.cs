namespace Emberway.Game.Collections.Training;

using Emberway.Engine.Nodes;
using Emberway.Game.Presentation;

/// <summary>The retired role summon panel. A template may still bind its buttons here; a summon only says it is gone.</summary>
public sealed class NormalModeGaChaRole : Component
{
    public void Cloud_GachaRole(int selectType) => Prompts.Retired();
}
