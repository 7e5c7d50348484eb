namespace Emberway.Engine;

/// <summary>What a channel drives: a bone's value up to <see cref="ShearY"/>, from there on a slot's.</summary>
public enum ChannelKind { X, Y, Rotation, ScaleX, ScaleY, ShearX, ShearY, Red, Green, Blue, Alpha, Piece }

/// <summary>One value of one bone or slot over time. Positions are offsets from the rest pose, so rigs can share them.</summary>
/// <param name="Target">The index of the bone or slot.</param>
public readonly record struct Channel(ChannelKind Kind, int Target, Curve Curve)
{
    public bool DrivesBone => Kind <= ChannelKind.ShearY;
}

/// <summary>A named moment of a motion, such as the one at which a blow lands.</summary>
public readonly record struct Cue(float Time, string Name);

/// <summary>A named animation of a rig. What it has no channel for stays as the tracks below leave it.</summary>
/// <param name="cues">In rising order of time.</param>
public sealed class Motion(string name, float duration, Channel[] channels, Cue[] cues)
{
    /// <summary>Drives nothing: playing it fades a track out.</summary>
    public static Motion Empty { get; } = new("", 0, [], []);

    public string Name { get; } = name;
    public float Duration { get; } = duration;
    public Channel[] Channels { get; } = channels;
    public Cue[] Cues { get; } = cues;
}
