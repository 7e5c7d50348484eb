using System.Runtime.InteropServices;

namespace Emberway.Engine.Particles;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Animation;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.World;

/// <summary>
/// Throws out sprites that fly, turn, grow and fade. Lengths are in the node's units and angles are anticlockwise degrees.
/// In a canvas, put a <see cref="ParticleImage"/> beside it to draw them.
/// </summary>
public sealed partial class Particles : Visual, IAnimated
{
    private readonly List<Particle> alive = [];
    private float time, owed;
    private bool burstDone;
    private uint dice;

    public Sprite? Sprite;
    public Blend Blend;
    public Facing Facing;
    public bool PlaysOnEnable = true;

    /// <summary>Whether it ignores <see cref="Clock.Scale"/>.</summary>
    public bool RealTime;

    /// <summary>Whether particles stay where they were thrown when the node moves on.</summary>
    public bool Trails;

    /// <summary>The seconds before it begins.</summary>
    public float Delay;

    /// <summary>The seconds for which it emits, and the time between the bursts of a loop.</summary>
    public float Duration = 1;

    public bool Loops;

    /// <summary>How many it throws at once when it begins.</summary>
    public int Burst;

    /// <summary>How many it throws each second.</summary>
    public float Rate;

    /// <summary>The most that live at one time.</summary>
    public int Capacity = 200;

    /// <summary>The size of the box round the node in which they are born.</summary>
    public Vector3 Area;

    /// <summary>How far along their direction they are born.</summary>
    public Between Radius;

    /// <summary>Which way they fly; 90 is up.</summary>
    public Between Direction = new(0, 360);

    public Between Speed;
    public Between Life = 1;

    /// <summary>Their width; the height keeps the sprite's proportions.</summary>
    public Between Width = 1;

    public Between Angle;
    public Between Spin;

    /// <summary>Pulls them down.</summary>
    public float Gravity;

    /// <summary>How quickly they lose speed; at 1, about two thirds of it each second.</summary>
    public float Drag;

    /// <summary>Whether the sprite's right side points the way they fly.</summary>
    public bool Aligned;

    /// <summary>Each is born with a colour between these two.</summary>
    public Color ColorMin = Color.White, ColorMax = Color.White;

    /// <summary>Factors on the width, spread evenly over a life.</summary>
    public float[] Growth = [];

    /// <summary>Factors on the colour, spread evenly over a life.</summary>
    public Color[] Colors = [];

    public bool IsEmitting { get; private set; }

    /// <summary>Whether it emits, or any particle still lives.</summary>
    public bool IsPlaying => IsEmitting || alive.Count > 0;

    /// <summary>The living particles, which may be changed in place.</summary>
    public Span<Particle> Alive => CollectionsMarshal.AsSpan(alive);

    /// <summary>Begins to emit from the start. Particles that live stay.</summary>
    public void Play() => (IsEmitting, time, owed, burstDone) = (true, -Delay, 0, false);

    /// <summary>Stops emitting. The particles in the air live on, unless they are cleared.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear) alive.Clear();
    }

    /// <summary>Moves and emits as if so much time had passed. The engine does this every frame.</summary>
    public void Advance(float seconds)
    {
        Move(seconds);
        if (IsEmitting) Emit(seconds);
    }

    void IAnimated.Animate() => Advance(RealTime ? Clock.RealDelta : Clock.Delta);

    // Its own dice, so that an effect more or less never changes what chance deals the game.
    protected override void OnCreate() => dice = (uint)Id * 2654435761u | 1;

    protected override void OnEnable()
    {
        base.OnEnable();
        Animating.Add(this);
        if (PlaysOnEnable) Play();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Animating.Remove(this);
        Stop(clear: true);
    }

    private void Move(float seconds)
    {
        var particles = Alive;
        float keep = MathF.Exp(-Drag * seconds);
        int kept = 0;
        foreach (ref var particle in particles)
        {
            if ((particle.Age += seconds) >= particle.Life) continue;
            particle.Velocity = particle.Velocity * keep - Vector3.UnitY * (Gravity * seconds);
            particle.Position += particle.Velocity * seconds;
            particle.Angle += particle.Spin * seconds;
            particles[kept++] = particle;
        }
        CollectionsMarshal.SetCount(alive, kept);
    }

    private void Emit(float seconds)
    {
        float before = MathF.Max(0, time);
        if ((time += seconds) < 0) return;
        owed += Rate * ((Loops ? time : MathF.Min(time, Duration)) - before) + (burstDone ? 0 : Burst);
        burstDone = true;

        int count = (int)owed;
        owed -= count;
        for (int i = 0; i < count && alive.Count < Capacity; i++) alive.Add(Bear());

        if (time < Duration) return;
        if (Loops && Duration > 0) (time, burstDone) = (time % Duration, false);
        else IsEmitting = false;
    }

    private Particle Bear()
    {
        var (sin, cos) = MathF.SinCos(Direction.At(Roll()) * Maths.DegToRad);
        var heading = new Vector3(cos, sin, 0);
        var place = Area * (new Vector3(Roll(), Roll(), Roll()) - new Vector3(0.5f)) + heading * Radius.At(Roll());
        return new Particle
        {
            Position = place + TrailOrigin,
            Velocity = heading * Speed.At(Roll()),
            Life = Life.At(Roll()),
            Width = Width.At(Roll()),
            Angle = Angle.At(Roll()),
            Spin = Spin.At(Roll()),
            StartColor = Color.Lerp(ColorMin, ColorMax, Roll()),
        };
    }

    private float Roll()
    {
        dice ^= dice << 13;
        dice ^= dice >> 17;
        dice ^= dice << 5;
        return (dice >> 8) / (float)(1 << 24);
    }
}
