namespace Emberway.Engine.Skeletons;

using Emberway.Engine.Animation;

/// <summary>
/// What a channel drives: a bone's value up to <see cref="ShearY"/>, from <see cref="Red"/> to <see cref="Piece"/> a slot's,
/// then the mix and the bend of a <see cref="RigIk"/>.
/// </summary>
public enum ChannelKind { X, Y, Rotation, ScaleX, ScaleY, ShearX, ShearY, Red, Green, Blue, Alpha, Piece, IkMix, IkBend }

/// <summary>
/// One value of one bone, slot or IK chain over time. Positions are offsets from the rest pose, so rigs can share them.
/// </summary>
/// <param name="Target">The index of the bone, slot or IK chain.</param>
public readonly record struct Channel(ChannelKind Kind, int Target, Curve Curve)
{
    public bool DrivesBone => Kind <= ChannelKind.ShearY;
    public bool DrivesSlot => Kind is >= ChannelKind.Red and <= ChannelKind.Piece;
    public bool DrivesIk => Kind >= ChannelKind.IkMix;
}

/// <summary>A named moment of a motion, such as the one at which a blow lands.</summary>
public readonly record struct Cue(float Time, string Name);

/// <summary>
/// From its time until the next key, the listed slots are drawn in the listed order, back to front, in the places that
/// they hold together in the rig's order. Slots that it does not list keep their places; with none, the rig's order is back.
/// </summary>
public sealed class OrderKey(float time, int[] slots)
{
    public float Time { get; } = time;

    /// <summary>Indices of slots, each at most once.</summary>
    public int[] Slots { get; } = slots;

    /// <summary>The same slots in the rig's order: the places that they take.</summary>
    internal int[] Places { get; } = [.. slots.Order()];
}

/// <summary>A named animation of a rig. What it has no channel or order key for stays as the tracks below leave it.</summary>
/// <param name="cues">In rising order of time.</param>
/// <param name="orders">In rising order of time; before the first, the order stays as the tracks below leave it.</param>
public sealed class Motion(string name, float duration, Channel[] channels, Cue[] cues, OrderKey[]? orders = null)
{
    /// <summary>Drives nothing: playing it fades a track out.</summary>
    public static Motion Empty { get; } = new("", 0, [], []);

    public string Name { get; } = name;
    public float Duration { get; } = duration;
    public Channel[] Channels { get; } = channels;
    public Cue[] Cues { get; } = cues;
    public OrderKey[] Orders { get; } = orders ?? [];

    /// <summary>The order key in force at a moment; null before the first.</summary>
    public OrderKey? OrderAt(float time)
    {
        OrderKey? found = null;
        foreach (var key in Orders)
        {
            if (key.Time > time) break;
            found = key;
        }
        return found;
    }
}
