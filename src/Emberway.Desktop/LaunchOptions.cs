using System.Globalization;

namespace Emberway.Desktop;

using Emberway.Game.Platform;
using Emberway.Rules.Session;

/// <summary>What the command line asks for.</summary>
/// <param name="Server">The backend to join; null to run one inside this process.</param>
/// <param name="Edition">Empty for the standard edition, else "minigame" or "legacy".</param>
/// <param name="ClockAhead">How far the clocks of the game and of its own server run ahead of the real one.</param>
public sealed record LaunchOptions(string DataFolder, string? Server, string Edition = "", TimeSpan ClockAhead = default)
{
    private const string Usage = "Usage: play [--data FOLDER] [--server URL] [--edition minigame|legacy] [--clock HH:mm]";

    /// <param name="now">The real time, which <c>--clock</c> counts from.</param>
    public static LaunchOptions Parse(string[] arguments, DateTime now)
    {
        string home = Environment.GetFolderPath(
            Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        var options = new LaunchOptions(Path.Combine(home, "Emberway"), null);
        foreach (string[] pair in arguments.Chunk(2))
        {
            options = pair switch
            {
                ["--data", { Length: > 0 } folder] => options with { DataFolder = Path.GetFullPath(folder) },
                ["--server", var url] => options with { Server = CheckedUrl(url) },
                ["--clock", var time] => options with { ClockAhead = AheadTo(time, now) },
                ["--edition", var edition] when edition is GameEdition.MiniGameName or "legacy" or "main" =>
                    options with { Edition = edition == "main" ? "" : edition },
                _ => throw new StartFailure(Usage),
            };
        }
        return options.Server is not null && options.ClockAhead != TimeSpan.Zero
            ? throw new StartFailure("--clock moves the clock of the game's own server, so it cannot go with --server.")
            : options;
    }

    /// <summary>
    /// How far ahead the next time of day <paramref name="time"/> lies, as the server's day reckons it (UTC+8): "23:58" puts
    /// both clocks two minutes before the daily offers turn, so that a developer can watch them turn.
    /// </summary>
    private static TimeSpan AheadTo(string time, DateTime now)
    {
        if (!TimeSpan.TryParseExact(time, @"hh\:mm", CultureInfo.InvariantCulture, out var timeOfDay))
            throw new StartFailure($"--clock takes a time of day in UTC+8, such as 23:58, which \"{time}\" is not.");
        var serverNow = now + ServerDay.Offset;
        var ahead = serverNow.Date + timeOfDay - serverNow;
        return ahead < TimeSpan.Zero ? ahead + TimeSpan.FromDays(1) : ahead;
    }

    private static string CheckedUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var address) && address.Scheme is "http" or "https"
            ? url.TrimEnd('/')
            : throw new StartFailure($"The server's address must begin with http:// or https://, which \"{url}\" does not.");
}
