namespace Emberway.Backend.Accounts;

using Emberway.Backend.Hosting;
using Emberway.Rules.Platform;

/// <summary>
/// Allows each key so many tries in a window that opens with its first one, and tells of the first refusal in a window.
/// </summary>
internal sealed class Throttle(TimeProvider clock, int limit, TimeSpan window, Action<string>? refused = null)
{
    private const int MostKeys = 100_000;

    private readonly Dictionary<string, (DateTimeOffset Ends, int Tries)> windows = [];

    /// <summary>Counts a try.</summary>
    /// <exception cref="Refusal">It is one too many.</exception>
    public void Demand(string key)
    {
        if (!TryDemand(key, out uint wait))
            throw LimitReached(wait);
    }

    public static Refusal LimitReached(uint wait) =>
        new(429, BackendErrorCode.APIRequestLimitExceeded, "Too many tries", wait);

    /// <summary>Counts a try, without the cost of an exception for one too many, which a flood makes by the thousand.</summary>
    /// <param name="wait">The seconds until the key's window ends, when the try is refused.</param>
    public bool TryDemand(string key, out uint wait)
    {
        wait = 0;
        DateTimeOffset now = clock.GetUtcNow();
        lock (windows)
        {
            if (!windows.TryGetValue(key, out var open) || open.Ends <= now)
            {
                MakeRoom(now);
                open = (now + window, 0);
            }
            // A window that ends further off than its own length was opened before the clock was set back: it ends a
            // window from now with its tries, rather than refusing for as long as the clock went back.
            else if (open.Ends - now > window)
                open = (now + window, open.Tries);

            if (open.Tries >= limit)
            {
                if (open.Tries == limit)
                {
                    windows[key] = (open.Ends, limit + 1);
                    refused?.Invoke(key);
                }
                wait = (uint)Math.Ceiling((open.Ends - now).TotalSeconds);
                return false;
            }

            windows[key] = (open.Ends, open.Tries + 1);
            return true;
        }
    }

    /// <summary>Takes back a try that was counted for the key before it turned out not to be the key's.</summary>
    public void GiveBack(string key)
    {
        lock (windows)
        {
            if (windows.TryGetValue(key, out var open) && open.Tries is > 0 and var tries && tries <= limit)
                windows[key] = (open.Ends, tries - 1);
        }
    }

    public void Forget(string key)
    {
        lock (windows)
            windows.Remove(key);
    }

    private void MakeRoom(DateTimeOffset now)
    {
        if (windows.Count < MostKeys)
            return;

        var oldest = windows.OrderBy(entry => entry.Value.Ends).Where((entry, i) => i < MostKeys / 10 || entry.Value.Ends <= now);
        foreach (string key in oldest.Select(entry => entry.Key).ToList())
            windows.Remove(key);
    }
}
