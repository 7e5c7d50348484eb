namespace Emberway.Game.Presentation.Effects;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;

/// <summary>Scrolls the texture of the sprite on its node sideways.</summary>
internal sealed class DOTOffest : Component
{
    /// <summary>In tiles a second.</summary>
    public float speed = 1;

    private SpriteVisual? sprite;

    protected override void OnStart() => sprite = Node.Get<SpriteVisual>();

    protected override void OnFrame() => sprite?.TileOffset.X = (sprite.TileOffset.X - speed * Clock.Delta) % 1;
}
