namespace Emberway.Engine.Tweens;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;

/// <summary>
/// A change over time. It runs by itself from the frame in which it is made, until it is done, is killed,
/// or its target is destroyed. Options are chained on as it is made: see <see cref="TweenOptions"/>.
/// </summary>
public abstract class Tween : IOperation
{
    private double elapsed;
    private bool isFinishing;

    private protected Tween(Entity? target)
    {
        Target = target;
        Tweens.Add(this);
    }

    /// <summary>What <see cref="Tweens.KillAll"/> finds it by, and what it does not outlive.</summary>
    public Entity? Target { get; internal set; }

    /// <summary>True once it has ended in any way.</summary>
    public bool IsDone { get; private set; }

    public bool IsRunning => !IsDone;
    public bool Paused { get; set; }

    internal float Delay { get; set; }
    internal bool RealTime { get; set; }
    internal bool InChain { get; set; }
    internal Action? Stepped { get; set; }
    internal Action? Finished { get; set; }
    internal Action? Gone { get; set; }

    /// <summary>Seconds from the end of the delay to the end; infinite for an endless one.</summary>
    internal abstract double Length { get; }

    /// <param name="finish">Whether it first jumps to its end, as if its time were up. An endless one only stops.</param>
    public void Kill(bool finish = false)
    {
        // The jump runs the tween's callbacks, which may ask for it again.
        if (finish && isFinishing) return;
        isFinishing = finish;
        if (finish && double.IsFinite(Length)) Seek(Delay + Length);
        End();
    }

    internal void Advance()
    {
        if (!Paused) elapsed += RealTime ? Clock.RealDelta : Clock.Delta;
        if (!Paused || Target is { IsDestroyed: true }) Seek(elapsed);
    }

    /// <summary>Shows the state at a time counted from the start of the delay. Time only moves forward.</summary>
    internal void Seek(double time)
    {
        // Sums of frame times and of durations are rounded differently; an end must not slip a frame for that.
        const double tolerance = 1e-6;
        if (Target is { IsDestroyed: true }) End();
        if (IsDone || time + tolerance < Delay) return;

        bool over = time + tolerance >= Delay + Length;
        try
        {
            Show(over ? Length : time - Delay);
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
            End();
        }
        if (!IsDone) Guard.Run(Stepped);
        if (over) End(Finished);
    }

    private protected abstract void Show(double time);

    private protected virtual void OnEnded() { }

    private void End(Action? finished = null)
    {
        if (IsDone) return;
        IsDone = true;
        OnEnded();
        Guard.Run(finished);
        Guard.Run(Gone);
    }
}
