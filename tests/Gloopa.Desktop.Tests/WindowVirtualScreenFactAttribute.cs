namespace Gloopa.Desktop.Tests;

/// <summary>A test that needs a virtual screen: skipped, with the reason, on a machine without Xvfb.</summary>
public sealed class WindowVirtualScreenFactAttribute : FactAttribute
{
    public WindowVirtualScreenFactAttribute()
    {
        if (Xvfb is null)
        {
            Skip = "Xvfb is not installed (./test installs it through scripts/deps.sh)";
        }
    }

    /// <summary>The full path of Xvfb, or null.</summary>
    public static string? Xvfb { get; } = Find("Xvfb");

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

/// <summary>A table of cases that needs a virtual screen: skipped, with the reason, on a machine without Xvfb.</summary>
public sealed class WindowVirtualScreenTheoryAttribute : TheoryAttribute
{
    public WindowVirtualScreenTheoryAttribute()
    {
        if (WindowVirtualScreenFactAttribute.Xvfb is null)
        {
            Skip = "Xvfb is not installed (./test installs it through scripts/deps.sh)";
        }
    }
}
