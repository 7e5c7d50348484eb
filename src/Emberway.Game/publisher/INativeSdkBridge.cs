namespace Emberway.Game.Publisher;

/// <summary>
/// The publisher's native plug-in, called by method name. It answers later, by a named message to
/// <see cref="CoroutineHelper"/>, on the main thread and never inside the call.
/// </summary>
public interface INativeSdkBridge
{
    /// <summary>The platform that the plug-in runs on, such as "Android".</summary>
    string Platform { get; }

    /// <returns>The method's answer, or null for one that answers nothing.</returns>
    object? CallStatic(string method, params object?[] args);
}
