namespace Emberway.Engine.Animation;

using Emberway.Core.Assets;

internal enum NodeProperty { X, Y, Z, Rotation, ScaleX, ScaleY, Red, Green, Blue, Alpha, Fill, Active }

/// <summary>One property of the node at a path below the animator; "." is the animator's own node.</summary>
internal readonly record struct ClipTarget(string Path, NodeProperty Property);

internal readonly record struct ClipEvent(float Time, string Method, string? Argument);

/// <summary>A state of an animator, with what it shows.</summary>
internal sealed record Clip(string Name, float Duration, bool Loops, string? SpeedParameter)
{
    /// <summary>Each curve with the index of what it drives in <see cref="AnimationSet.Targets"/>.</summary>
    public List<(int Target, Curve Curve)> Curves { get; } = [];

    public List<ClipEvent> Events { get; } = [];
}

/// <param name="From">Null for any clip.</param>
/// <param name="Flag">The trigger or switch that it waits for; without one it waits for the end of the clip.</param>
internal readonly record struct Transition(Clip? From, Clip To, string? Flag, bool Expected);

/// <summary>The clips of an <see cref="Animator"/> and the ways between them. The first clip plays first.</summary>
public sealed class AnimationSet : Asset
{
    private AnimationSet() { }

    internal List<Clip> Clips { get; } = [];
    internal List<ClipTarget> Targets { get; } = [];
    internal List<Transition> Transitions { get; } = [];

    /// <summary>Reads an ".anim" file. Throws a <see cref="ScriptException"/> on a mistake.</summary>
    public static AnimationSet Parse(string text)
    {
        var set = new AnimationSet();
        var lines = ScriptLine.Split(text).ToLookup(line => line[1] == "->");
        foreach (var line in lines[false])
        {
            if (line[0] == "clip") set.ReadClip(line);
            else if (set.Clips is not [.., var clip]) throw line.Error("'clip' was expected");
            else if (line[0] == "event") ReadEvents(line, clip);
            else set.ReadCurves(line, clip);
        }

        // Ways out of any clip outrank the others.
        foreach (var line in lines[true].OrderBy(line => line[0] != "any")) set.ReadTransition(line);
        return set.Clips.Count > 0 ? set : throw new ScriptException(1, "there is no clip");
    }

    // clip NAME SECONDS [loop] [speed=PARAMETER]
    private void ReadClip(ScriptLine line)
    {
        if (Clips.Exists(other => other.Name == line[1])) throw line.Error($"there is a clip '{line[1]}' already");
        var clip = new Clip(line[1], line.Number(2), false, null);
        foreach (string option in line.From(3))
        {
            clip = option.Split('=') switch
            {
                ["loop"] => clip with { Loops = clip.Duration > 0 },
                ["speed", var name] => clip with { SpeedParameter = name },
                _ => throw line.Error($"'{option}' is neither loop nor speed="),
            };
        }
        Clips.Add(clip);
    }

    // event METHOD[(ARGUMENT)] TIME...
    private static void ReadEvents(ScriptLine line, Clip clip)
    {
        string[] call = line[1].Split(['(', ')'], StringSplitOptions.RemoveEmptyEntries);
        clip.Events.AddRange(line.Times(2, clip.Duration)
            .Select(time => new ClipEvent(time, call[0], call.ElementAtOrDefault(1))));
        clip.Events.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    // PATH[,PATH...] PROPERTY KEYS...
    private void ReadCurves(ScriptLine line, Clip clip)
    {
        Curve Numbers(float rest = 0, KeyShape shape = KeyShape.Smooth) =>
            line.Keys(2, clip.Duration, line.ToNumber, shape, rest);

        (NodeProperty, Curve)[] curves = line[1] switch
        {
            "x" => [(NodeProperty.X, Numbers())],
            "y" => [(NodeProperty.Y, Numbers())],
            "z" => [(NodeProperty.Z, Numbers())],
            "rot" => [(NodeProperty.Rotation, Numbers())],
            "sx" => [(NodeProperty.ScaleX, Numbers(1))],
            "sy" => [(NodeProperty.ScaleY, Numbers(1))],
            "scale" => [(NodeProperty.ScaleX, Numbers(1)), (NodeProperty.ScaleY, Numbers(1))],
            "color" => [.. line.ColorKeys(2, clip.Duration).Select((curve, i) => (NodeProperty.Red + i, curve))],
            "alpha" => [(NodeProperty.Alpha, Numbers(1))],
            "fill" => [(NodeProperty.Fill, Numbers())],
            "active" => [(NodeProperty.Active, Numbers(shape: KeyShape.Step))],
            _ => throw line.Error($"'{line[1]}' is none of x, y, z, rot, sx, sy, scale, color, alpha, fill and active"),
        };
        foreach (string path in line[0].Split(','))
        {
            foreach (var (property, curve) in curves)
            {
                var target = new ClipTarget(path, property);
                if (!Targets.Contains(target)) Targets.Add(target);
                clip.Curves.Add((Targets.IndexOf(target), curve));
            }
        }
    }

    // FROM -> TO [on [!]FLAG]
    private void ReadTransition(ScriptLine line)
    {
        Clip Named(string name) => Clips.Find(clip => clip.Name == name) ?? throw line.Error($"there is no clip '{name}'");

        if (line.Count > 3 && line[3] != "on") throw line.Error("'on' was expected");
        string? flag = line.Count > 3 ? line[4] : null;
        Transitions.Add(new Transition(line[0] == "any" ? null : Named(line[0]), Named(line[2]), flag?.TrimStart('!'),
            flag?[0] != '!'));
    }
}
