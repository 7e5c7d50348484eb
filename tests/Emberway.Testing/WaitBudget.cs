using System.Globalization;

namespace Emberway.Testing;

/// <summary>
/// How long a test waits for another process (a server, a window, a tool) before it calls it stuck. On a quiet machine that
/// is the budget asked for; on a loaded one, where each core is shared by several runnable threads, the budget stretches by
/// that share, so that a test fails on a fault and not on the rest of the machine's work.
/// </summary>
public static class WaitBudget
{
    /// <summary>The budget for a wait that begins now.</summary>
    /// <param name="quiet">What the wait may take on a machine with no other work, with a margin.</param>
    public static TimeSpan Of(TimeSpan quiet) => quiet * Math.Max(1, LoadPerCore());

    /// <summary>The runnable threads per core, over the last minute or the last five, whichever is more.</summary>
    private static double LoadPerCore()
    {
        try
        {
            string[] averages = File.ReadAllText("/proc/loadavg").Split(' ');
            return Math.Max(Parse(averages[0]), Parse(averages[1])) / Environment.ProcessorCount;
        }
        catch (IOException)
        {
            return 1; // A system that does not tell its load gets the budget as asked.
        }
    }

    private static double Parse(string average) => double.Parse(average, CultureInfo.InvariantCulture);
}
