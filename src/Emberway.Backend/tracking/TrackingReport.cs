using System.Globalization;

namespace Emberway.Backend.Tracking;

/// <summary>Prints what the tracking service received on a day, so that a person can see what the game reports.</summary>
public static class TrackingReport
{
    /// <summary><c>./dev events FOLDER [yyyy-MM-dd]</c>, today's UTC day by default; the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args.Count is < 1 or > 2)
        {
            errors.WriteLine("Usage: ./dev events DATA-FOLDER [yyyy-MM-dd]");
            return 2;
        }

        string day = args.Count == 2 ? args[1] : DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // Any other text would match no day and print an empty report, as if nothing had been received.
        if (!DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
        {
            errors.WriteLine($"\"{day}\" is not a day: write it as yyyy-MM-dd, such as 2027-01-03.");
            return 2;
        }

        return Print(args[0], day, output, errors) ? 0 : 1;
    }

    /// <param name="folder">A game's data folder, or the backend's own.</param>
    /// <param name="day">A UTC day as "yyyy-MM-dd".</param>
    /// <returns>False, with a word on <paramref name="errors"/>, when the folder holds no backend's database.</returns>
    public static bool Print(string folder, string day, TextWriter output, TextWriter errors)
    {
        string backendFolder = Directory.Exists(Path.Combine(folder, "server")) ? Path.Combine(folder, "server") : folder;
        if (!File.Exists(Path.Combine(backendFolder, "backend.db")))
        {
            errors.WriteLine($"No backend database in {backendFolder}; play once with ./play --data {folder} first.");
            return false;
        }

        using var server = new BackendServer(new BackendOptions { DataFolder = backendFolder });
        var events = server.TrackedEvents(day);
        output.WriteLine($"Events of {day} (UTC), in the order they were queued:");
        foreach (var e in events)
        {
            string queued = DateTime.FromFileTimeUtc(Math.Max(0, e.Time)).ToString("HH:mm:ss", CultureInfo.InvariantCulture);
            output.WriteLine($"  {queued}  {e.Account[..8]}  {e.Key,-9} {e.Group,-6} {e.Value}{(e.Ext == "" ? "" : "  " + e.Ext)}");
        }

        output.WriteLine();
        output.WriteLine("Per event:");
        foreach (var group in events.GroupBy(e => e.Key).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal))
            output.WriteLine($"  {group.Key,-9} {group.Count(),6}");

        output.WriteLine();
        output.WriteLine("Per account:  events  online minutes  openings");
        foreach (var account in server.TrackedDays(day))
            output.WriteLine($"  {account.Account[..8]}  {account.Events,10}  {account.OnlineSeconds / 60,14}  {account.Openings,8}");
        return true;
    }
}
