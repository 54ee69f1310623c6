using System.Diagnostics;
using Gloopa.Engine.Diagnostics;
using Gloopa.Engine.Storage;
using StbImageSharp;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// One run of the real program in a real window on a virtual screen of a given size, with its own data folder:
/// what it printed, its log file, its settings and its last frame.
/// </summary>
internal sealed class WindowRun : IDisposable
{
    private readonly HostTestFolder _folder;
    private readonly bool _ownsFolder;

    private WindowRun(HostTestFolder folder, bool ownsFolder)
    {
        _folder = folder;
        _ownsFolder = ownsFolder;
    }

    public string DataDir => _folder.Path;

    public string ShotPath => Path.Combine(_folder.Path, "last.png");

    public int Exit { get; private set; }

    public string Stdout { get; private set; } = string.Empty;

    public string Stderr { get; private set; } = string.Empty;

    public string Output => Stdout + Stderr;

    /// <summary>The whole log file of the data folder (every line, whatever the console showed).</summary>
    public string LogFile => File.Exists(Path.Combine(DataDir, "gloopa.log")) ? File.ReadAllText(Path.Combine(DataDir, "gloopa.log")) : string.Empty;

    public static WindowRun Start(string screen, params string[] args) => Start(new HostTestFolder(), true, screen, args);

    /// <summary>A run in the data folder of an earlier run (which keeps it), as the next start of the program.</summary>
    public static WindowRun Again(WindowRun earlier, string screen, params string[] args) => Start(earlier._folder, false, screen, args);

    private static WindowRun Start(HostTestFolder folder, bool owns, string screen, string[] args)
    {
        var run = new WindowRun(folder, owns);
        var program = Path.Combine(AppContext.BaseDirectory, "Gloopa.Desktop.dll");
        var start = VirtualScreen.StartInfo(screen, "dotnet", program, "--data-dir", folder.Path, "--screenshot", run.ShotPath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ProgramPatience.Whole))
        {
            process.Kill(entireProcessTree: true);
            run.Exit = -1;
        }
        else
        {
            run.Exit = process.ExitCode;
        }
        run.Stdout = stdout.Result;
        run.Stderr = stderr.Result;
        return run;
    }

    /// <summary>Asserts the program ended by itself with 0; the message carries what it printed.</summary>
    public void AssertEndedWell() => Assert.True(Exit == 0, $"the program ended with {Exit}:\n{Output}\n--- log ---\n{LogFile}");

    public SettingsStore Settings()
    {
        var log = new EngineLog(null, console: false);
        return new SettingsStore(Path.Combine(DataDir, "settings.json"), log);
    }

    public Picture Shot()
    {
        Assert.True(File.Exists(ShotPath), "no screenshot was written:\n" + Output);
        return new Picture(ImageResult.FromMemory(File.ReadAllBytes(ShotPath), ColorComponents.RedGreenBlue));
    }

    /// <summary>The script items that press <paramref name="key"/> every <paramref name="every"/> frames from <paramref name="from"/> up to <paramref name="to"/>.</summary>
    public static string KeyEvery(string key, int from, int to, int every)
    {
        var items = new List<string>();
        for (var f = from; f <= to; f += every)
        {
            items.Add($"key@{f}:{key}");
        }
        return string.Join(",", items);
    }

    public void Dispose()
    {
        if (_ownsFolder)
        {
            _folder.Dispose();
        }
    }

    /// <summary>An RGB screenshot with counts of the pixels that pass a test.</summary>
    internal sealed class Picture(ImageResult image)
    {
        public int Width => image.Width;

        public int Height => image.Height;

        public int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
        {
            var n = 0;
            for (var y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
            {
                for (var x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
                {
                    var i = (y * image.Width + x) * 3;
                    if (test(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                    {
                        n++;
                    }
                }
            }
            return n;
        }

        public double Share(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test) =>
            Count(x0, y0, x1, y1, test) / (double)((x1 - x0) * (y1 - y0));

        public static bool IsWhite(byte r, byte g, byte b) => r > 220 && g > 220 && b > 220;

        public static bool IsOrange(byte r, byte g, byte b) => r > 200 && g is > 100 and < 180 && b < 110;
    }
}
