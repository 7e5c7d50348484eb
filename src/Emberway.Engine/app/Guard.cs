namespace Emberway.Engine.App;

/// <summary>Runs callbacks so that one that throws is logged and the frame goes on.</summary>
public static class Guard
{
    /// <summary>Calls each listener by itself, so that one that throws does not stop the rest.</summary>
    public static void Run(Action? callback)
    {
        foreach (var single in Delegate.EnumerateInvocationList(callback)) Run(static action => action(), single);
    }

    public static void Run<T>(Action<T>? callback, T argument)
    {
        foreach (var single in Delegate.EnumerateInvocationList(callback))
        {
            try
            {
                single(argument);
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
            }
        }
    }
}
