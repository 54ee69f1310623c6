using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Gloopa.Engine;
using Gloopa.Game.Scene;

namespace Gloopa.Desktop.Hosting;

/// <summary>
/// The X display going away under the game (the session ends, the X server stops or crashes, a forwarded display's
/// connection drops) is no stop the program can take in order: the X library ends the process from inside the call
/// that found the connection broken, after calling the handler given here. That handler, on the main thread where
/// the window's calls run, stores the running score and saves the settings, as closing the window would, before the
/// library ends the program (exit code 1). Where there is no X library (another window system) nothing is set.
/// </summary>
internal static unsafe partial class DisplayLoss
{
    private static GameRuntime? _runtime;
    private static int _mainThread;

    /// <summary>Sets the handler for <paramref name="runtime"/>, whose main thread is the calling one; false where it cannot be set.</summary>
    public static bool Watch(GameRuntime runtime)
    {
        _runtime = runtime;
        _mainThread = Environment.CurrentManagedThreadId;
        try
        {
            XSetIOErrorHandler(&OnConnectionLost);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(IntPtr display)
    {
        // Nothing may be thrown back into the X library.
        try
        {
            if (_runtime is { } runtime && Environment.CurrentManagedThreadId == _mainThread)
            {
                runtime.Log.Error("window: the connection to the display is lost; the game ends here");
                PauseMenu.Current?.SaveRunningScore();
                runtime.Settings.Save();
            }
        }
        catch (Exception)
        {
            // The process ends the moment this returns; there is no one left to tell.
        }
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
}
