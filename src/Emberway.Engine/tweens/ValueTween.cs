namespace Emberway.Engine.Tweens;

using Emberway.Core.Assets;

/// <summary>A tween that carries one value along an eased way, once or in several passes.</summary>
public abstract class ValueTween : Tween
{
    /// <summary>The number of passes of a motion that never ends.</summary>
    public const int Endless = -1;

    private readonly float seconds;

    private protected ValueTween(Entity? target, float seconds) : base(target) => this.seconds = seconds > 0 ? seconds : 0;

    internal Ease Ease { get; set; } = Ease.OutQuad;
    internal int Passes { get; set; } = 1;
    internal bool TurnsBack { get; set; }

    internal override double Length => Passes < 0 && seconds > 0 ? double.PositiveInfinity : (double)seconds * PassCount;

    private int PassCount => Math.Max(1, Passes);

    private protected override void Show(double time)
    {
        long pass = time >= Length ? PassCount - 1 : (long)(time / seconds);
        float share = time >= Length ? 1 : (float)(time / seconds - pass);
        Apply(Ease.At(TurnsBack && pass % 2 == 1 ? 1 - share : share));
    }

    private protected abstract void Apply(float progress);
}

/// <summary>Reads where it starts from only when its turn comes, so that it carries on from whatever ran before it.</summary>
internal sealed class ValueTween<TSubject, TValue>(
    TSubject subject, TValue goal, float seconds, Func<TSubject, TValue> read, Action<TSubject, TValue, TValue, float> write)
    : ValueTween(subject as Entity, seconds) where TValue : struct
{
    private TValue? start;

    private protected override void Apply(float progress) => write(subject, start ??= read(subject), goal, progress);
}
