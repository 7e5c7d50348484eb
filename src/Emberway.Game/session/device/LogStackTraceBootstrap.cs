/*
 * Wraps the current log handler at startup in one that drops two known warnings and passes
 * everything else on to the handler it replaced.
 */
namespace Emberway.Game.Session.Device;

using Emberway.Engine.App;

/// <summary>Keeps the log small: stack traces on errors only, and two known, harmless warnings dropped.</summary>
internal static class LogStackTraceBootstrap
{
    public static void Apply()
    {
        Log.TracesErrors = true;
        // A delegate's Target is the object its method is bound to, so a repeated Apply finds the
        // filter in place and does not wrap it again.
        if (Log.Handler.Target is not NoisyWarningFilteringLogHandler)
            Log.Handler = new NoisyWarningFilteringLogHandler(Log.Handler).Write;
    }

    public static bool IsNoisyWarning(string? text) => text is not null
        && (text.Contains("Adding null Transform to TransformAccessArray")
            || text.Contains("Tween startup failed (NULL target/property"));

    /// <summary>
    /// The level counts too: an error with the same text is still logged.
    /// </summary>
    public static bool ShouldSuppressConsoleLog(LogLevel level, string? text) =>
        level == LogLevel.Warning && IsNoisyWarning(text);

    [StartupHook]
    private static void TrimStackTraces() => Apply();

    private sealed class NoisyWarningFilteringLogHandler(LogHandler _inner)
    {
        public void Write(LogLevel level, string message, Exception? exception)
        {
            if (!ShouldSuppressConsoleLog(level, message))
                _inner(level, message, exception);
        }
    }
}
