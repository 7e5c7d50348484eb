using System.Diagnostics;
using System.Globalization;

namespace Emberway.Game.Tests.Desktop;

using Emberway.Testing;
using Emberway.Testing.Pictures;

public class VirtualDisplayTests
{
    [LinuxFact]
    public void EnsureStartsOneServerForTheWholeProcessAndADisposedDisplayLeavesNone()
    {
        int before = ServersBelowThisProcess();
        // The photographer and a benchmark's window each ask, from their own threads: the second once started a server
        // that no window ever reached, and that outlived the process.
        VirtualDisplay.Ensure();
        VirtualDisplay.Ensure();
        int ensured = ServersBelowThisProcess() - before;
        Assert.InRange(ensured, 0, 1);

        new VirtualDisplay().Dispose();
        Assert.Equal(ensured, ServersBelowThisProcess() - before);
    }

    /// <summary>
    /// A server that cannot start, as one missing or refused, is told at once with what it said: its display was once awaited
    /// for ever, since its keeper held the output that the display's number comes on.
    /// </summary>
    [LinuxFact]
    public void AServerThatCannotStartIsToldAtOnce()
    {
        var tools = Directory.CreateTempSubdirectory("emberway-xvfb-");
        string path = Environment.GetEnvironmentVariable("PATH") ?? "";
        try
        {
            string server = Path.Combine(tools.FullName, "Xvfb");
            File.WriteAllText(server, "#!/bin/sh\necho 'no screens found' >&2\nexit 1\n");
            if (OperatingSystem.IsLinux()) File.SetUnixFileMode(server, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            Environment.SetEnvironmentVariable("PATH", tools.FullName + ":" + path);
            var start = Task.Run(() => new VirtualDisplay());
            Assert.True(((IAsyncResult)start).AsyncWaitHandle.WaitOne(WaitBudget.Of(TimeSpan.FromSeconds(20))), "the display is awaited still");
            var fault = Assert.IsType<InvalidOperationException>(start.Exception?.InnerException);
            Assert.Contains("no screens found", fault.Message, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            tools.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A closed terminal hangs up its whole group, the server too, which outlives a hang-up: its keeper outlives it as well,
    /// and stops the server when the display is disposed or the process goes.
    /// </summary>
    [LinuxFact]
    public void AHangUpOfTheGroupLeavesNoServerBehind()
    {
        var before = ServersBelow().ToHashSet();
        var display = new VirtualDisplay();
        int server = Assert.Single(ServersBelow(), id => !before.Contains(id));
        try
        {
            Signal("HUP", server, ParentOf(server));
            // The server's output is the keeper's too, and the end of that is awaited: with the server left, for ever.
            var end = Task.Run(display.Dispose);
            bool ended = ((IAsyncResult)end).AsyncWaitHandle.WaitOne(WaitBudget.Of(TimeSpan.FromSeconds(20)));
            Assert.False(IsRunning(server), "the server outlived its keeper");
            Assert.True(ended, "the display's end is awaited still");
        }
        finally
        {
            if (IsRunning(server)) Signal("KILL", server);
        }
    }

    private static void Signal(string signal, params int[] processes)
    {
        using var kill = Process.Start("kill", ["-" + signal, .. processes.Select(id => id.ToString(CultureInfo.InvariantCulture))])!;
        kill.WaitForExit();
    }

    /// <summary>Whether the process is there and not ended, as a zombie that its parent has not reaped yet is.</summary>
    private static bool IsRunning(int process)
    {
        try
        {
            return !File.ReadAllText($"/proc/{process}/stat").Split(')')[^1].StartsWith(" Z", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static int ParentOf(int process)
    {
        string stat = File.ReadAllText($"/proc/{process}/stat");
        return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
    }

    private static int ServersBelowThisProcess() => ServersBelow().Count;

    /// <summary>The X servers that this process started, directly or through another.</summary>
    private static List<int> ServersBelow()
    {
        var parents = new Dictionary<int, int>();
        var servers = new List<int>();
        foreach (string folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), out int id)) continue;
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(folder, "stat"));
            }
            catch (IOException)
            {
                continue; // it has ended
            }
            // "ID (NAME) STATE PARENT ...", where the name may hold spaces and brackets.
            int close = stat.LastIndexOf(')');
            parents[id] = int.Parse(stat[(close + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
            if (stat[(stat.IndexOf('(') + 1)..close] == "Xvfb") servers.Add(id);
        }
        return servers.FindAll(server =>
        {
            for (int id = server; parents.TryGetValue(id, out int parent) && id > 1; id = parent)
                if (parent == Environment.ProcessId) return true;
            return false;
        });
    }
}
