namespace Emberway.Engine.UI;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>A public method that a template binds to a widget. Without an argument it gets the widget's value.</summary>
public sealed class BoundCall
{
    public Component? Target;
    public string Method = "";
    public string? Argument;
}

/// <summary>
/// Who hears a widget: first the calls bound in its template, then the listeners in the order they were added.
/// A change made during a call counts from the next one, and a listener that throws is logged without stopping the rest.
/// </summary>
public abstract class SignalBase<TListener> where TListener : Delegate
{
    [Authored] public List<BoundCall> Calls { get; set; } = [];

    private protected TListener? Listeners { get; private set; }

    /// <summary>Whether anyone hears it: a call bound in the template, or a listener added since.</summary>
    public bool IsHeard => Calls.Exists(call => call.Target.IsAlive()) || Listeners is not null;

    public void Add(TListener listener) => Listeners = (TListener)Delegate.Combine(Listeners, listener);

    /// <summary>Removes every listener with this target and method.</summary>
    public void Remove(TListener listener) => Listeners = (TListener?)Delegate.RemoveAll(Listeners, listener);

    /// <summary>Removes the listeners. The calls bound in the template stay.</summary>
    public void Clear() => Listeners = null;

    /// <summary>Makes this listener the only one, in place of any added before. The calls bound in the template stay.</summary>
    public void Set(TListener listener) => Listeners = listener;

    private protected void MakeCalls(object? value)
    {
        foreach (var call in Calls)
            if (call.Target.IsAlive()) NamedCall.TryInvoke(call.Target, call.Method, call.Argument ?? value);
    }
}

/// <inheritdoc/>
public sealed class Signal : SignalBase<Action>
{
    public void Invoke()
    {
        var listeners = Listeners;
        MakeCalls(null);
        Guard.Run(listeners);
    }
}

/// <inheritdoc/>
public sealed class Signal<T> : SignalBase<Action<T>>
{
    public void Invoke(T value)
    {
        var listeners = Listeners;
        if (Calls.Count > 0) MakeCalls(value);
        Guard.Run(listeners, value);
    }
}
