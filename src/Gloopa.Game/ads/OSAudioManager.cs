using Gloopa.Engine;
using Gloopa.Engine.Platform.Android;

namespace Korbex.Vantrel;

/// <summary>
/// The device's music volume, read through the Android audio manager. The manager object is set up on
/// first use and kept; the volumes themselves are asked for at every call.
/// </summary>
public class OSAudioManager
{
    public static int STREAMMUSIC;

    public static int FLAGSHOWUI = 1;

    private static AndroidObject? audioManager;

    // The bridge the manager came from: an engine made later (tests make several) has its own Android runtime.
    private static AndroidBridge? audioManagerBridge;

    /// <summary>The Android audio manager, set up when it is not there yet; empty when it cannot be obtained.</summary>
    public static AndroidObject? deviceAudio
    {
        get
        {
            var bridge = GameRuntime.Current.Android;
            if (audioManager is null || audioManagerBridge != bridge)
            {
                audioManager = null;
                SetUp(bridge);
            }
            return audioManager;
        }
    }

    /// <summary>Largest step of the music stream.</summary>
    public static int GetDeviceMaxVolume() => Manager().CallInt("getStreamMaxVolume", STREAMMUSIC);

    /// <summary>The music volume as a fraction of its largest step (not a number when that step is 0).</summary>
    public static float GetSystemVolume()
    {
        var current = Manager().CallInt("getStreamVolume", STREAMMUSIC);
        return (float)current / GetDeviceMaxVolume();
    }

    /// <summary>Sets the music volume to a fraction of its largest step, showing the system's volume panel.</summary>
    public void SetSystemVolume(float volumeValue)
    {
        var index = (int)(GetDeviceMaxVolume() * volumeValue);
        Manager().Call("setStreamVolume", STREAMMUSIC, index, FLAGSHOWUI);
    }

    private static AndroidObject Manager() =>
        deviceAudio ?? throw new InvalidOperationException("the Android audio manager is not available");

    private static void SetUp(AndroidBridge bridge)
    {
        var log = GameRuntime.Current.Log;
        try
        {
            var activity = bridge.FindClass(AndroidBridge.PlayerClass).GetStaticObject("currentActivity");
            var context = activity?.CallObject("getApplicationContext");
            STREAMMUSIC = bridge.FindClass("android.media.AudioManager").GetStaticInt("STREAM_MUSIC");
            var service = bridge.FindClass("android.content.Context").GetStaticString("AUDIO_SERVICE");
            audioManager = context?.CallObject("getSystemService", service);
        }
        catch (AndroidException)
        {
            // Reported below as not obtained; the next use tries again.
            audioManager = null;
        }
        audioManagerBridge = audioManager is null ? null : bridge;
        log.Info(audioManager is not null
            ? "[AndroidNativeVolumeService] Android Audio Manager successfully set up"
            : "[AndroidNativeVolumeService] Could not read Audio Manager");
    }
}
