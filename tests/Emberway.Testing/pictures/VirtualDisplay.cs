using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Emberway.Testing.Pictures;

/// <summary>
/// An X server without a screen (Xvfb), on a free display number. It ends with the process that started it, however that
/// ends: a crash, Ctrl-C or a kill, not only a Dispose.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    /// <summary>
    /// Runs the server under a shell that waits on a pipe from this process. The pipe closes when this process ends, even
    /// by SIGKILL, or when it is disposed, and the shell then stops the server. Ctrl-C, and the hang-up of a closed terminal,
    /// reach the whole group: the shell lets them pass, to stop the server once this process has gone, for a server outlives
    /// a hang-up. It lets go of the output at once, so that a server that cannot start ends the output, and is told.
    /// </summary>
    private const string Keeper = """
        trap '' INT HUP
        Xvfb "$@" <&- &
        server=$!
        exec >&-
        read -r _
        kill "$server" 2>/dev/null
        wait "$server"
        """;

    private static readonly Lock ensuring = new();
    private static VirtualDisplay? ensured;

    private readonly Process keeper;

    /// <param name="endsWithLastWindow">Lets it end as soon as the last window on it closes, as well as with this process.</param>
    public VirtualDisplay(bool endsWithLastWindow = false)
    {
        string whenIdle = endsWithLastWindow ? "-terminate" : "-noreset";
        // Without auto-repeat ("-r"): a tool that is held up between a key's press and its release, as on a loaded
        // machine, would otherwise type it again and again.
        string[] arguments = ["-displayfd", "1", "-screen", "0", "1920x1200x24", "-nolisten", "tcp", "-r", whenIdle];
        var start = new ProcessStartInfo("sh", ["-c", Keeper, "sh", .. arguments])
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        keeper = Process.Start(start)!;
        var said = new ConcurrentQueue<string>();
        keeper.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is { } text) said.Enqueue(text);
        };
        keeper.BeginErrorReadLine();
        if (keeper.StandardOutput.ReadLine() is not { } number)
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not start: " + string.Join(" ", said.TakeLast(5)));
        }
        Name = ":" + number;
    }

    /// <summary>The value for DISPLAY.</summary>
    public string Name { get; }

    /// <summary>
    /// Gives this process a display if it has none. A window must be opened on it next. It is kept for the rest of the
    /// process, and made once: a later call finds it.
    /// </summary>
    public static void Ensure()
    {
        if (!OperatingSystem.IsLinux()) return;
        lock (ensuring)
        {
            if (ensured is not null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
            ensured = new VirtualDisplay(endsWithLastWindow: true);
            ensured.UseHere();
        }
    }

    /// <summary>Makes it the display of the windows that this process opens from now on.</summary>
    public void UseHere()
    {
        if (setenv("DISPLAY", Name, 1) != 0) throw new InvalidOperationException("The display could not be named to this process.");
        Environment.SetEnvironmentVariable("DISPLAY", Name);
    }

    public void Dispose()
    {
        keeper.StandardInput.Close();
        keeper.WaitForExit();
        keeper.Dispose();
    }

    // Native libraries do not see what Environment.SetEnvironmentVariable sets, nor it what they set.
    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);
}
