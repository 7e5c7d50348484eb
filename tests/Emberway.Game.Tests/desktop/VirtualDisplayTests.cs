namespace Emberway.Game.Tests.Desktop;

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

    /// <summary>The X servers that this process started, directly or through another.</summary>
    private static int ServersBelowThisProcess()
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
            parents[id] = int.Parse(stat[(close + 2)..].Split(' ')[1]);
            if (stat[(stat.IndexOf('(') + 1)..close] == "Xvfb") servers.Add(id);
        }
        return servers.Count(server =>
        {
            for (int id = server; parents.TryGetValue(id, out int parent) && id > 1; id = parent)
                if (parent == Environment.ProcessId) return true;
            return false;
        });
    }
}
