using System.Globalization;

namespace Emberway.Backend.Tracking;

/// <summary>Prints what the tracking service received on a day, so that a person can see what the game reports.</summary>
public static class TrackingReport
{
    /// <param name="folder">A game's data folder, or the backend's own.</param>
    /// <param name="day">A UTC day as "yyyy-MM-dd".</param>
    public static void Print(string folder, string day, TextWriter output)
    {
        string backendFolder = Directory.Exists(Path.Combine(folder, "server")) ? Path.Combine(folder, "server") : folder;
        if (!File.Exists(Path.Combine(backendFolder, "backend.db")))
        {
            output.WriteLine($"No backend database in {backendFolder}");
            return;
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
    }
}
