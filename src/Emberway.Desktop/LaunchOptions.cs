using System.Globalization;

namespace Emberway.Desktop;

using Emberway.Backend;
using Emberway.Core.Assets;
using Emberway.Game.Platform;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Rules.Session;

/// <summary>What the command line asks for.</summary>
/// <param name="Server">The backend to join; null to run one inside this process.</param>
/// <param name="Edition">Empty for the standard edition, else "minigame", "adpaid" or "legacy".</param>
/// <param name="SdkMode">How the desktop's plug-in answers in this run; null answers as for a player.</param>
/// <param name="ClockAhead">How far the clocks of the game and of its own server run ahead of the real one.</param>
public sealed record LaunchOptions(
    string DataFolder, string? Server, string Edition = "", NativeSdkMode? SdkMode = null, TimeSpan ClockAhead = default)
{
    private const string Usage =
        "Usage: play [--data FOLDER] [--server URL] [--edition minigame|adpaid|legacy] [--sdk-mode MODE] [--clock HH:mm]";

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
                ["--edition", var edition] when edition is GameEdition.MiniGameName or GameEdition.AdPaidName or "legacy" or "main" =>
                    options with { Edition = edition == "main" ? "" : edition },
                ["--sdk-mode", var mode] => options with { SdkMode = CheckedMode(mode) },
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

    /// <summary>
    /// The server that runs inside the game, set up for its edition, so that the two cannot disagree: the edition paid with
    /// videos gets a server that sells for videos.
    /// </summary>
    public BackendOptions BuiltInServer()
    {
        // The desktop's test plug-in plays rewarded videos on its own overlay, so its own server pays for them: otherwise
        // every video button in the game would be offered and then refused.
        var options = new BackendOptions
        {
            DataFolder = Path.Combine(DataFolder, "server"), ContentFolder = ContentPaths.Backend, RewardedAds = true,
        };
        options.UseEdition(Edition);
        return options;
    }

    /// <summary>A mode by its name only: a number would name a mode that nobody means.</summary>
    private static NativeSdkMode CheckedMode(string mode) =>
        Enum.GetNames<NativeSdkMode>().Contains(mode)
            ? Enum.Parse<NativeSdkMode>(mode)
            : throw new StartFailure($"The plug-in has no mode \"{mode}\"; it has {string.Join(", ", Enum.GetNames<NativeSdkMode>())}.");

    private static string CheckedUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var address) && address.Scheme is "http" or "https"
            ? url.TrimEnd('/')
            : throw new StartFailure($"The server's address must begin with http:// or https://, which \"{url}\" does not.");
}
