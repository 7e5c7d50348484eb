using System.Diagnostics;
using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;

namespace Emberway.Desktop;

using Emberway.Engine.App;
using Emberway.Game.Session;
using Emberway.Rules.Platform;

/// <summary>
/// Compiles the game's code on a spare core, ahead of its first use. Left alone, the runtime does that in the frame that
/// needs it, which makes the start slow and the first opening of a panel stutter. What reading the game's code cannot find,
/// the library's generic code made for the game's value types, comes from <see cref="InstantiationList"/>, once the lobby
/// has settled: compiled beside the start, it held the start up.
/// </summary>
public static partial class CodeWarmUp
{
    private const BindingFlags Declared =
        BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Listed methods compiled between two rests, and the rest, so that the thread never holds a core for long.</summary>
    private const int ListedAtATime = 4, RestMilliseconds = 1;

    private static readonly ManualResetEventSlim Settled = new();
    private static readonly CancellationTokenSource Stopping = new();

    /// <summary>What compiling the list took, once it is done: for the benchmarks, which tell its cost.</summary>
    public static ListedCompiling? Listed { get; private set; }

    public static void Begin(bool compilesListed = true)
    {
        if (Environment.ProcessorCount <= 1) return;
        new Thread(() => Run(compilesListed)) { IsBackground = true, Name = "Warm-up" }.Start();
    }

    /// <summary>The lobby has come in and settled: its openings' generic code may be compiled now.</summary>
    public static void LobbySettled() => Settled.Set();

    /// <summary>At close, the listed methods not compiled yet are left.</summary>
    public static void Stop() => Stopping.Cancel();

    private static void Run(bool compilesListed)
    {
        CompileAll();
        if (!compilesListed) return;
        try
        {
            CompileListed();
        }
        catch (OperationCanceledException)
        {
            // Closing.
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            // Only a warm-up: what the list leaves is compiled at its first call, as without it.
            Log.Warning("[Warm-up] The listed methods were left: " + failure.Message);
        }
    }

    private static void CompileListed()
    {
        Settled.Wait(Stopping.Token);
        var watch = Stopwatch.StartNew();
        double processorBefore = ThreadProcessorMilliseconds();
        var compilingBefore = JitInfo.GetCompilationTime(currentThread: true);
        string[] lines = InstantiationList.Shipped();
        int compiled = 0;
        foreach (var line in lines)
        {
            Stopping.Token.ThrowIfCancellationRequested();
            if (InstantiationList.Resolve(line) is not { } method) continue;
            try
            {
                // A resolved method is closed: its handle names the very instantiation.
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
                compiled++;
            }
            catch (Exception failure) when (failure is ArgumentException or TypeLoadException or BadImageFormatException)
            {
                // Code that the runtime will not compile ahead; its first call compiles it, as without the list.
            }
            if (compiled % ListedAtATime == 0) Thread.Sleep(RestMilliseconds);
        }
        Listed = new ListedCompiling(compiled, lines.Length, watch.Elapsed.TotalMilliseconds,
            ThreadProcessorMilliseconds() - processorBefore,
            (JitInfo.GetCompilationTime(currentThread: true) - compilingBefore).TotalMilliseconds);
        Log.Info($"[Warm-up] {compiled} of {lines.Length} listed methods compiled in {Listed.WallMilliseconds:0} ms, "
            + $"{Listed.ProcessorMilliseconds:0} ms of processor time, {Listed.CompilingMilliseconds:0} ms of it compiling");
    }

    /// <summary>
    /// The processor time of the calling thread in milliseconds, where the system tells it; otherwise not a number. Unlike
    /// the clock, it does not count the time that a busy machine keeps the thread waiting for a core.
    /// </summary>
    public static double ThreadProcessorMilliseconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        try
        {
            return ClockTime(ThreadProcessorClock, out var time) == 0 ? time.Seconds * 1e3 + time.Nanoseconds / 1e6 : double.NaN;
        }
        catch (Exception failure) when (failure is DllNotFoundException or EntryPointNotFoundException)
        {
            return double.NaN; // Another C library: the cost goes untold, and the list is compiled all the same.
        }
    }

    private const int ThreadProcessorClock = 3;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockTime(int clock, out TimeSpec time);

    private readonly record struct TimeSpec(long Seconds, long Nanoseconds);

    /// <summary>The listed methods compiled, of those listed, and the time that took on the clock, the processor and compiling.</summary>
    public sealed record ListedCompiling(int Compiled, int Listed, double WallMilliseconds, double ProcessorMilliseconds,
        double CompilingMilliseconds);

    private static void CompileAll()
    {
        // The window's own code too: the renderer's less common paths (a sampler made for a picture that changes size, a page
        // swept) would otherwise compile in the frame that first needs them, as a panel opens.
        Type[] oneOfEach = [typeof(Log), typeof(App), typeof(Wire), typeof(SceneIds), typeof(CodeWarmUp)];
        foreach (var type in oneOfEach.SelectMany(type => type.Assembly.GetTypes()).Where(type => !type.IsGenericType))
        {
            foreach (var method in type.GetMethods(Declared).Concat<MethodBase>(type.GetConstructors(Declared)))
                if (HasOwnCode(method)) RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
    }

    private static bool HasOwnCode(MethodBase method) =>
        method is { IsAbstract: false, ContainsGenericParameters: false } && method.GetMethodBody() is not null;
}
