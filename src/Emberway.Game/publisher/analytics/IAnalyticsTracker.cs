namespace Emberway.Game.Publisher.Analytics;

/// <summary>What the analytics bridge needs of a tracking client. Trackers register under a name; none may be there.</summary>
public interface IAnalyticsTracker
{
    /// <summary>Starts the tracker, once; a later call has no effect.</summary>
    void Init(string appKey, bool showLog, Action? done);

    void TrackEvent(string key, string group, string value);

    /// <summary>An event that must reach the service though the game is killed before it goes out: kept on disk at once.</summary>
    void TrackKeptEvent(string key, string group, string value) => TrackEvent(key, group, value);

    void GetUid(Action<string?> done);
}

/// <summary>The trackers that are built into this edition, by their names.</summary>
public static class AnalyticsTrackers
{
    private static readonly Dictionary<string, Func<IAnalyticsTracker>> known = new(StringComparer.OrdinalIgnoreCase);

    public static void Register(string name, Func<IAnalyticsTracker> instance) => known[name] = instance;

    public static IAnalyticsTracker? Find(string name) => known.TryGetValue(name, out var instance) ? instance() : null;
}
