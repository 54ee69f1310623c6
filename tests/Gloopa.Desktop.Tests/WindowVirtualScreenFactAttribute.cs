namespace Gloopa.Desktop.Tests;

/// <summary>A test that needs a virtual screen: skipped, with the reason, on a machine without xvfb-run.</summary>
public sealed class WindowVirtualScreenFactAttribute : FactAttribute
{
    public WindowVirtualScreenFactAttribute()
    {
        if (XvfbRun is null)
        {
            Skip = "xvfb-run is not installed (./test installs it through scripts/deps.sh)";
        }
    }

    /// <summary>The full path of xvfb-run, or null.</summary>
    public static string? XvfbRun { get; } = Find("xvfb-run");

    private static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}

/// <summary>A table of cases that needs a virtual screen: skipped, with the reason, on a machine without xvfb-run.</summary>
public sealed class WindowVirtualScreenTheoryAttribute : TheoryAttribute
{
    public WindowVirtualScreenTheoryAttribute()
    {
        if (WindowVirtualScreenFactAttribute.XvfbRun is null)
        {
            Skip = "xvfb-run is not installed (./test installs it through scripts/deps.sh)";
        }
    }
}
