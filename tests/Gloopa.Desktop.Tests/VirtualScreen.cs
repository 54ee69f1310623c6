using System.Diagnostics;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// Starts a program on a virtual screen of its own (xvfb-run -a). Each run gets an X authority file in a folder of
/// this test process: left to itself, xvfb-run makes a temporary folder for the file and removes it at the end, and
/// when that removal fails on a loaded machine it exits 5 in place of the program's own exit code.
/// </summary>
internal static class VirtualScreen
{
    private static readonly Lazy<string> AuthorityFolder = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("gloopa-xauth-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A run still going when the tests end; the folder holds only small authority files.
            }
        };
        return folder;
    });

    /// <summary>xvfb-run for a screen of <paramref name="size"/> ("WIDTHxHEIGHT"), then <paramref name="command"/>.</summary>
    public static ProcessStartInfo StartInfo(string size, params string[] command)
    {
        var start = new ProcessStartInfo(WindowVirtualScreenFactAttribute.XvfbRun!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var authority = Path.Combine(AuthorityFolder.Value, Guid.NewGuid().ToString("N"));
        foreach (var arg in new[] { "-a", "-f", authority, "-s", "-screen 0 " + size + "x24" })
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var arg in command)
        {
            start.ArgumentList.Add(arg);
        }
        return start;
    }
}
