namespace Emberway.Game.Collections;

using Emberway.Engine.Nodes;

// TODO(collections): the page of skills, pets and research.
public sealed class UI_Skill : Component
{
    public static bool HasAnyRedPoint() => false;

    public void InitMe() { }
}
