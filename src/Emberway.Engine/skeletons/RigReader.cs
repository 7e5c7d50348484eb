/*
 * Builds a Rig from its script in one pass, line by line. Lines before the first "anim" fill the
 * lists of bones, slots, pieces and IK chains; from then on, all lines but "anim" belong to the
 * open draft, which EndMotion turns into a Motion. Names become indices into those lists as soon
 * as they are read, so a thing must be declared before a line names it, and whatever shifts a list
 * must mend the indices already handed out. The lists are not cleared, so each text needs its own
 * reader.
 */
namespace Emberway.Engine.Skeletons;

using Emberway.Core.Assets;
using Emberway.Engine.Animation;
using Emberway.Engine.Drawing;

/// <summary>
/// Reads the text of a rig. The text speaks in the terms of the art (pixels, y down, clockwise degrees);
/// the rig holds world units with y up.
/// </summary>
internal sealed class RigReader(Func<string, Rig?> findRig, Func<string, Texture?> findArt)
{
    /// <summary>
    /// The root sits at index 0 from the start, so a count above 1 means that the text or its base
    /// has added bones.
    /// </summary>
    private readonly List<RigBone> bones = [new("root", -1, Vector2.Zero)];
    private readonly List<RigSlot> slots = [];
    private readonly List<string> pieces = [];
    private readonly List<Motion> motions = [];
    private readonly List<RigIk> iks = [];
    private Texture? art;
    private float fade = 0.12f;
    /// <summary>
    /// Null until the first "anim", then never again: each later "anim" only replaces it.
    /// </summary>
    private Draft? draft;

    private sealed record Draft(string Name, float Duration, List<Channel> Channels, List<Cue> Cues, List<OrderKey> Orders);

    public Rig Read(string text)
    {
        foreach (var line in ScriptLine.Split(text))
        {
            // The order of the cases matters. With a draft open, the guarded cases catch a line
            // before the header words can, so "bone" or "slot" after an "anim" is taken as the
            // name of a channel's target.
            switch (line[0])
            {
                case "anim": BeginMotion(line); break;
                case "event" when draft != null: ReadCues(line, draft); break;
                case "order" when draft != null: ReadOrder(line, draft); break;
                case var _ when draft != null: ReadChannels(line, draft); break;
                case "use": Inherit(line); break;
                case "art": art = findArt(line[1]) ?? throw line.Error($"there is no sheet '{line[1]}'"); break;
                case "fade": fade = line.Number(1); break;
                case "bone": ReadBone(line); break;
                case "slot": ReadSlot(line); break;
                case "ik": ReadIk(line); break;
                default: throw line.Error($"'{line[0]}' is none of use, art, fade, bone, slot, ik and anim");
            }
        }
        // No further "anim" comes to close the last motion, so it is added here.
        EndMotion();
        return new Rig
        {
            Art = art, DefaultFade = fade, Bones = [.. bones], Slots = [.. slots], PieceNames = [.. pieces],
            Motions = [.. motions], Iks = [.. iks],
        };
    }

    private void Inherit(ScriptLine line)
    {
        // The inherited bones, slots and channels refer to each other by index, which holds only
        // if they land at the places they had in the base. Its root is skipped below because index
        // 0 is taken by an equal one.
        if (bones.Count > 1 || slots.Count > 0) throw line.Error("'use' comes before all bones and slots");
        var rig = findRig(line[1]) ?? throw line.Error($"there is no rig '{line[1]}'");
        bones.AddRange(rig.Bones.Skip(1));
        slots.AddRange(rig.Slots);
        pieces.AddRange(rig.PieceNames);
        motions.AddRange(rig.Motions);
        iks.AddRange(rig.Iks);
        // Art named before "use" wins over the base's, but the fade is overwritten, so a "fade"
        // line counts only after "use".
        art ??= rig.Art;
        fade = rig.DefaultFade;
    }

    // bone NAME PARENT X Y. Naming an inherited bone moves it.
    private void ReadBone(ScriptLine line)
    {
        // Looking up the parent fails unless it is already listed, which keeps a new bone's parent
        // at a lower index. Y changes sign: 50 120 in the text becomes (0.5, -1.2).
        var bone = new RigBone(line[1], BoneIndex(line, line[2]),
            new Vector2(line.Number(3), -line.Number(4)) / Rig.PixelsPerUnit);
        int known = bones.FindIndex(other => other.Name == bone.Name);
        // A known bone is replaced in place, so indices to it stay valid. Its children keep their
        // own origins, as these are measured in the figure and not from the parent.
        if (known < 0) bones.Add(bone);
        else if (bone.Parent < known) bones[known] = bone;
        else throw line.Error($"'{bone.Name}' must come after its parent");
    }

    // slot NAME BONE [hidden] [glow] [mirror] [optional] [piece=NAME] [behind=SLOT]
    private void ReadSlot(ScriptLine line)
    {
        if (slots.Exists(other => other.Name == line[1])) throw line.Error($"there is a slot '{line[1]}' already");
        var slot = new RigSlot(line[1], BoneIndex(line, line[2]), 0, 1, Blend.Alpha);
        string piece = slot.Name;
        // The index is also the drawing order: by default the slot goes last, in front of all
        // others. With "behind" it takes the named slot's index and pushes that one up.
        int place = slots.Count;
        bool optional = false;
        foreach (string option in line.From(3))
        {
            switch (option.Split('='))
            {
                case ["hidden"]: slot = slot with { Alpha = 0 }; break;
                case ["glow"]: slot = slot with { Blend = Blend.Additive }; break;
                case ["mirror"]: slot = slot with { Mirrored = true }; break;
                case ["optional"]: optional = true; break;
                case ["piece", var name]: piece = name; break;
                case ["behind", var name]: place = SlotIndex(line, name); break;
                default: throw line.Error($"'{option}' is none of hidden, glow, mirror, optional, piece= and behind=");
            }
        }
        // The piece is looked up only after all options, since "optional" may follow "piece=".
        InsertSlot(place, slot with { Piece = PieceIndex(line, piece, optional) });
    }

    /// <summary>
    /// Inserts a slot and renumbers what the inherited motions say about slots. With place 2, a
    /// target of 1 stays while 2 becomes 3; channels of bones and IK chains index other lists and
    /// are left alone.
    /// </summary>
    private void InsertSlot(int place, RigSlot slot)
    {
        slots.Insert(place, slot);
        for (int i = 0; i < motions.Count; i++)
        {
            var channels = motions[i].Channels
                .Select(c => !c.DrivesSlot || c.Target < place ? c : c with { Target = c.Target + 1 });
            var orders = motions[i].Orders
                .Select(key => new OrderKey(key.Time, [.. key.Slots.Select(s => s < place ? s : s + 1)]));
            // A new motion is made because the old one is shared with the base rig, which must
            // keep its own numbering.
            motions[i] = new Motion(motions[i].Name, motions[i].Duration, [.. channels], motions[i].Cues, [.. orders]);
        }
    }

    // anim NAME SECONDS [like OTHER]
    private void BeginMotion(ScriptLine line)
    {
        // Closing the previous motion first lets "like" name the one just above. The new one is
        // not listed yet, so "like" with its own name finds the inherited motion that it will
        // replace.
        EndMotion();
        draft = new Draft(line[1], line.Number(2), [], [], []);
        if (line.Count == 3) return;
        if (line[3] != "like") throw line.Error("'like' was expected");

        var model = motions.Find(motion => motion.Name == line[4]) ?? throw line.Error($"there is no animation '{line[4]}'");
        // A 2-second motion like one of 0.5 seconds stretches by 4, so a cue at 0.25 moves to 1. A
        // model of no length is copied unstretched, which avoids dividing by zero.
        float stretch = model.Duration > 0 ? draft.Duration / model.Duration : 1;
        draft.Channels.AddRange(model.Channels.Select(channel => channel with { Curve = channel.Curve.Stretch(stretch) }));
        draft.Cues.AddRange(model.Cues.Select(cue => cue with { Time = cue.Time * stretch }));
        draft.Orders.AddRange(model.Orders.Select(key => new OrderKey(key.Time * stretch, key.Slots)));
    }

    private void EndMotion()
    {
        if (draft is not var (name, duration, channels, cues, orders)) return;
        // A motion of the same name, inherited or earlier in the text, gives way to this one. Keys
        // are sorted because Motion.OrderAt stops at the first one later than the time it is asked
        // for.
        motions.RemoveAll(motion => motion.Name == name);
        motions.Add(new Motion(
            name, duration, [.. channels], [.. cues.OrderBy(cue => cue.Time)], [.. orders.OrderBy(key => key.Time)]));
    }

    // ik NAME BONE[,CHILD] TIP TARGET [mix=SHARE] [bend=-1]. Bend 1 turns the joint clockwise of the line to the target.
    private void ReadIk(ScriptLine line)
    {
        if (iks.Exists(other => other.Name == line[1])) throw line.Error($"there is an IK chain '{line[1]}' already");
        int[] moved = [.. line[2].Split(',').Select(name => BoneIndex(line, name))];
        // The default of -1 is the text's bend of 1: clockwise there, while the rig counts
        // anticlockwise as positive.
        var ik = new RigIk(line[1], moved, BoneIndex(line, line[3]), BoneIndex(line, line[4]), 1, -1);
        if (moved.Length > 2) throw line.Error("an IK chain turns one bone or two");
        int[] chain = [.. moved, ik.Tip];
        for (int i = 1; i < chain.Length; i++)
        {
            if (bones[chain[i]].Parent != chain[i - 1])
                throw line.Error($"'{bones[chain[i]].Name}' does not hang from '{bones[chain[i - 1]].Name}'");
        }
        // Walks from the target up to the root, whose parent of -1 ends the loop. Testing the
        // first bone is enough, since a second one hangs from it.
        for (int bone = ik.Target; bone >= 0; bone = bones[bone].Parent)
            if (bone == moved[0]) throw line.Error($"the target '{line[4]}' hangs from a bone that the chain turns");
        foreach (string option in line.From(5))
        {
            ik = option.Split('=') switch
            {
                ["mix", var share] => ik with { Mix = line.ToNumber(share) },
                ["bend", var way] => ik with { Bend = -BendOf(line, way) },
                _ => throw line.Error($"'{option}' is none of mix= and bend="),
            };
        }
        iks.Add(ik);
    }

    // order TIME [SLOT...]
    private void ReadOrder(ScriptLine line, Draft motion)
    {
        float time = line.Number(1);
        if (time < 0 || time > motion.Duration) throw line.Error($"{line[1]} lies outside the animation");
        int[] listed = [.. line.From(2).Select(name => SlotIndex(line, name))];
        // A repeat would lose a slot: for 3, 1, 1 the places are 1, 1, 3, so Pose.Arrange would
        // put slot 1 in both and drop slot 3.
        if (listed.Distinct().Count() < listed.Length) throw line.Error("a slot is named twice");
        motion.Orders.RemoveAll(key => key.Time == time);
        motion.Orders.Add(new OrderKey(time, listed));
    }

    /// <summary>
    /// Answers in the text's sense, clockwise positive; callers negate it for the rig.
    /// </summary>
    private static float BendOf(ScriptLine line, string word) =>
        line.ToNumber(word) is var way and (1 or -1) ? way : throw line.Error($"a bend is 1 or -1, not '{word}'");

    // event NAME TIME...
    private static void ReadCues(ScriptLine line, Draft motion)
    {
        // A later line for the same name replaces the earlier times, also those copied by "like",
        // so one line must list them all.
        motion.Cues.RemoveAll(cue => cue.Name == line[1]);
        motion.Cues.AddRange(line.Times(2, motion.Duration).Select(time => new Cue(time, line[1])));
    }

    // TARGET[,TARGET...] PROPERTY KEYS...
    private void ReadChannels(ScriptLine line, Draft motion)
    {
        foreach (var (kind, curve) in ReadCurves(line, motion.Duration))
        {
            foreach (string name in line[0].Split(','))
            {
                // Relies on the order of ChannelKind: bone values first, then slot values, then
                // those of IK chains.
                int target = kind <= ChannelKind.ShearY ? BoneIndex(line, name)
                    : kind <= ChannelKind.Piece ? SlotIndex(line, name) : IkIndex(line, name);
                // Keeps one channel for each kind and target, so a line overrides just the copied
                // channels that it names.
                motion.Channels.RemoveAll(channel => channel.Kind == kind && channel.Target == target);
                motion.Channels.Add(new Channel(kind, target, curve));
            }
        }
    }

    private IEnumerable<(ChannelKind, Curve)> ReadCurves(ScriptLine line, float duration)
    {
        Curve Numbers(float factor = 1, float rest = 0) => line.Keys(2, duration, line.ToNumber, rest: rest).Map(v => v * factor);

        // "squash" keeps the two scales adding up to 2: a key of 0.8 gives 0.8 in height and 1.2
        // in width. Pieces and bends step, as a blend from piece 2 to piece 5 would pass through
        // unrelated ones. "-" is let through unchecked, and the slot is empty where neither skin
        // nor art has a piece of that name.
        return line[1] switch
        {
            "x" => [(ChannelKind.X, Numbers(1 / Rig.PixelsPerUnit))],
            "y" => [(ChannelKind.Y, Numbers(-1 / Rig.PixelsPerUnit))],
            "rot" => [(ChannelKind.Rotation, Numbers(-1))],
            "sx" => [(ChannelKind.ScaleX, Numbers(rest: 1))],
            "sy" => [(ChannelKind.ScaleY, Numbers(rest: 1))],
            "scale" => [(ChannelKind.ScaleX, Numbers(rest: 1)), (ChannelKind.ScaleY, Numbers(rest: 1))],
            "squash" => [(ChannelKind.ScaleX, Numbers(rest: 1).Map(v => 2 - v)), (ChannelKind.ScaleY, Numbers(rest: 1))],
            "lean" => [(ChannelKind.ShearY, Numbers(-1))],
            "tilt" => [(ChannelKind.ShearX, Numbers(-1))],
            "alpha" => [(ChannelKind.Alpha, Numbers(rest: 1))],
            "color" => line.ColorKeys(2, duration).Select((curve, i) => (ChannelKind.Red + i, curve)),
            "mix" => [(ChannelKind.IkMix, Numbers())],
            "bend" => [(ChannelKind.IkBend, line.Keys(2, duration, word => -BendOf(line, word), KeyShape.Step))],
            "piece" => [(ChannelKind.Piece, line.Keys(2, duration, name => PieceIndex(line, name, name == "-"), KeyShape.Step))],
            _ => throw line.Error(
                $"'{line[1]}' is none of x, y, rot, sx, sy, scale, squash, lean, tilt, alpha, color, piece, mix and bend"),
        };
    }

    private int BoneIndex(ScriptLine line, string name) =>
        bones.FindIndex(bone => bone.Name == name) is var index and >= 0 ? index : throw line.Error($"there is no bone '{name}'");

    private int IkIndex(ScriptLine line, string name) =>
        iks.FindIndex(ik => ik.Name == name) is var index and >= 0 ? index : throw line.Error($"there is no IK chain '{name}'");

    private int SlotIndex(ScriptLine line, string name) =>
        slots.FindIndex(slot => slot.Name == name) is var index and >= 0 ? index : throw line.Error($"there is no slot '{name}'");

    private int PieceIndex(ScriptLine line, string name, bool optional)
    {
        // The name is checked only against art known by now. An optional piece still gets an
        // index, so that a skin can supply it. New names go at the end, which leaves earlier
        // indices valid.
        if (!optional && art is not null && !art.Pieces.ContainsKey(name)) throw line.Error($"the sheet has no piece '{name}'");
        if (!pieces.Contains(name)) pieces.Add(name);
        return pieces.IndexOf(name);
    }
}
