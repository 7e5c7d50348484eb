namespace Emberway.Engine.Skeletons;

using Emberway.Core.Assets;
using Emberway.Engine.World;

/// <summary>Finds the pieces that a skeleton wears, and remembers them until the skin changes.</summary>
internal sealed class Outfit(Skeleton skeleton)
{
    private readonly Sprite?[] pieces = new Sprite?[skeleton.Rig.PieceNames.Length];
    private Texture? worn;
    private bool dressed;

    /// <summary>How far from the origin the farthest corner of any piece rests.</summary>
    public float Reach { get; private set; }

    /// <summary>What the skin lacks comes from the rig's own art, so a skin draws only what it changes.</summary>
    public void Wear(Texture? skin)
    {
        if (dressed && skin == worn) return;
        (worn, dressed, Reach) = (skin, true, 0);
        for (int i = 0; i < pieces.Length; i++)
        {
            string name = skeleton.Rig.PieceNames[i];
            pieces[i] = skin?.Pieces.GetValueOrDefault(name) ?? skeleton.Rig.Art?.Pieces.GetValueOrDefault(name);
            if (pieces[i] is not { } piece) continue;
            var corner = Vector2.Max(Vector2.Abs(piece.Pivot), Vector2.Abs(Vector2.One - piece.Pivot)) * piece.Size;
            Reach = MathF.Max(Reach, corner.Length() / Rig.PixelsPerUnit);
        }
    }

    /// <summary>The picture in a slot as it stands now, in the skeleton's space; false when the slot shows nothing.</summary>
    public bool TryPlace(int slot, out Patch patch)
    {
        var pose = skeleton.Pose.Slots[slot];
        if (pose.Color.A <= 0 || pieces[(int)pose.Piece] is not { } sprite || sprite.Size.X <= 0)
        {
            patch = default;
            return false;
        }

        int bone = skeleton.Rig.Slots[slot].Bone;
        var size = sprite.Size * new Vector2(skeleton.Rig.Slots[slot].Mirrored ? -1 : 1, 1) / Rig.PixelsPerUnit;
        var placement = skeleton.Placements[bone];
        var corner = Vector2.Transform(-sprite.Pivot * size - skeleton.Rig.Bones[bone].Origin, placement);
        patch = new Patch(
            sprite.Texture, sprite.Uv, corner, new Vector2(placement.M11, placement.M12) * size.X,
            new Vector2(placement.M21, placement.M22) * size.Y, pose.Color, skeleton.Rig.Slots[slot].Blend);
        return true;
    }
}
