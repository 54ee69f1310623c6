using System.Diagnostics;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// Starts a program on a virtual screen of its own (scripts/virtual-screen.sh, copied next to the tests). Xvfb
/// picks the display number itself, so the window tests, the benches and a game someone plays meanwhile never
/// get the same screen, and a screen outlives the program's last window, so none is taken away while it runs.
/// The program starts with the default action for SIGINT and SIGHUP, as from a terminal: a test runner started in
/// the background of a script passes SIGINT on as ignored (and one under nohup SIGHUP), and the runtime then keeps
/// ignoring it.
/// </summary>
internal static class VirtualScreen
{
    public static string Script => Path.Combine(AppContext.BaseDirectory, "virtual-screen.sh");

    /// <summary>A virtual screen of <paramref name="size"/> ("WIDTHxHEIGHT") for <paramref name="command"/>.</summary>
    public static ProcessStartInfo StartInfo(string size, params string[] command)
    {
        var start = FromTerminal("bash", Script, size);
        foreach (var arg in command)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("XAUTHORITY");
        return start;
    }

    /// <summary><paramref name="program"/> with its arguments, started with the default actions of SIGINT and SIGHUP.</summary>
    public static ProcessStartInfo FromTerminal(string program, params string[] args)
    {
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--default-signal=INT,HUP");
        start.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return start;
    }
}
