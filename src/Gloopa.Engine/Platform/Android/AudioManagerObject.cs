/*
 * Dispatches calls on the audio manager by method name and argument types, keeping no volume
 * itself: reads and writes go to the bridge. An unknown method name throws first, then a stream
 * other than StreamMusic.
 */
namespace Gloopa.Engine.Platform.Android;

/// <summary>
/// The system audio manager. Its music stream is the program's own music volume of
/// <see cref="AndroidBridge"/>; the desktop has no other streams to offer.
/// </summary>
internal sealed class AudioManagerObject : AndroidObject
{
    private readonly AndroidBridge _bridge;

    public AudioManagerObject(AndroidBridge bridge)
        : base(AndroidBridge.AudioManagerClass)
    {
        _bridge = bridge;
    }

    public override int CallInt(string method, int arg)
    {
        switch (method)
        {
            case "getStreamVolume":
                CheckStream(arg);
                return _bridge.MusicVolume;
            case "getStreamMaxVolume":
                CheckStream(arg);
                return AndroidBridge.MusicMaxVolume;
            default:
                throw NoMethod(method, "(int)");
        }
    }

    public override void Call(string method, int a, int b, int c)
    {
        if (method != "setStreamVolume")
        {
            throw NoMethod(method, "(int, int, int)");
        }
        // Checked before the write, so a refused stream leaves the volume as it was.
        CheckStream(a);
        // Here b is the new volume and c a bit mask of which only FlagShowUi is tested; other bits
        // change nothing.
        _bridge.SetMusicVolume(b, showUi: (c & AndroidBridge.FlagShowUi) != 0);
    }

    private static void CheckStream(int streamType)
    {
        if (streamType != AndroidBridge.StreamMusic)
        {
            throw new AndroidException($"java.lang.IllegalArgumentException: stream type {streamType} is not available");
        }
    }
}
