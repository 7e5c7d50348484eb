/*
 * Finds sprites through a dictionary built at construction, which throws if two names differ only
 * in case; OnDestroy destroys the sprites but does not touch the texture they share.
 */
namespace Emberway.Engine.Assets.Art;

using Emberway.Core.Assets;

/// <summary>Sprites that share one texture.</summary>
public sealed class Atlas(Texture texture, IReadOnlyList<Sprite> sprites) : Asset
{
    private readonly Dictionary<string, Sprite> byName =
        sprites.ToDictionary(sprite => sprite.Name, StringComparer.OrdinalIgnoreCase);

    public Texture Texture { get; } = texture;
    public IReadOnlyList<Sprite> Sprites { get; } = sprites;

    public Sprite? Find(string name) => byName.GetValueOrDefault(name);

    protected override void OnDestroy()
    {
        foreach (var sprite in Sprites) sprite.Destroy();
    }
}
