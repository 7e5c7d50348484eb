using System.Runtime.InteropServices;

namespace Emberway.Desktop;

/// <summary>
/// Keeps the C library's allocator to two arenas. Left alone, it gives each thread that allocates while another does an
/// arena of its own, up to eight for each core, and each keeps what its thread has freed: the software renderer's threads
/// and the server's each hold on to memory that one shared arena would have used again.
/// </summary>
internal static class NativeHeap
{
    private const int ArenaMaxOption = -8, Arenas = 2;

    /// <summary>Before the threads that allocate start: an arena once made stays.</summary>
    public static void ShareArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = mallopt(ArenaMaxOption, Arenas); // Refused only for an option that it does not know.
        }
        catch (EntryPointNotFoundException)
        {
            // Another C library, which keeps its own counsel.
        }
    }

    [DllImport("libc")]
    private static extern int mallopt(int option, int value);
}
