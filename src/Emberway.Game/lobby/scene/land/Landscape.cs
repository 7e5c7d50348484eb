namespace Emberway.Game.Lobby.Scene.Land;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Particles;

/// <summary>
/// What a land is made of. It lies on the root of a level scene, whose road groups and far backgrounds draw themselves
/// from it, so that all lands share one layout.
/// </summary>
public sealed class Landscape : Component
{
    /// <summary>The part of a road group's own z that it covers. Two groups laid end to end leave no gap.</summary>
    public Between stretch = new(-290, 220);

    /// <summary>The world z between which there is ground: from behind the forge tray's edge into the fog.</summary>
    public Between groundRange = new(-3.5f, 440);

    /// <summary>The same for props, which reach up into view well before their feet do.</summary>
    public Between propRange = new(-13, 230);

    /// <summary>The length of ground that a texture covers. It divides the stretch, so that groups meet without a seam.</summary>
    public float tileLength = 17;

    /// <summary>Multiplies the nearest ground, and fades out up the road.</summary>
    public Color nearShade = Color.White;

    /// <summary>Each lies over those before it.</summary>
    public Ribbon[] ribbons = [];

    public Scatter[] props = [];

    /// <summary>The sky from the horizon upwards, behind the first far background and behind the second.</summary>
    public Color[] sky = [], secondSky = [];

    /// <summary>The far background, from the back to the front.</summary>
    public Layer[] layers = [];

    /// <summary>A band of ground along the road.</summary>
    public sealed class Ribbon
    {
        public Texture texture = null!;
        public Between across;

        /// <summary>The width of one repeat; 0 for the whole band.</summary>
        public float tileWidth;

        /// <summary>Whether the other side of the road has the same band.</summary>
        public bool mirrored;

        /// <summary>How fast the surface runs, in units a second along x and z: water, lava, cloud.</summary>
        public Vector2 flow;
    }

    /// <summary>Props of one kind, spread evenly along a road group on alternating sides.</summary>
    public sealed class Scatter
    {
        public Sprite[] sprites = [];
        public int count;

        /// <summary>Their distance from the middle of the road.</summary>
        public Between across;

        public Between scale = new(0.85f, 1.15f);

        /// <summary>-1 or 1 keeps them to the left or the right.</summary>
        public int side;

        /// <summary>Sets them in pairs at equal steps, as built things stand.</summary>
        public bool orderly;

        /// <summary>How far the wind leans them, as a share of their height.</summary>
        public float sway;

        /// <summary>How far they float up and down.</summary>
        public float bob;
    }

    /// <summary>A picture in the far background, placed by its pivot in design units from the middle of the horizon.</summary>
    public sealed class Layer
    {
        public Sprite sprite = null!;
        public Vector2 at;

        /// <summary>0 or 1 keeps it to that one of the two far backgrounds.</summary>
        public int? only;

        /// <summary>Whether it goes on to both sides, every other copy mirrored so that the edges meet.</summary>
        public bool tiled;

        /// <summary>How far a tiled layer moves sideways each second.</summary>
        public float drift;

        /// <summary>When set, it shows only for a moment, once in so many seconds: lightning.</summary>
        public float flashEvery;
    }
}
