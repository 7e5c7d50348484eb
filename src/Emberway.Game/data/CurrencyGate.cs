namespace Emberway.Game.Data;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;

/// <summary>
/// A feature's hold on the currencies for a sync whose reply states balances: the queued coins go up first, and no other
/// upload starts until it is released.
/// </summary>
public sealed class CurrencyGate
{
    private (SaveManager Owner, string Token)? held;

    /// <summary>The sync may be sent: the gate is held, or there is no game state whose uploads it could disturb.</summary>
    public bool IsOpen => held is not null || !SaveManager.me.IsAlive();

    /// <summary>
    /// Waits out write throttling, then up to the timeout for the coins and again for the turn. See <see cref="IsOpen"/>.
    /// </summary>
    public IEnumerator<Wait> AcquireIE(float timeoutSeconds)
    {
        while (SaveManager.me.OrNull()?.InternalDataWriteRetrySeconds > 0) yield return Wait.Frame;
        if (IsOpen || TryTake()) yield break;

        var save = SaveManager.me!;
        bool flushed = false;
        yield return Wait.For(save.FlushReadyCoinsAndWaitIE(timeoutSeconds, done => flushed = done));
        double deadline = Clock.RealTime + timeoutSeconds;
        while (flushed && !IsOpen && !TryTake() && Clock.RealTime < deadline)
        {
            if (!save.IsCoinUploadIdle())
                yield return Wait.For(save.FlushReadyCoinsAndWaitIE((float)(deadline - Clock.RealTime), done => flushed = done));
            yield return Wait.Frame;
        }
    }

    /// <summary>Takes the turn if nothing at all stands in its way.</summary>
    public bool TryTake()
    {
        if (held is null && SaveManager.me.OrNull() is { } save && save.TryBeginExternalCurrencySync(out var token))
            held = (save, token!);
        return held is not null;
    }

    public void Release()
    {
        if (held is not var (owner, token)) return;
        held = null;
        owner.OrNull()?.EndExternalCurrencySync(token);
    }
}
