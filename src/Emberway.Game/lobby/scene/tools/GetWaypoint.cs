namespace Emberway.Game.Lobby.Scene.Tools;

using Emberway.Engine.Nodes;

/// <summary>Marks a saved route, whose points are its children.</summary>
internal sealed class GetWaypoint : Component
{
    public Node[] waypoint = [];
    public int _myRouteID;

    public void Init() => waypoint = [.. Node.Children];
}
