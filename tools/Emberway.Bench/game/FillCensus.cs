using System.Runtime.InteropServices;

namespace Emberway.Bench.Game;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Desktop.Rendering;
using Emberway.Engine.Drawing;

/// <summary>
/// Where the pixels of a frame go, counted on the processor from the triangles that the renderer draws (its plan, cut round
/// the empty parts of the pictures as it cuts them): for each picture, the pixels that it fills, those of them over wholly
/// transparent texels (left as they were), those opaque but blended, those that something opaque drawn later hides, and
/// the pixels of the 4 by 4 blocks that the rasteriser shades along the triangles' edges. A texel is read at the picture's
/// full size, nearest to the pixel's centre, so a shrunk picture's edges count a little apart from how it is filtered.
/// </summary>
internal sealed class FillCensus(int width, int height, Func<Texture, bool> sharesPage)
{
    private const int Block = 4;

    /// <summary>The tint's alpha, out of 255, at and under which a pixel counts as drawn faintly.</summary>
    public const int FaintAlpha = 16;

    public sealed class Tally
    {
        public double Pixels, Transparent, OpaqueBlended, OpaqueUnblended, Hidden, BlockPixels;

        /// <summary>
        /// Pixels over texels that show, drawn with a tint's alpha of at most <see cref="FaintAlpha"/> (faint), and those
        /// whose texel under their tint changes no channel by half a step (unseen): a layer faded nearly out is filled whole.
        /// </summary>
        public double Faint, Unseen;
    }

    private sealed record Picture(uint[] Texels, int Version, bool Opaque, Coverage? Coverage);

    private readonly DrawPlan plan = new();
    private readonly Dictionary<Texture, Picture> pictures = [];
    private readonly int[] lastOpaque = new int[width * height];
    private readonly int[] blockSeen = new int[(width / Block + 1) * (height / Block + 1)];
    private int blockStamp;

    /// <summary>By picture's name, in pixels summed over the frames counted.</summary>
    public Dictionary<string, Tally> ByPicture { get; } = [];

    public Tally Total { get; } = new();

    /// <summary>The pixels that each picture hides of those drawn before it, by its name.</summary>
    public Dictionary<string, double> Hiding { get; } = [];

    /// <summary>The pixels hidden, by the names of the picture hidden and of the one over it.</summary>
    public Dictionary<(string Hidden, string Over), double> HiddenUnder { get; } = [];

    /// <summary>The name of the picture of each triangle of the frame, in the order drawn.</summary>
    private readonly List<string> namesDrawn = [];

    public int Frames { get; private set; }

    /// <summary>Screens a frame of the tally's kind.</summary>
    public double Screens(double pixels) => pixels / ((double)width * height * Math.Max(1, Frames));

    public void Count(DrawList list)
    {
        Frames++;
        plan.Build(list, new Vector2(width, height), texture => PictureOf(texture).Opaque, null,
            texture => PictureOf(texture).Coverage);
        Array.Fill(lastOpaque, -1);
        namesDrawn.Clear();
        for (int pass = 0; pass < 2; pass++)
        {
            int triangle = 0;
            foreach (ref readonly var draw in plan.Draws)
            {
                var texture = draw.State.Texture;
                var picture = PictureOf(texture);
                bool unblended = draw.Covers && picture.Opaque && !sharesPage(texture);
                bool mayCover = draw.State.Blend == Blend.Alpha && draw.State.Effect is not (Effect.Dissolve or Effect.Glow);
                var tally = pass == 0 ? null : ByPicture.TryGetValue(texture.Name ?? "unnamed", out var known) ? known
                    : ByPicture[texture.Name ?? "unnamed"] = new Tally();
                var corners = plan.Vertices.Slice(draw.FirstVertex, draw.VertexCount);
                for (int at = 0; at + 3 <= corners.Length; at += 3, triangle++)
                {
                    if (pass == 0) namesDrawn.Add(texture.Name ?? "unnamed");
                    Fill(corners.Slice(at, 3), draw.State, texture, picture, mayCover, unblended, triangle, tally);
                }
            }
        }
    }

    private void Fill(ReadOnlySpan<Vertex> corners, in DrawState state, Texture texture, Picture picture, bool mayCover,
        bool unblended, int order, Tally? tally)
    {
        Span<Vector3> at = stackalloc Vector3[3]; // x, y in pixels, 1/w
        Span<Vector2> uv = stackalloc Vector2[3]; // divided by w
        Span<float> alpha = stackalloc float[3]; // divided by w
        for (int i = 0; i < 3; i++)
        {
            var position = corners[i].Position;
            if (position.W <= 0) return;
            float inverse = 1 / position.W;
            at[i] = new Vector3((position.X * inverse + 1) / 2 * width, (position.Y * inverse + 1) / 2 * height, inverse);
            uv[i] = corners[i].Uv * inverse;
            alpha[i] = corners[i].Tint.A * inverse;
        }
        float area = Edge(at[0], at[1], at[2].X, at[2].Y);
        if (MathF.Abs(area) < 1e-9f) return;
        var clip = state.Clip ?? new Box(0, 0, width, height);
        int x0 = Math.Max((int)MathF.Floor(Math.Max(MathF.Min(at[0].X, MathF.Min(at[1].X, at[2].X)), clip.X)), 0);
        int x1 = Math.Min((int)MathF.Ceiling(Math.Min(MathF.Max(at[0].X, MathF.Max(at[1].X, at[2].X)), clip.Max.X)), width);
        int y0 = Math.Max((int)MathF.Floor(Math.Max(MathF.Min(at[0].Y, MathF.Min(at[1].Y, at[2].Y)), clip.Y)), 0);
        int y1 = Math.Min((int)MathF.Ceiling(Math.Min(MathF.Max(at[0].Y, MathF.Max(at[1].Y, at[2].Y)), clip.Max.Y)), height);
        var scale = Padding(texture);
        bool whollyOpaqueTint = corners[0].Tint.A == 255 && corners[1].Tint.A == 255 && corners[2].Tint.A == 255;
        blockStamp++;
        int blockColumns = width / Block + 1;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = Edge(at[1], at[2], px, py) / area, w1 = Edge(at[2], at[0], px, py) / area, w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                int pixel = y * width + x;
                if (tally is not null)
                {
                    int block = y / Block * blockColumns + x / Block;
                    if (blockSeen[block] != blockStamp)
                    {
                        blockSeen[block] = blockStamp;
                        tally.BlockPixels += Block * Block;
                        Total.BlockPixels += Block * Block;
                    }
                }
                float inverse = w0 * at[0].Z + w1 * at[1].Z + w2 * at[2].Z;
                var point = (w0 * uv[0] + w1 * uv[1] + w2 * uv[2]) / inverse / scale;
                uint texel = Texel(texture, picture, point);
                bool transparent = texel == 0;
                float tint = (w0 * alpha[0] + w1 * alpha[1] + w2 * alpha[2]) / inverse;
                uint brightest = Math.Max(Math.Max(texel & 255, texel >> 8 & 255), Math.Max(texel >> 16 & 255, texel >> 24));
                bool faint = !transparent && tint <= FaintAlpha, unseen = !transparent && brightest * tint < 255 * 0.5f;
                bool opaque = mayCover && whollyOpaqueTint && texel >> 24 == 255;
                if (tally is null)
                {
                    if (opaque) lastOpaque[pixel] = order;
                    continue;
                }
                bool hidden = lastOpaque[pixel] > order;
                if (hidden)
                {
                    string hider = namesDrawn[lastOpaque[pixel]];
                    Hiding[hider] = Hiding.GetValueOrDefault(hider) + 1;
                    var pair = (texture.Name ?? "unnamed", hider);
                    HiddenUnder[pair] = HiddenUnder.GetValueOrDefault(pair) + 1;
                }
                Add(tally, transparent, opaque, unblended, hidden, faint, unseen);
                Add(Total, transparent, opaque, unblended, hidden, faint, unseen);
            }
        }
    }

    private static void Add(Tally sum, bool transparent, bool opaque, bool unblended, bool hidden, bool faint, bool unseen)
    {
        sum.Pixels++;
        if (faint) sum.Faint++;
        if (unseen) sum.Unseen++;
        if (transparent) sum.Transparent++;
        if (opaque && unblended) sum.OpaqueUnblended++;
        if (opaque && !unblended) sum.OpaqueBlended++;
        if (hidden) sum.Hidden++;
    }

    private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);

    /// <summary>How the renderer scales a picture's coordinates within its own texture, padded for its smaller copies.</summary>
    private static Vector2 Padding(Texture texture) => texture.Mipmapped && !texture.Repeats
        ? new Vector2((float)texture.Width / Padded(texture.Width), (float)texture.Height / Padded(texture.Height))
        : Vector2.One;

    private static int Padded(int side) => (side + 7) / 8 * 8;

    private static uint Texel(Texture texture, Picture picture, Vector2 uv)
    {
        int x = (int)MathF.Floor(uv.X * texture.Width), y = (int)MathF.Floor(uv.Y * texture.Height);
        if (texture.Repeats)
        {
            x = ((x % texture.Width) + texture.Width) % texture.Width;
            y = ((y % texture.Height) + texture.Height) % texture.Height;
        }
        x = Math.Clamp(x, 0, texture.Width - 1);
        y = Math.Clamp(y, 0, texture.Height - 1);
        return picture.Texels.Length == 0 ? uint.MaxValue : picture.Texels[y * texture.Width + x];
    }

    private Picture PictureOf(Texture texture)
    {
        if (pictures.TryGetValue(texture, out var known) && known.Version == texture.Version) return known;
        if (texture.IsDestroyed) return new Picture([], texture.Version, false, null);
        var bytes = texture.ReadPixels();
        var texels = MemoryMarshal.Cast<byte, uint>(bytes.AsSpan(0, texture.Width * texture.Height * 4)).ToArray();
        bool opaque = texels.All(texel => texel >> 24 == 255);
        var coverage = texture.Mipmapped && !texture.Repeats ? Coverage.Of(bytes, texture.Width, texture.Height) : null;
        return pictures[texture] = new Picture(texels, texture.Version, opaque, coverage);
    }
}
