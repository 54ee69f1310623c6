namespace Gloopa.Desktop.Config;

/// <summary>What the command line asked for. Unset values are null; <see cref="CommandLine"/> fills it.</summary>
public sealed record DesktopOptions
{
    /// <summary>Stop after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Where the last frame is saved as PNG.</summary>
    public string? ScreenshotPath { get; init; }

    public string? DataDir { get; init; }

    /// <summary>One base address for backend, identity, ad tags, media and probe, instead of the embedded services.</summary>
    public string? ServicesUrl { get; init; }

    public string? ConfigPath { get; init; }

    public bool Autoplay { get; init; }

    public bool NoServices { get; init; }

    /// <summary>Developer mode (also <c>"Dev": true</c> in the configuration).</summary>
    public bool Dev { get; init; }

    /// <summary>Every log line on the console too, not only errors and notable events.</summary>
    public bool Verbose { get; init; }

    /// <summary>Scripted input for unattended runs (see <see cref="InputScript"/>).</summary>
    public InputScript? Script { get; init; }

    public bool ShowHelp { get; init; }
}
