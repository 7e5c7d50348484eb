/*
 * Gathers what the engine is told of the computer into one Machine. Describe reads most values
 * once, as it runs, but hands over graphics memory, reachability and network adapters as
 * functions, which look again at each call. The locale comes from ReadLocale, with en-US when that
 * finds none.
 */
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Emberway.Desktop;

using Emberway.Engine.Platform;

/// <summary>Asks the operating system about the computer.</summary>
internal static class ThisMachine
{
    private static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <param name="needsNetwork">False when the server is on this computer, where it is reachable even offline.</param>
    public static Machine Describe(Window.Window window, bool needsNetwork) => new()
    {
        Platform = OperatingSystem.IsWindows() ? PlatformKind.Windows
            : OperatingSystem.IsMacOS() ? PlatformKind.MacOS : PlatformKind.Linux,
        Name = Environment.MachineName,
        OperatingSystem = RuntimeInformation.OSDescription,
        Processor = RuntimeInformation.ProcessArchitecture.ToString(),
        ProcessorCount = Environment.ProcessorCount,
        MemoryMegabytes = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes >> 20),
        RefreshRate = window.RefreshRate,
        GraphicsBytes = () => window.Renderer.TextureBytes,
        Reachability = () =>
            !needsNetwork || NetworkInterface.GetIsNetworkAvailable() ? Reachability.LocalNetwork : Reachability.NotReachable,
        Locale = ReadLocale() ?? "en-US",
        NetworkAdapters = () => [.. NetworkInterface.GetAllNetworkInterfaces().Select(Describe)],
    };

    private static NetworkAdapter Describe(NetworkInterface adapter) => new(
        adapter.OperationalStatus == OperationalStatus.Up,
        adapter.NetworkInterfaceType == NetworkInterfaceType.Loopback,
        adapter.GetPhysicalAddress().ToString());

    // The process runs in the invariant culture, so the runtime cannot tell.
    private static string? ReadLocale()
    {
        if (OperatingSystem.IsWindows())
        {
            char[] name = new char[85];
            // The count returned includes the closing null character, so "en-US" gives 6 and 5 are
            // kept; 0 means failure and 1 an empty name.
            return GetUserDefaultLocaleName(name, name.Length) is > 1 and int length ? new string(name, 0, length - 1) : null;
        }
        // The first variable that is not empty decides alone: LC_ALL set to "C" gives null even
        // when LANG names a language.
        string? setting = LocaleVariables.Select(Environment.GetEnvironmentVariable).FirstOrDefault(value => !string.IsNullOrEmpty(value));
        // "zh_CN.UTF-8" is cut at the dot and becomes "zh-CN"; "C.UTF-8" is cut to "C", which
        // names no language.
        return setting?.Split('.', '@')[0] is { } locale and not ("C" or "POSIX") ? locale.Replace('_', '-') : null;
    }

    [DllImport("kernel32", CharSet = CharSet.Unicode)]
    private static extern int GetUserDefaultLocaleName([Out] char[] name, int capacity);
}
