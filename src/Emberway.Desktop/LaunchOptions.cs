namespace Emberway.Desktop;

using Emberway.Game.Platform;

/// <summary>What the command line asks for.</summary>
/// <param name="Server">The backend to join; null to run one inside this process.</param>
/// <param name="Edition">Empty for the standard edition, else "minigame" or "legacy".</param>
public sealed record LaunchOptions(string DataFolder, string? Server, string Edition = "")
{
    private const string Usage = "Usage: play [--data FOLDER] [--server URL] [--edition minigame|legacy]";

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
                ["--edition", var edition] when edition is GameEdition.MiniGameName or "legacy" or "main" =>
                    options with { Edition = edition == "main" ? "" : edition },
                _ => throw new StartFailure(Usage),
            };
        }
        return options;
    }

    private static string CheckedUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var address) && address.Scheme is "http" or "https"
            ? url.TrimEnd('/')
            : throw new StartFailure($"The server's address must begin with http:// or https://, which \"{url}\" does not.");
}
