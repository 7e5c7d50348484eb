namespace Emberway.Engine.Nodes;

using Emberway.Core.Maths;

public sealed partial class Node
{
    private Vector3 localPosition;
    private Matrix4x4 localToWorld, worldToLocal;

    /// <summary>Whether <see cref="localToWorld"/>, and apart from it <see cref="worldToLocal"/>, are out of date.</summary>
    private bool moved = true, turnedAround = true;
    private NodeRect? rect;

    /// <summary>The node's rectangle in an interface. Asking for it gives the node one.</summary>
    public NodeRect Rect => rect ?? AddRect();

    public bool HasRect => rect is not null;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            Place(value);
            rect?.FollowLocalPosition();
        }
    }

    public Quaternion LocalRotation
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            MarkMoved();
        }
    } = Quaternion.Identity;

    public Vector3 LocalScale
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            MarkMoved();
        }
    } = Vector3.One;

    /// <summary>The local rotation in degrees; see <see cref="Vectors.FromEuler(Vector3)"/>.</summary>
    public Vector3 LocalAngles
    {
        get => LocalRotation.ToEuler();
        set => LocalRotation = Vectors.FromEuler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent?.PointToLocal(value) ?? value;
    }

    public Quaternion Rotation
    {
        get => Parent is null ? LocalRotation : Parent.Rotation * LocalRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 Angles
    {
        get => Rotation.ToEuler();
        set => Rotation = Vectors.FromEuler(value);
    }

    /// <summary>The product of the scales from the root down: exact unless a turned node lies under an uneven scale.</summary>
    public Vector3 WorldScale
    {
        get => Parent is null ? LocalScale : Parent.WorldScale * LocalScale;
        set => LocalScale = Parent is null ? value : value / NonZero(Parent.WorldScale);
    }

    public Vector3 Right => Rotation.Rotate(Vector3.UnitX);
    public Vector3 Up => Rotation.Rotate(Vector3.UnitY);
    public Vector3 Forward => Rotation.Rotate(Vector3.UnitZ);

    /// <summary>For row vectors, as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/> takes it.</summary>
    public ref readonly Matrix4x4 LocalToWorld
    {
        get
        {
            if (moved) Recompute();
            return ref localToWorld;
        }
    }

    /// <summary>The inverse of <see cref="LocalToWorld"/>. An axis of scale 0 is taken to have scale 1.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (!turnedAround) return worldToLocal;
            var fromParent = Matrix4x4.CreateTranslation(-localPosition)
                * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(LocalRotation))
                * Matrix4x4.CreateScale(Vector3.One / NonZero(LocalScale));
            worldToLocal = Parent is null ? fromParent : Parent.WorldToLocal * fromParent;
            turnedAround = false;
            return worldToLocal;
        }
    }

    public Vector3 PointToWorld(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 PointToLocal(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Where the node would stand in the world with this <see cref="LocalPosition"/>.</summary>
    public Vector3 FromParentSpace(Vector3 localPosition) => Parent?.PointToWorld(localPosition) ?? localPosition;

    /// <summary>The <see cref="LocalPosition"/> that would put the node at this point of the world.</summary>
    public Vector3 ToParentSpace(Vector3 world) => Parent?.PointToLocal(world) ?? world;

    /// <summary>Goes under a parent, and takes on its place, rotation and scale.</summary>
    public void SnapTo(Node parent)
    {
        SetParent(parent);
        (LocalPosition, LocalRotation, LocalScale) = (Vector3.Zero, Quaternion.Identity, Vector3.One);
    }

    /// <summary>Turns and scales an offset, without moving it.</summary>
    public Vector3 VectorToWorld(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public Vector3 VectorToLocal(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    internal void Place(Vector3 position)
    {
        if (localPosition == position) return;
        localPosition = position;
        MarkMoved();
    }

    private static Vector3 NonZero(Vector3 v) => new(v.X == 0 ? 1 : v.X, v.Y == 0 ? 1 : v.Y, v.Z == 0 ? 1 : v.Z);

    private NodeRect AddRect()
    {
        rect = new NodeRect(this, localPosition.XY());
        rect.Resolve();
        return rect;
    }

    // Everything below a moved node is marked too, so the walk can stop at one that already is. Either matrix is brought up
    // to date from the root down, so a node whose two are both out of date has none below it that is not.
    private void MarkMoved()
    {
        if (moved && turnedAround) return;
        (moved, turnedAround) = (true, true);
        foreach (var child in children) child.MarkMoved();
    }

    private void Recompute()
    {
        var local = Matrix4x4.CreateScale(LocalScale);
        if (!LocalRotation.IsIdentity) local *= Matrix4x4.CreateFromQuaternion(LocalRotation);
        local.Translation = localPosition;
        localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
        moved = false;
    }
}
