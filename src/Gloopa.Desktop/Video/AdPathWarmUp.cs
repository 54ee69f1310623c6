using System.Reflection;
using System.Runtime.CompilerServices;
using Gloopa.Desktop.Sound;
using Gloopa.Desktop.Window;
using Gloopa.Engine.Video;
using Korbex.Vantrel;

namespace Gloopa.Desktop.Video;

/// <summary>
/// Compiles the code of an ad's path (the ad flow, the video player and its decoder, the video surface and the
/// stream voice) on a low-priority worker, once, after the first frame. Without it the first ad of a process
/// compiles that code on the main thread as it first runs, a frame of 10-20 ms at the hand-over and another at
/// the first picture. Methods the build compiled ahead of time are only looked up.
/// </summary>
internal static class AdPathWarmUp
{
    private static int _started;

    /// <summary>Starts the worker; later calls do nothing.</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            return;
        }
        var thread = new Thread(Run) { IsBackground = true, Name = "ad path warm-up", Priority = ThreadPriority.Lowest };
        thread.Start();
    }

    private static void Run()
    {
        PrepareNamespace(typeof(QX_AdPlay).Assembly, typeof(QX_AdPlay).Namespace!);
        PrepareNamespace(typeof(VideoSystem).Assembly, typeof(VideoSystem).Namespace!);
        PrepareNamespace(typeof(AdPathWarmUp).Assembly, typeof(AdPathWarmUp).Namespace!);
        PrepareType(typeof(VideoSurface));
        PrepareType(typeof(PcmStreamVoice));
    }

    private static void PrepareNamespace(Assembly assembly, string space)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (var type in types)
        {
            // Nested types (iterators, closures) are reached through their declaring type.
            if (type is { IsNested: false } && type.Namespace == space)
            {
                PrepareType(type);
            }
        }
    }

    private static void PrepareType(Type type)
    {
        if (type.ContainsGenericParameters)
        {
            return;
        }
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all))
        {
            Prepare(method);
        }
        foreach (var constructor in type.GetConstructors(all))
        {
            Prepare(constructor);
        }
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            PrepareType(nested);
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
        {
            return;
        }
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception)
        {
            // Not compilable on its own (a runtime-provided body, a missing dependency): it is compiled when it
            // first runs. A warm-up must never take the game down.
        }
    }
}
