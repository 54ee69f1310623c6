using System.Diagnostics;
using Gloopa.Engine.Platform;

namespace Gloopa.Desktop.Hosting;

/// <summary>
/// Quitting ends the frame loop; web addresses open in the desktop's browser through xdg-open. When no
/// browser opens (no opener, or the opener gives up), the address is handed on to be shown to the player.
/// </summary>
internal sealed class DesktopAppHost : IAppHost
{
    private Action<string>? _pageNotOpened;

    public bool QuitRequested { get; private set; }

    public Action<string>? Log { get; set; }

    /// <summary>Called, on any thread, with an address no browser opened.</summary>
    public void SetPageNotOpened(Action<string> answer) => _pageNotOpened = answer;

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        try
        {
            // The address goes as one argument, never through a shell; the engine has checked it is http(s).
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            var process = Process.Start(start);
            Log?.Invoke($"open address: {url}");
            if (process is null)
            {
                _pageNotOpened?.Invoke(url);
                return;
            }
            // xdg-open ends with a non-zero code when it found nothing to open the page with.
            _ = process.WaitForExitAsync().ContinueWith(_ =>
            {
                using (process)
                {
                    if (process.ExitCode != 0)
                    {
                        _pageNotOpened?.Invoke(url);
                    }
                }
            }, TaskScheduler.Default);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log?.Invoke($"open address: no browser to open {url} ({e.Message})");
            _pageNotOpened?.Invoke(url);
        }
    }
}
