using System.Diagnostics;
using Gloopa.Engine.Platform;

namespace Gloopa.Desktop.Hosting;

/// <summary>Quitting ends the frame loop; web addresses open in the desktop's browser through xdg-open.</summary>
internal sealed class DesktopAppHost : IAppHost
{
    public bool QuitRequested { get; private set; }

    public Action<string>? Log { get; set; }

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        try
        {
            // The address goes as one argument, never through a shell; the engine has checked it is http(s).
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            Log?.Invoke($"open address: {url}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log?.Invoke($"open address: no browser to open {url} ({e.Message})");
        }
    }
}
