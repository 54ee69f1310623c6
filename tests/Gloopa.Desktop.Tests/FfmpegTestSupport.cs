using Gloopa.Desktop.Video;
using Gloopa.LocalServices;

namespace Gloopa.Desktop.Tests;

/// <summary>A sound sink that keeps count of what it was given, for checking that the sound kept up with the picture.</summary>
internal sealed class FfmpegRecordingSink : IPcmStreamSink
{
    private long _samples;

    public long Samples => Interlocked.Read(ref _samples);

    public double Seconds => Samples / 2.0 / 44100.0;

    public int Pauses { get; private set; }

    public int Resumes { get; private set; }

    public bool Stopped { get; private set; }

    public long NonSilentSamples { get; private set; }

    public bool Write(ReadOnlySpan<short> samples)
    {
        if (Stopped)
        {
            return false;
        }
        for (var i = 0; i < samples.Length; i++)
        {
            if (samples[i] != 0)
            {
                NonSilentSamples++;
            }
        }
        Interlocked.Add(ref _samples, samples.Length);
        return true;
    }

    public void Pause() => Pauses++;

    public void Resume() => Resumes++;

    public void Stop() => Stopped = true;
}

/// <summary>The local services on 127.0.0.1 and a free port, serving the ad media and VAST documents.</summary>
internal sealed class FfmpegTestServices : IAsyncDisposable
{
    private FfmpegTestServices(LocalServicesHost host, string folder)
    {
        Host = host;
        Folder = folder;
    }

    public LocalServicesHost Host { get; }

    public string Folder { get; }

    public string VideoUrl => Host.BaseUrl + "/media/gloopa-ad.mp4";

    public static async Task<FfmpegTestServices> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "gloopa-desktop-tests", Guid.NewGuid().ToString("N"));
        var host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataDirectory = folder,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None,
        });
        return new FfmpegTestServices(host, folder);
    }

    /// <summary>ffmpeg and ffprobe processes whose parent is this test process, read from /proc.</summary>
    public static List<int> MediaChildren() => Children(name => name is "ffmpeg" or "ffprobe");

    public static List<string> AllChildren() => Children(_ => true).ConvertAll(p => p.ToString());

    private static List<int> Children(Func<string, bool> named)
    {
        var mine = Environment.ProcessId;
        return Processes().FindAll(p => p.Parent == mine && named(p.Name)).ConvertAll(p => p.Pid);
    }

    /// <summary>Every process that is not a zombie (gone in all but its entry): id, parent id and name, from /proc.</summary>
    public static List<(int Pid, int Parent, string Name)> Processes()
    {
        var all = new List<(int, int, string)>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
            {
                continue;
            }
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var open = stat.IndexOf('(');
                var close = stat.LastIndexOf(')');
                // After the name: the state, then the parent.
                var fields = stat.Substring(close + 2).Split(' ');
                if (fields[0] != "Z")
                {
                    all.Add((pid, int.Parse(fields[1]), stat.Substring(open + 1, close - open - 1)));
                }
            }
            catch (IOException)
            {
                // The process ended while it was read.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return all;
    }

    /// <summary>Waits (a few seconds at most) until no decoding process of this program is left.</summary>
    public static bool NoMediaProcessLeft()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 5)
        {
            if (FfmpegVideoDecoder.RunningProcessCount == 0 && MediaChildren().Count == 0)
            {
                return true;
            }
            Thread.Sleep(20);
        }
        return false;
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
