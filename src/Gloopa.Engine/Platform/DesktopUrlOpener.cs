using System.ComponentModel;
using System.Diagnostics;

namespace Gloopa.Engine.Platform;

/// <summary>
/// Opens a web address in the desktop's browser by starting the desktop opener (xdg-open) directly, with
/// the address as its single argument and no shell in between, so no character of an address from a
/// server can be read as a command. Only http and https addresses are passed on.
/// </summary>
public sealed class DesktopUrlOpener
{
    public const string DefaultOpener = "xdg-open";

    public DesktopUrlOpener(string opener = DefaultOpener)
    {
        ArgumentException.ThrowIfNullOrEmpty(opener);
        Opener = opener;
    }

    /// <summary>The program started with the address.</summary>
    public string Opener { get; }

    /// <summary>How the opener is started for <paramref name="address"/>; it must already be an http or https address.</summary>
    public ProcessStartInfo StartInfoFor(Uri address)
    {
        var info = new ProcessStartInfo(Opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(address.AbsoluteUri);
        return info;
    }

    /// <summary>Starts the opener without waiting for it. False, with the reason in <paramref name="error"/>, when it cannot.</summary>
    public bool TryOpen(string url, out string? error)
    {
        if (!WebAddress.TryParseHttp(url, out var address))
        {
            error = $"not an http or https address: {url}";
            return false;
        }
        try
        {
            using var process = Process.Start(StartInfoFor(address));
            if (process is null)
            {
                error = $"{Opener} did not start";
                return false;
            }
            error = null;
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            error = $"cannot start {Opener}: {e.Message}";
            return false;
        }
    }
}
