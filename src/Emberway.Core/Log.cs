using System.Runtime.CompilerServices;

namespace Emberway.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives every log line. <paramref name="exception"/> is set when the line reports one.</summary>
public delegate void LogHandler(LogLevel level, string message, Exception? exception);

/// <summary>The developer's log. Lines begin with a bracketed tag, such as "[Forge]".</summary>
public static class Log
{
    /// <summary>Where lines go. Replace it to filter or capture them; keep the old one to pass lines on.</summary>
    public static LogHandler Handler { get; set; } = WriteToConsole;

    /// <summary>Whether a written line shows where in our own code an error was logged.</summary>
    public static bool TracesErrors { get; set; }

    public static void Info(string message) => Handler(LogLevel.Info, message, null);

    public static void Warning(string message) => Handler(LogLevel.Warning, message, null);

    /// <summary>
    /// Never inlined: the frames that an error line shows are those below this one, which an optimised caller that took
    /// it in would leave without a mark to find them by.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string message) => Handler(LogLevel.Error, message, null);

    public static void Exception(Exception exception) => Handler(LogLevel.Error, exception.Message, exception);

    public static void WriteToConsole(LogLevel level, string message, Exception? exception) =>
        (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(Format(level, message, exception));

    public static string Format(LogLevel level, string message, Exception? exception) =>
        $"{level}: {exception?.ToString() ?? (level == LogLevel.Error && TracesErrors ? message + OwnFrames() : message)}";

    private static string OwnFrames() => string.Concat(Environment.StackTrace.Split('\n')
        .SkipWhile(frame => !frame.Contains($"{typeof(Log).FullName}.{nameof(Error)}("))
        .Skip(1)
        .Where(frame => frame.Contains(" Emberway."))
        .Select(frame => "\n" + frame));
}
