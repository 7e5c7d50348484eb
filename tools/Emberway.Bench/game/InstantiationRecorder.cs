using System.Diagnostics.Tracing;
using System.Reflection;

namespace Emberway.Bench.Game;

using Emberway.Desktop;
using Emberway.Testing;

/// <summary>
/// Hears the runtime's compiler and lists the generic instantiations that it first compiles on the thread that calls
/// <see cref="Start"/>, the game's, until <see cref="WriteTo"/>, in the order compiled, as <see cref="InstantiationList"/>
/// lines: what a frame waits for. It must be made before the code to leave out runs, so that what was compiled before is
/// known. The bench's own types are left out, which the game does not hold.
/// </summary>
internal sealed partial class InstantiationRecorder : EventListener
{
    private const string RuntimeEvents = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords Compiler = (EventKeywords)0x10;

    private readonly HashSet<long> before = [];
    private readonly List<long> during = [];
    private readonly Lock gate = new();
    private bool started;
    private long gameThread = -1;

    public void Start()
    {
        lock (gate) (started, gameThread) = (true, ThreadIdOfSystem());
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int ThreadIdOfSystem();

    /// <returns>How many lines were written.</returns>
    public int WriteTo(string path)
    {
        long[] compiled;
        lock (gate) compiled = [.. during.Distinct()];
        var lines = compiled.Select(MethodOf).OfType<MethodBase>().Where(method => !NamesToolTypes(method))
            .Select(InstantiationList.Describe).OfType<string>().Distinct().ToList();
        File.WriteAllText(path, string.Concat(lines.Select(line => line + "\n")));
        return lines.Count;
    }

    private static readonly Assembly[] ToolAssemblies = [typeof(InstantiationRecorder).Assembly, typeof(WindowedProgram).Assembly];

    private static bool NamesToolTypes(MethodBase method) =>
        method.DeclaringType is not { } type || (method.IsGenericMethod ? method.GetGenericArguments() : []).Append(type).Any(FromTool);

    private static bool FromTool(Type type) =>
        ToolAssemblies.Contains(type.Assembly) || (type.IsConstructedGenericType && type.GetGenericArguments().Any(FromTool))
        || (type.HasElementType && FromTool(type.GetElementType()!));

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == RuntimeEvents) EnableEvents(eventSource, EventLevel.Verbose, Compiler);
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (eventData.EventName?.StartsWith("MethodJittingStarted", StringComparison.Ordinal) != true) return;
        int index = eventData.PayloadNames?.IndexOf("MethodID") ?? -1;
        if (index < 0) return;
        long id = Convert.ToInt64(eventData.Payload![index], System.Globalization.CultureInfo.InvariantCulture);
        lock (gate)
        {
            if (!started) before.Add(id);
            else if (!before.Contains(id) && eventData.OSThreadId == gameThread) during.Add(id);
        }
    }

    /// <summary>
    /// The method that the compiler's event names by the runtime's own handle. Reflection will not hand out a method of a
    /// generic type without that type, which the event does not give, so this asks the runtime's own lookup, which finds both.
    /// It is for this tool alone: should the runtime rename it, the recording says so, and the game never calls it.
    /// </summary>
    private static MethodBase? MethodOf(long id)
    {
        var handle = RuntimeMethodHandle.FromIntPtr((nint)id);
        var info = typeof(RuntimeMethodHandle).GetMethod("GetMethodInfo", BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new InvalidOperationException("The runtime no longer looks methods up by their handle's information.");
        var lookup = typeof(Type).Assembly.GetType("System.RuntimeType")?.GetMethod("GetMethodBase",
            BindingFlags.NonPublic | BindingFlags.Static, [info.ReturnType])
            ?? throw new InvalidOperationException("The runtime no longer looks methods up by their handle's information.");
        try
        {
            return lookup.Invoke(null, [info.Invoke(handle, null)]) as MethodBase;
        }
        catch (TargetInvocationException)
        {
            return null; // A method that the runtime made itself, such as a stub.
        }
    }
}
