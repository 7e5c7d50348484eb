namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.UI;

/// <summary>How the collection's cards and slots show a quality, for skills and pets alike.</summary>
internal static class CollectionCardQuality
{
    /// <summary>The quality's frame as it is drawn; without one, the plain card tinted by the quality's colour.</summary>
    public static void Show(Image image, Sprite? frame, Sprite? plainCard, Color tint) =>
        (image.Sprite, image.Color) = frame is null ? (plainCard ?? image.Sprite, tint) : (frame, Color.White);
}
