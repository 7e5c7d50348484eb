namespace Emberway.Engine.Platform;

public enum PlatformKind { Linux, Windows, MacOS, Android, IOS }

public enum Reachability { NotReachable, CarrierData, LocalNetwork }

/// <param name="HardwareAddress">Upper-case hexadecimal digits without separators; empty when it has none.</param>
public readonly record struct NetworkAdapter(bool IsUp, bool IsLoopback, string HardwareAddress);

/// <summary>The machine as the host describes it. The defaults are a made-up machine that is the same everywhere.</summary>
public sealed record Machine
{
    /// <summary>Stands in for the installation's random identifier, so that a seeded run repeats.</summary>
    public string? DeviceId { get; init; }

    public PlatformKind Platform { get; init; }
    public string Model { get; init; } = "PC";
    public string Name { get; init; } = "device";
    public string OperatingSystem { get; init; } = "Linux";
    public string Processor { get; init; } = "X64";
    public int ProcessorCount { get; init; } = 8;
    public int MemoryMegabytes { get; init; } = 8192;

    /// <summary>0 when it is not known.</summary>
    public int VideoMemoryMegabytes { get; init; }

    public int RefreshRate { get; init; } = 60;

    /// <summary>The user's language and region, such as "en-US", "zh-Hant-TW" or just "ko".</summary>
    public string Locale { get; init; } = "en-US";

    public Func<Reachability> Reachability { get; init; } = () => global::Emberway.Engine.Platform.Reachability.LocalNetwork;
    public Func<IReadOnlyList<NetworkAdapter>> NetworkAdapters { get; init; } = () => [];
    public Func<long> GraphicsBytes { get; init; } = () => 0;
}
