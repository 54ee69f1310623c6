using System.Reflection;
using System.Runtime.CompilerServices;
using Gloopa.Desktop.Sound;
using Gloopa.Desktop.Window;
using Gloopa.Engine.Audio;
using Gloopa.Engine.Platform.Android;
using Gloopa.Engine.Routines;
using Gloopa.Engine.UI;
using Gloopa.Engine.Video;
using Gloopa.Engine.Web;
using Gloopa.Game.Scene;
using Korbex.Vantrel;
using Quillmarsh.Splotchwick;

namespace Gloopa.Desktop.Video;

/// <summary>
/// Compiles the code of a revive ad's path (the game over and the offer, the ad flow, the video player and its
/// decoder, the video surface, the sounds and panels they use, the stream voice) on a low-priority worker, once,
/// after the first frame. Without it the first ad of a process compiles that code on the main thread as it first
/// runs, a frame of 10-20 ms at the hand-over and another at the first picture. Methods the build compiled ahead
/// of time are only looked up.
/// </summary>
internal static class AdPathWarmUp
{
    /// <summary>Native calls the video surface makes when it draws its first picture.</summary>
    private static readonly HashSet<string> VideoCalls =
    [
        "LoadShaderFromMemory", "IsShaderValid", "GetShaderLocation", "GetShaderIdDefault", "BeginShaderMode", "EndShaderMode",
        "SetShaderValueTexture", "UnloadShader", "LoadTexture", "UpdateTexture", "UnloadTexture", "SetTextureFilter", "SetTextureWrap",
    ];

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
        PrepareNamespace(typeof(AudioSystem).Assembly, typeof(AudioSystem).Namespace!);
        PrepareNamespace(typeof(TimedRoutine).Assembly, typeof(TimedRoutine).Namespace!);
        PrepareNamespace(typeof(WebRequest).Assembly, typeof(WebRequest).Namespace!);
        PrepareNamespace(typeof(AndroidBridge).Assembly, typeof(AndroidBridge).Namespace!);
        // The game's own code: the game over and the offer come before every revive ad.
        PrepareNamespace(typeof(PlayerManager).Assembly, typeof(PlayerManager).Namespace!);
        foreach (var type in new[]
        {
            typeof(VideoSurface), typeof(PcmStreamVoice), typeof(RaylibAudioOutput), typeof(RaylibVoice), typeof(UiDrawer),
            typeof(DrawCalls), typeof(TextureCache), typeof(UiPanel), typeof(UiSystem), typeof(UiKeyboard),
            typeof(EventNotices),
        })
        {
            PrepareType(type);
        }
        // The native calls the video surface makes the first time it draws a picture: their marshalling stubs are
        // made here (nothing is called).
        PrelinkNamed(typeof(Raylib_cs.Raylib), VideoCalls);
        PrelinkNamed(typeof(Raylib_cs.Rlgl), VideoCalls);
    }

    private static void PrelinkNamed(Type type, HashSet<string> names)
    {
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
        {
            if (!names.Contains(method.Name))
            {
                continue;
            }
            try
            {
                if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0)
                {
                    System.Runtime.InteropServices.Marshal.Prelink(method);
                }
                else
                {
                    Prepare(method);
                }
            }
            catch (Exception)
            {
                // Left to be made on first use; a warm-up must never take the game down.
            }
        }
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

    /// <summary>Compiles <paramref name="method"/> unless it is compiled already or cannot be on its own.</summary>
    internal static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
        {
            return;
        }
        try
        {
            // The runtime makes a method's entry point only when something first refers to it, and preparing a
            // method that has none yet compiles nothing; asking for its address makes one.
            _ = method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception)
        {
            // Not compilable on its own (a runtime-provided body, a missing dependency): it is compiled when it
            // first runs. A warm-up must never take the game down.
        }
    }
}
