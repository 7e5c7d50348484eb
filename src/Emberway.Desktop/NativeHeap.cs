using System.Runtime.InteropServices;

namespace Emberway.Desktop;

/// <summary>
/// Keeps the C library's allocator to two arenas. Left alone, it gives each thread that allocates while another does an
/// arena of its own, up to eight for each core, and each keeps what its thread has freed: the software renderer's threads
/// and the server's each hold on to memory that one shared arena would have used again.
/// </summary>
/// <remarks>
/// It also keeps every block of 128 KB or more, such as a texture's pixels on the software renderer, in a mapping of its
/// own, which goes back to the system as it is freed. Left alone, the allocator raises that size to the largest block
/// freed so far, up to 32 MB, so that once a texture has been let go the next ones come from the shared heap, where each
/// freed one leaves a hole that smaller blocks split and keep: the late game, whose fight and forge change their pictures
/// from minute to minute, held 20 to 30 MB more so. A fixed threshold also leaves the top of the heap given back as soon
/// as 128 KB of it is free, which the lobby's frames then took again at once, some 600 times a second; giving it back
/// from 4 MB on ends that at no cost in resident memory that the benchmark shows.
/// </remarks>
internal static class NativeHeap
{
    private const int ArenaMaxOption = -8, Arenas = 2;
    private const int MapThresholdOption = -3, MapThreshold = 128 << 10;
    private const int TrimThresholdOption = -1, TrimThreshold = 4 << 20;

    /// <summary>Before the threads that allocate start: an arena once made stays, and so do blocks already placed.</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // Refused only for an option that it does not know. A fixed threshold is no longer raised.
            _ = mallopt(ArenaMaxOption, Arenas);
            _ = mallopt(MapThresholdOption, MapThreshold);
            _ = mallopt(TrimThresholdOption, TrimThreshold);
        }
        catch (EntryPointNotFoundException)
        {
            // Another C library, which keeps its own counsel.
        }
    }

    [DllImport("libc")]
    private static extern int mallopt(int option, int value);
}
