/*
 * Plays generated tones and streams through RaylibAudioOutput and judges it by its voice counts,
 * its messages and whether the calls return without throwing. Each test calls UseAlsa before it
 * creates an output, because the configuration must be in place when the device opens. Deferred
 * outputs hold their voices until BeginOpen, and Pump then drives Update until the opening is
 * over. The ALSA variable belongs to the whole process, so Dispose puts back the value found at
 * construction.
 */
using System.Runtime.InteropServices;
using Gloopa.Desktop.Sound;
using Gloopa.Engine.Audio;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// The Raylib sound output on a real device path: ALSA pointed at its null device (which plays into nothing at
/// the real rate), and at a card that does not exist (no device: everything silent, nothing throws).
/// </summary>
public sealed class HostSoundTests : IDisposable
{
    private readonly HostTestFolder _folder = new();
    /// <summary>
    /// Read before a test changes the variable; null means it was not set. xUnit makes a new
    /// instance for each test, so each one restores what it found.
    /// </summary>
    private readonly string? _oldAlsa = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");

    [Fact]
    public void VoicesPlayOverlapLoopAndEndOnTheNullDevice()
    {
        UseAlsa("pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        using var output = new RaylibAudioOutput();
        Assert.True(output.IsAvailable, "the ALSA null device did not open");
        Assert.Null(output.StatusLine);
        var shortClip = Tone("blip", 0.05f);
        var longClip = Tone("hum", 5f);

        var first = output.Start(shortClip, 0.8f, loop: false, startSeconds: 0);
        var second = output.Start(shortClip, 0.8f, loop: false, startSeconds: 0);
        var looping = output.Start(shortClip, 0.5f, loop: true, startSeconds: 0);
        var held = output.Start(longClip, 1f, loop: false, startSeconds: 2.5);
        Assert.NotEqual(first, second);
        Assert.Equal(4, output.VoiceCount);

        held.Pause();
        // 400 ms is eight times the 0.05 s clip, so both one-shots end and 4 - 2 = 2 voices
        // remain. The loop's clip has run out as well, and counts only because it is started
        // again.
        Thread.Sleep(400);
        output.Update();

        // The two one-shots have run out; the loop was started again; the paused voice waits.
        Assert.Equal(2, output.VoiceCount);
        held.Resume();
        held.SetVolume(0.2f);
        held.Stop();
        looping.Stop();
        // A second stop of the same voice must neither throw nor upset the count.
        looping.Stop();
        output.Update();
        Assert.Equal(0, output.VoiceCount);
    }

    [Fact]
    public async Task AStreamVoiceTakesSamplesFromAnyThreadAndDropsTheOldestWhenFull()
    {
        UseAlsa("pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        using var output = new RaylibAudioOutput();
        var stream = output.OpenStream(44100, 2);
        // One second of stereo silence: 44100 frames of two samples, 88200 in all.
        var second = new short[2 * 44100];

        Assert.True(output.IsAvailable, "the ALSA null device did not open");
        // Paused, the voice's thread hands nothing to the device, so the queue can be counted.
        stream.Pause();
        // Written from a pool thread, to show that samples need not come from the thread that
        // opened the stream.
        Assert.True(await Task.Run(() => stream.Write(second)));
        Assert.Equal(second.Length, stream.Queued);
        stream.Write(second);
        stream.Write(second);
        // Three seconds, 264600 samples, have been offered by now, so the queue must have stopped
        // at its cap. The cap is cut to whole frames before it is doubled for the two channels,
        // which keeps left and right together.
        Assert.Equal((int)(44100 * PcmStreamVoice.MaxQueuedSeconds) * 2, stream.Queued);

        // Resumed, the voice's own thread hands the sound to the device.
        stream.Resume();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The queue stays at the cap until the device takes something; the 5 s limit turns a stuck
        // stream into a failed assertion instead of a hang.
        while (stream.Queued == (int)(44100 * PcmStreamVoice.MaxQueuedSeconds) * 2 && watch.Elapsed.TotalSeconds < 5)
        {
            output.Update();
            Thread.Sleep(5);
        }
        Assert.True(stream.Queued < (int)(44100 * PcmStreamVoice.MaxQueuedSeconds) * 2, "the device took nothing");
        stream.Stop();
        Assert.False(stream.Write(second));
        Assert.Equal(0, stream.Queued);
    }

    [Fact]
    public void WithoutADeviceEverythingIsSilentAndSaysSoOnce()
    {
        UseAlsa("pcm.!default { type hw card 42 }\nctl.!default { type hw card 42 }\n");
        using var output = new RaylibAudioOutput();

        Assert.False(output.IsAvailable);
        Assert.Equal("audio: no sound device, playing silently", output.StatusLine);
        // Start must hand back a usable voice even with no device, so that callers can steer it
        // without asking first.
        var voice = output.Start(Tone("blip", 0.1f), 1f, loop: true, startSeconds: 0);
        voice.Pause();
        voice.Resume();
        voice.SetVolume(0.5f);
        voice.Stop();
        output.Update();
        Assert.Equal(0, output.VoiceCount);
    }

    [Fact]
    public void SoundsAskedForBeforeADeferredDeviceOpensWaitAndTheMusicPlaysOnceItIs()
    {
        UseAlsa("pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var lines = new List<string>();
        using var output = RaylibAudioOutput.Deferred();
        output.Log = lines.Add;
        var music = output.Start(Tone("music", 5f), 0.7f, loop: true, startSeconds: 0);
        var blip = output.Start(Tone("blip", 0.05f), 1f, loop: false, startSeconds: 0);
        var held = output.Start(Tone("held", 3f), 1f, loop: false, startSeconds: 1);
        var dropped = output.Start(Tone("dropped", 3f), 1f, loop: false, startSeconds: 0);
        // These calls reach voices that are still waiting, and their effect has to show once the
        // device is open: the held one arrives paused, the dropped one not at all.
        held.Pause();
        dropped.Stop();
        music.SetVolume(0.4f);
        output.SetMasterVolume(0.5f);
        output.Update();

        // Nothing is on a device yet, and nothing throws.
        Assert.True(output.Opening);
        Assert.False(output.IsAvailable);
        Assert.Equal(0, output.VoiceCount);
        // The stopped voice is still counted among the four here; it is left out only when the
        // device opens.
        Assert.Equal(4, output.WaitingCount);
        // 150 ms outlasts the 0.05 s blip, whose time runs on while it waits.
        Thread.Sleep(150);

        output.BeginOpen();
        // The repeated call must not open the device twice: the log is expected to hold a single
        // line afterwards.
        output.BeginOpen();
        Pump(output);

        Assert.True(output.IsAvailable, "the ALSA null device did not open");
        Assert.Equal(["audio: sound device open"], lines);
        Assert.Equal(0, output.WaitingCount);
        // The music and the paused voice are on the device; the one-shot ran out meanwhile and the stopped one never starts.
        Assert.Equal(2, output.VoiceCount);
        Thread.Sleep(200);
        output.Update();
        Assert.Equal(2, output.VoiceCount);

        // The voices the engine holds now steer the ones on the device.
        held.Resume();
        held.Stop();
        music.Stop();
        blip.Stop();
        output.Update();
        Assert.Equal(0, output.VoiceCount);
        // With the device open, a new voice goes straight to it and does not pass through the
        // waiting ones.
        output.Start(Tone("later", 0.5f), 1f, loop: false, startSeconds: 0);
        Assert.Equal(0, output.WaitingCount);
        Assert.Equal(1, output.VoiceCount);
    }

    [Fact]
    public void ADeferredOutputWithoutADeviceStaysSilentAndOneClosedWhileOpeningWaitsForIt()
    {
        UseAlsa("pcm.!default { type hw card 42 }\nctl.!default { type hw card 42 }\n");
        var lines = new List<string>();
        using (var output = RaylibAudioOutput.Deferred())
        {
            output.Log = lines.Add;
            var music = output.Start(Tone("music", 2f), 1f, loop: true, startSeconds: 0);
            output.BeginOpen();
            Pump(output);

            Assert.False(output.IsAvailable);
            Assert.Equal(["audio: no sound device, playing silently"], lines);
            Assert.Equal(0, output.VoiceCount);
            music.Pause();
            music.Resume();
            music.Stop();
        }

        UseAlsa("pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var closing = RaylibAudioOutput.Deferred();
        closing.Start(Tone("music", 2f), 1f, loop: true, startSeconds: 0);
        closing.BeginOpen();
        // Disposed without a Pump, so the opening may still be under way; the second call checks
        // that disposing twice does no harm.
        closing.Dispose();
        closing.Dispose();
        Assert.Equal(0, closing.VoiceCount);
    }

    /// <summary>
    /// Calls Update about every 5 ms until the opening has ended, with or without a device, so
    /// callers check IsAvailable themselves. After 30 s it fails the test.
    /// </summary>
    private static void Pump(RaylibAudioOutput output)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (output.Opening && watch.Elapsed.TotalSeconds < 30)
        {
            output.Update();
            Thread.Sleep(5);
        }
        Assert.False(output.Opening, "the device never finished opening");
    }

    /// <summary>
    /// Writes the configuration to a file with a new name on each call, so a test that switches
    /// devices midway also gets a new path. The files go when the test's folder is removed.
    /// </summary>
    private void UseAlsa(string config)
    {
        var path = Path.Combine(_folder.Path, "asound-" + Guid.NewGuid().ToString("N") + ".conf");
        File.WriteAllText(path, config);
        SetNative("ALSA_CONFIG_PATH", path);
    }

    /// <summary>
    /// The sound library reads the variable with getenv, which does not see what .NET's own environment holds,
    /// so it is set in the C library's environment as well.
    /// </summary>
    private static void SetNative(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        // The 1 lets setenv replace a value that is already there; with 0 it would keep the old
        // one.
        _ = value is null ? UnsetEnv(name) : SetEnv(name, value, 1);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>
    /// A 440 Hz sine at 0.3 of full scale. The length decides when a one-shot ends: 0.05 s makes
    /// 2205 samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds)
    {
        const int rate = 44100;
        var samples = new float[(int)(rate * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        }
        return new AudioClip(name, samples, 1, rate);
    }

    public void Dispose()
    {
        // Restored before the folder goes, so the variable does not point at a deleted file.
        SetNative("ALSA_CONFIG_PATH", _oldAlsa);
        _folder.Dispose();
    }
}
