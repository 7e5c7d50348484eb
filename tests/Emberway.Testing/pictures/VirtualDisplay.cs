using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Emberway.Testing.Pictures;

/// <summary>An X server without a screen (Xvfb), on a free display number.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    /// <param name="endsWithLastWindow">Lets it clear itself away, however the process that uses it ends.</param>
    public VirtualDisplay(bool endsWithLastWindow = false)
    {
        string whenIdle = endsWithLastWindow ? "-terminate" : "-noreset";
        // Without auto-repeat ("-r"): a tool that is held up between a key's press and its release, as on a loaded
        // machine, would otherwise type it again and again.
        string[] arguments = ["-displayfd", "1", "-screen", "0", "1920x1200x24", "-nolisten", "tcp", "-r", whenIdle];
        var start = new ProcessStartInfo("Xvfb", arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        server = Process.Start(start)!;
        server.BeginErrorReadLine();
        Name = ":" + (server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb did not start"));
    }

    /// <summary>The value for DISPLAY.</summary>
    public string Name { get; }

    /// <summary>Gives this process a display if it has none. A window must be opened on it next.</summary>
    public static void Ensure()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            if (setenv("DISPLAY", new VirtualDisplay(endsWithLastWindow: true).Name, 1) != 0)
                throw new InvalidOperationException("The display could not be named to this process.");
    }

    /// <summary>Makes it the display of the windows that this process opens from now on.</summary>
    public void UseHere()
    {
        if (setenv("DISPLAY", Name, 1) != 0) throw new InvalidOperationException("The display could not be named to this process.");
    }

    public void Dispose()
    {
        server.Kill();
        server.WaitForExit();
        server.Dispose();
    }

    // Native libraries do not see what Environment.SetEnvironmentVariable sets.
    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);
}
