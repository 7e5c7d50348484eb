namespace Emberway.Engine.Animation;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>
/// Plays the clips of an <see cref="AnimationSet"/> on the nodes below it, one at a time. Clip events call public
/// methods of the components on its node. It starts over whenever its node is activated.
/// </summary>
public sealed class Animator : Component, IAnimated
{
    private readonly HashSet<string> triggers = [], switches = [];
    private readonly Dictionary<string, float> numbers = [];
    private ClipBinding[] bindings = [];
    private AnimationSet? bound;
    private Clip? clip;
    private float time, shownUntil;
    private int playCount;

    public AnimationSet? Clips;

    /// <summary>Whether it ignores <see cref="Clock.Scale"/>.</summary>
    public bool RealTime;

    public float Speed = 1;

    /// <summary>The name of the clip that plays.</summary>
    public string? ClipName => Current?.Name;

    /// <summary>The seconds that the clip takes at its present speed.</summary>
    public float ClipLength => Current is { } now && SpeedOf(now) is var speed and > 0 ? now.Duration / speed : 0;

    private Clip? Current => bound == Clips && clip is not null ? clip : Clips?.Clips[0];

    /// <summary>Pulls a trigger. It waits until a transition takes it.</summary>
    public void Fire(string trigger) => triggers.Add(trigger);

    /// <summary>A switch stays as it is set, while a trigger is used up by the transition that it starts.</summary>
    public void Set(string name, bool value) => _ = value ? switches.Add(name) : switches.Remove(name);

    public void Set(string name, float value) => numbers[name] = value;

    /// <summary>Goes back to the first clip, forgets all parameters and undoes what the clips changed.</summary>
    public void Rebind()
    {
        triggers.Clear();
        switches.Clear();
        numbers.Clear();
        foreach (var binding in bindings) binding.Restore();
        Enter(null);
    }

    /// <summary>Takes any transition that is due and moves the clip on. A step of 0 shows a change at once.</summary>
    public void Advance(float seconds)
    {
        if (Clips is not { } set) return;
        if (bound != set) Bind(set);
        if (clip is null) Enter(set.Clips[0]);
        TakeTransition(set, clip!);

        var now = clip!;
        float from = shownUntil, to = time + seconds * SpeedOf(now);
        if (!now.Loops) to = MathF.Min(to, now.Duration);
        if (to <= from) return;

        bool lapped = now.Loops && to >= now.Duration;
        shownUntil = time = lapped ? to % now.Duration : to;
        foreach (var (target, curve) in now.Curves) bindings[target].Write(curve.At(time));
        if (RaiseEvents(now, from, to) && lapped) RaiseEvents(now, -1, time);
    }

    void IAnimated.Animate() => Advance(RealTime ? Clock.RealDelta : Clock.Delta);

    protected override void OnEnable() => Animating.Add(this);

    protected override void OnDisable()
    {
        Animating.Remove(this);
        if (Node.ActiveInHierarchy) return;
        triggers.Clear();
        switches.Clear();
        Enter(null);
    }

    private void Bind(AnimationSet set)
    {
        foreach (var binding in bindings) binding.Restore();
        bindings = [.. set.Targets.Select(target => new ClipBinding(Node, target))];
        bound = set;
        Enter(null);
    }

    private void Enter(Clip? next)
    {
        (clip, time, shownUntil) = (next, 0, -1);
        playCount++;
    }

    private float SpeedOf(Clip of) =>
        MathF.Max(0, Speed * (of.SpeedParameter is { } name ? numbers.GetValueOrDefault(name, 1) : 1));

    private void TakeTransition(AnimationSet set, Clip now)
    {
        foreach (var (from, to, flag, expected) in set.Transitions)
        {
            if (from is not null && !ReferenceEquals(from, now)) continue;

            // A trigger may restart the clip that plays; a switch that merely stays on must not.
            // Most animators hold no trigger and few switches: an empty set is not asked, which would hash the name.
            bool due = flag is null
                ? shownUntil >= now.Duration
                : (expected && triggers.Count > 0 && triggers.Remove(flag))
                    || ((switches.Count > 0 && switches.Contains(flag)) == expected && !ReferenceEquals(to, now));
            if (!due) continue;
            Enter(to);
            return;
        }
    }

    /// <summary>False when a handler has restarted the animator, so that the rest no longer applies.</summary>
    private bool RaiseEvents(Clip of, float from, float to)
    {
        int play = playCount;
        foreach (var (at, method, argument) in of.Events)
            if (at > from && at <= to && play == playCount) Node.Call(method, argument);
        return play == playCount;
    }
}
