namespace Emberway.Engine;

/// <summary>A handler that content binds to a widget, written <c>click="OnTab(2)"</c>: a public method of a component.</summary>
public sealed class Call
{
    public Component? Target;
    public string Method = "";

    /// <summary>The authored argument, which is converted to the type of the method's parameter.</summary>
    public string? Argument;

    /// <param name="value">What the widget has to tell. The method gets it unless content gave an argument.</param>
    public void Invoke(object? value = null)
    {
        if (Target.IsAlive() && !NamedCall.TryInvoke(Target, Method, Argument ?? value))
            Log.Error($"[Call] {Target} has no method {Method} that fits");
    }
}
