namespace Emberway.Desktop;

using Emberway.Backend;
using Emberway.Core.Assets;
using Emberway.Game.Platform;
using Emberway.Game.Session.Sdk.Native;

/// <summary>What the command line asks for.</summary>
/// <param name="Server">The backend to join; null to run one inside this process.</param>
/// <param name="Edition">Empty for the standard edition, else "minigame", "adpaid" or "legacy".</param>
/// <param name="SdkMode">How the desktop's plug-in answers from this start on; null leaves the setting as it is.</param>
public sealed record LaunchOptions(string DataFolder, string? Server, string Edition = "", NativeSdkMode? SdkMode = null)
{
    private const string Usage = "Usage: play [--data FOLDER] [--server URL] [--edition minigame|adpaid|legacy] [--sdk-mode MODE]";

    public static LaunchOptions Parse(string[] arguments)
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
                ["--edition", var edition] when edition is GameEdition.MiniGameName or GameEdition.AdPaidName or "legacy" or "main" =>
                    options with { Edition = edition == "main" ? "" : edition },
                ["--sdk-mode", var mode] => options with { SdkMode = CheckedMode(mode) },
                _ => throw new StartFailure(Usage),
            };
        }
        return options;
    }

    /// <summary>
    /// The server that runs inside the game, set up for its edition, so that the two cannot disagree: the edition paid with
    /// videos gets a server that sells for videos.
    /// </summary>
    public BackendOptions BuiltInServer()
    {
        // The desktop's own platform skips rewarded videos and counts them as watched, so its own server pays for them:
        // otherwise every video button in the game would be offered and then refused.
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
