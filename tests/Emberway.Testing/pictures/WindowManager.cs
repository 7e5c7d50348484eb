using System.Diagnostics;

namespace Emberway.Testing.Pictures;

/// <summary>
/// A window manager (openbox) on a virtual display: with one, windows are framed, take the focus when they appear, can be
/// minimised, and are closed by a request that the program may answer, as on a player's desktop.
/// </summary>
public sealed class WindowManager : IDisposable
{
    private readonly Process process;

    public WindowManager(VirtualDisplay display)
    {
        // Without a session manager to join, it would wait for one.
        var start = new ProcessStartInfo("openbox", ["--sm-disable"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, Environment = { ["DISPLAY"] = display.Name },
        };
        process = Process.Start(start) ?? throw new InvalidOperationException("openbox did not start.");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public void Dispose()
    {
        process.Kill();
        process.WaitForExit();
        process.Dispose();
    }
}
