using System.Reflection;
using System.Runtime.CompilerServices;

namespace Emberway.Desktop;

using Emberway.Engine.App;
using Emberway.Game.Session;
using Emberway.Rules.Platform;

/// <summary>
/// Compiles the game's code on a spare core, ahead of its first use. Left alone, the runtime does that in the frame that
/// needs it, which makes the start slow and the first opening of a panel stutter.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags Declared =
        BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    public static void Begin()
    {
        if (Environment.ProcessorCount > 1) new Thread(CompileAll) { IsBackground = true, Name = "Warm-up" }.Start();
    }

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
