/*
 * Draws flat rounded shapes with Skia and wraps them as the sprites and the rig that the scene
 * uses. The constructor paints the walker's pieces into one sheet, registers each under its name,
 * and then parses the rig text with that sheet. Road and Panel have textures of their own. Paint
 * makes the textures, and PaintPill draws the outlined shapes on them.
 */
using SkiaSharp;

namespace Emberway.Sample;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Skeletons;

/// <summary>A few shapes painted on the spot, so that the sample needs nothing of the game's content.</summary>
public sealed class SampleArt
{
    private const string WalkerRig = """
        art walker
        bone body root 0 -60
        bone back_leg root -12 -60
        bone front_leg root 12 -60
        bone arm body 10 -120
        slot back_leg back_leg
        slot front_leg front_leg
        slot body body
        slot head body
        slot arm arm
        anim walk 0.8
          back_leg rot -25 25 -25
          front_leg rot 25 -25 25
          body y 0 -8 0 -8 0
        anim attack 0.6
          arm rot 0 -90 50 0
          event hit 0.4
        """;

    /// <summary>
    /// Places are in the rig's space, with y growing downwards and the feet at 0. The names match
    /// the rig's slots, and a piece has to fit a 128-pixel cell from 2 pixels in.
    /// </summary>
    private static readonly (string Name, SKRect Place, SKColor Color)[] WalkerPieces =
    [
        ("back_leg", new(-26, -70, 2, 0), new(0xff7a5230)),
        ("front_leg", new(-2, -70, 26, 0), new(0xff9c6b3c)),
        ("body", new(-38, -145, 38, -50), new(0xff3f8cff)),
        ("head", new(-40, -215, 40, -135), new(0xffffd2a0)),
        ("arm", new(0, -132, 110, -108), new(0xffe8eef7)),
    ];

    public SampleArt()
    {
        var sheet = Paint(WalkerPieces.Length * 128, 128, canvas =>
        {
            foreach (var (index, piece) in WalkerPieces.Index())
                PaintPill(canvas, SKRect.Create(index * 128 + 2, 2, piece.Place.Width, piece.Place.Height), 36, piece.Color);
        });
        foreach (var (index, (name, place, _)) in WalkerPieces.Index())
        {
            Vector2 size = new(place.Width, place.Height), whole = new(sheet.Width, sheet.Height);
            var uv = new Box(new Vector2(index * 128 + 2, 2) / whole, size / whole);
            // The pivot is the rig's origin as a fraction of the piece, from its lower left. The
            // body spans -38 to 38 and ends at -50, so it gets 38/76 = 0.5 and -50/95 = -0.53, a
            // point below the piece.
            sheet.Pieces[name] = new Sprite(sheet, uv, size) { Pivot = new Vector2(-place.Left, place.Bottom) / size };
        }
        Walker = Rig.Parse(WalkerRig, _ => null, _ => sheet);
    }

    public Rig Walker { get; }

    public Sprite Road { get; } = Sprite.FromTexture(Paint(128, 128, canvas =>
    {
        canvas.Clear(new SKColor(0xffc9a56b));
        PaintPill(canvas, new SKRect(6, 6, 122, 122), 18, new SKColor(0xffe8cd94));
    }));

    /// <summary>
    /// White lets each user tint it. The 36-pixel border takes in the 28-pixel corners and leaves
    /// 24 pixels in the middle to stretch.
    /// </summary>
    public Sprite Panel { get; } = new(Paint(96, 96, canvas => PaintPill(canvas, new SKRect(0, 0, 96, 96), 28, SKColors.White)),
        new Box(0, 0, 1, 1), new Vector2(96))
    {
        Border = new Margins(36, 36, 36, 36),
    };

    /// <summary>
    /// The coloured shape lies on a dark one and is 5 pixels smaller on each side; taking 5 off the
    /// radius as well keeps the rim even.
    /// </summary>
    private static void PaintPill(SKCanvas canvas, SKRect area, float radius, SKColor color)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xff2b2140) };
        canvas.DrawRoundRect(area, radius, radius, paint);
        paint.Color = color;
        canvas.DrawRoundRect(SKRect.Inflate(area, -5, -5), radius - 5, radius - 5, paint);
    }

    private static Texture Paint(int width, int height, Action<SKCanvas> paint) => new(width, height, () =>
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear();
        paint(canvas);
        // Bytes is a copy of the pixels, so it outlives the bitmap, which is disposed on return.
        return bitmap.Bytes;
    })
    {
        Mipmapped = true,
    };
}
