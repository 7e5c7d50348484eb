namespace Emberway.Game.Session;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;

/// <summary>For services that come with the login scene, and so are made again on every return to it.</summary>
internal static class LastingService
{
    /// <summary>Keeps the first of its kind across scenes, and destroys any later one.</summary>
    /// <param name="first">The instance that is known so far.</param>
    public static bool StaysAsOnlyOne<T>(this T service, T? first) where T : Component
    {
        bool stays = !first.IsAlive();
        if (stays) service.Node.KeepAcrossScenes();
        else service.Node.Destroy();
        return stays;
    }
}
