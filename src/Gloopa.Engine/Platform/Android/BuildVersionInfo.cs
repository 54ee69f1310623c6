namespace Gloopa.Engine.Platform.Android;

/// <summary>
/// The static fields of android.os.Build$VERSION, filled from the desktop the game runs on: the release is
/// the OS version, the SDK level its major number, the base OS the OS description.
/// </summary>
public sealed record BuildVersionInfo
{
    public string BaseOs { get; init; } = string.Empty;

    public string Codename { get; init; } = "REL";

    public string Incremental { get; init; } = string.Empty;

    public int PreviewSdkInt { get; init; }

    public string Release { get; init; } = string.Empty;

    public string Sdk => SdkInt.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public int SdkInt { get; init; }

    /// <summary>A desktop has no Android security patch level; the text stays empty.</summary>
    public string SecurityPatch { get; init; } = string.Empty;

    public static BuildVersionInfo FromDesktop()
    {
        var v = Environment.OSVersion.Version;
        // Android releases read like "8.1.0": three parts at most, never the build counter.
        var release = v.Build >= 0 ? $"{v.Major}.{v.Minor}.{v.Build}" : $"{v.Major}.{v.Minor}";
        return new BuildVersionInfo
        {
            BaseOs = System.Runtime.InteropServices.RuntimeInformation.OSDescription,
            Incremental = v.ToString(),
            Release = release,
            SdkInt = v.Major,
        };
    }
}
