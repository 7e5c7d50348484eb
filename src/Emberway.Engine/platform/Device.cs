namespace Emberway.Engine.Platform;

using Emberway.Engine.App;

/// <summary>The device that the game runs on.</summary>
public static class Device
{
    /// <summary>Model, system, processor, memory and display.</summary>
    public static Machine Info => App.Host.Machine;

    /// <summary>32 random hexadecimal digits, kept per installation. It is a guest's credential: never log it.</summary>
    public static string Id => Info.DeviceId ?? Platform.Current.DeviceId;

    public static PlatformKind Kind => Info.Platform;

    /// <summary>The user's language in lower case, such as "en".</summary>
    public static string Language => Info.Locale.Split('-')[0].ToLowerInvariant();

    /// <summary>The user's region in upper case, such as "US"; empty when the system names none.</summary>
    public static string Region =>
        Info.Locale.Split('-').Skip(1).FirstOrDefault(part => part.Length == 2)?.ToUpperInvariant() ?? "";

    public static Reachability Reachability => Info.Reachability();

    /// <summary>In the system's order. Throws when the system refuses to list them.</summary>
    public static IReadOnlyList<NetworkAdapter> ListNetworkAdapters() => Info.NetworkAdapters();
}

/// <summary>The process's memory counters, in bytes.</summary>
public readonly record struct MemoryUse(long Allocated, long ManagedUsed, long ManagedHeap, long CollectorTotal, long Graphics)
{
    /// <summary>Reads them without forcing a collection.</summary>
    public static MemoryUse Read()
    {
        var heap = GC.GetGCMemoryInfo();
        return new MemoryUse(Environment.WorkingSet, heap.HeapSizeBytes - heap.FragmentedBytes, heap.TotalCommittedBytes,
            GC.GetTotalMemory(forceFullCollection: false), Device.Info.GraphicsBytes());
    }
}
