using System.Globalization;
using System.Text.RegularExpressions;

namespace Emberway.Game.Tests.Playing;

using Emberway.Testing.Scenario;

/// <summary>
/// Every countdown that a page shows, stepped through time as a player watches it: what its label says against when the
/// server holds the thing done or turned, on a fresh page, just before its end and just after, across a restart with the
/// device's clock set forward and back.
/// </summary>
public sealed partial class CountdownScenarios : SpareCurrencyScenario
{
    /// <param name="Open">The taps that lead from the lobby to the label.</param>
    /// <param name="Label">The label that counts down.</param>
    /// <param name="ServerEnd">When the server holds the thing done, or its day or cycle turned, in its Unix seconds.</param>
    /// <param name="Step">The seconds that the label's last figure stands for: 1 for a clock, 60 for minutes.</param>
    /// <param name="Over">What the page shows once the server's time is up: the thing offered, or the next cycle's count.</param>
    /// <param name="Arrange">What the account holds before the lobby is entered, beyond currencies to spare.</param>
    /// <param name="InLobby">What starts the timer, in the lobby before the page is opened.</param>
    /// <param name="Ready">What to wait for, the page's state come, before the label is read.</param>
    /// <param name="Close">The tap that leaves the page, so that it can be opened again.</param>
    private sealed record Countdown(string Name, string[] Open, string Label, Func<Scenario, long> ServerEnd, int Step,
        Func<Scenario, bool> Over, Action<Scenario>? Arrange = null, Action<Scenario>? InLobby = null,
        Func<Scenario, bool>? Ready = null, string? Close = null);

    /// <summary>How far a shown time may lie from the server's, beyond its own rounding: a second's frames and a reply's way.</summary>
    private const int Slack = 2;

    /// <summary>
    /// Each countdown on its own game: it agrees with the server when its page opens, still runs five seconds before the
    /// server's end, and once that end has passed the page offers what it counted down to rather than a time still left.
    /// </summary>
    [Fact]
    public void EveryCountdownReachesZeroWhenTheServersTimeIsUp()
    {
        AssertEveryRow(StepThrough);
    }

    /// <summary>
    /// Each countdown after a restart on a device whose clock was set forward, then back, hours apart from the server's:
    /// the label keeps to the server's time, neither ending early nor holding on.
    /// </summary>
    [Fact]
    public void EveryCountdownKeepsToTheServerAfterARestartWithTheDevicesClockMoved()
    {
        AssertEveryRow(Restarted);
    }

    /// <summary>Plays each row on its own game, and fails with every fault that any of them found.</summary>
    private static void AssertEveryRow(Func<Countdown, IEnumerable<string>> play)
    {
        var faults = new List<string>();
        foreach (var row in Countdowns.Concat(TimerRows))
        {
            try
            {
                faults.AddRange(play(row).Select(fault => $"{row.Name}: {fault}"));
            }
            catch (ScenarioException failure)
            {
                faults.Add($"{row.Name}: could not be played: {failure.Message.Split('\n')[0]}");
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    private IEnumerable<string> StepThrough(Countdown row)
    {
        OpenWithCurrenciesToSpare(row.Arrange, row.InLobby, row.Open, row.Ready);
        long end = row.ServerEnd(Game);
        if (Compare(row, end, "on a fresh page") is { } fresh) yield return fresh;

        if (end - ServerNow > 10)
        {
            // A page redraws its label once a second, which the first frame after a long pause may not have reached.
            Game.PassTime(TimeSpan.FromSeconds(end - ServerNow - 5));
            Game.Run(2);
            if (Compare(row, end, "five seconds before its end") is { } before) yield return before;
            if (row.Over(Game)) yield return "offers what it counts down to before the server's time is up";
        }
        Game.Run(end - ServerNow + 1);
        if (end > ServerNow) yield return $"the server's clock stands {end - ServerNow} s before its end";
        // The page may ask the server for what follows; it has a few seconds to show it.
        for (int second = 0; second < 10 && !row.Over(Game); second++) Game.Run(1);
        if (!row.Over(Game)) yield return $"once the server's time is up the page still shows \"{Game.TextOf(row.Label)}\"";
    }

    private IEnumerable<string> Restarted(Countdown row)
    {
        OpenWithCurrenciesToSpare(row.Arrange, row.InLobby, row.Open, row.Ready);
        foreach (int hours in (int[])[5, -10])
        {
            Game.Crash();
            Game.PassTime(TimeSpan.FromSeconds(2));
            Game.DeviceClock.Now += TimeSpan.FromHours(hours);
            Game.EnterLobby();
            Game.Run(3);
            foreach (string tap in row.Open)
            {
                Game.Tap(tap);
                Game.Run(1);
            }
            if (row.Ready is not null) Game.WaitUntil(() => row.Ready(Game), seconds: 30);
            if (Compare(row, row.ServerEnd(Game), $"after a restart with the device's clock moved {hours} h") is { } fault) yield return fault;
        }
    }

    private long ServerNow => Game.ServerClock.Now.ToUnixTimeSeconds();

    /// <summary>The label's time against the server's, or what is wrong with it.</summary>
    private string? Compare(Countdown row, long end, string when)
    {
        string text = Game.TextOf(row.Label);
        long server = end - ServerNow;
        if (Seconds(text) is not { } shown) return $"{when} its label \"{text}\" shows no time, with {server} s left on the server";
        // A label that shows minutes may round its last one up, never down to nothing while time is left; a count of whole
        // days alone reads its last day as none.
        if (shown == 0 && server > Slack && row.Step < 86400)
            return $"{when} its label \"{text}\" reads as no time left, the server has {server} s left";
        if (shown < server - row.Step - Slack || shown > server + row.Step + Slack)
            return $"{when} its label \"{text}\" reads {shown} s, the server has {server} s left";
        return null;
    }

    /// <summary>
    /// The seconds that a label's time reads as, in any of the four languages: a clock "h:mm:ss" or "mm:ss", days, hours
    /// and minutes in words, or null where it shows no time.
    /// </summary>
    internal static long? Seconds(string text)
    {
        long total = 0;
        bool found = false;
        var clock = Regex.Match(text, @"(?:(\d+):)?(\d{1,2}):(\d{2})(?!\d)");
        if (clock.Success)
        {
            found = true;
            total += clock.Groups[1].Success
                ? Number(clock.Groups[1].Value) * 3600 + Number(clock.Groups[2].Value) * 60 + Number(clock.Groups[3].Value)
                : Number(clock.Groups[2].Value) * 60 + Number(clock.Groups[3].Value);
            text = text.Remove(clock.Index, clock.Length);
        }
        foreach (var (unit, seconds) in Units)
            foreach (Match part in Regex.Matches(text, @"(\d+)\s*(?:" + unit + ")"))
            {
                found = true;
                total += Number(part.Groups[1].Value) * seconds;
            }
        return found ? total : null;
    }

    /// <summary>The words for a day, an hour and a minute in the four languages, the longest first where one holds another.</summary>
    private static readonly (string Unit, long Seconds)[] Units =
    [
        ("days?(?![a-z])|d(?![a-z])|天|일", 86400), ("h(?![a-z])|小时|小時|时|時|시간", 3600), ("m(?![a-z])|min|分钟|分鐘|分|분", 60),
    ];

    private static long Number(string digits) => long.Parse(digits, CultureInfo.InvariantCulture);
}
