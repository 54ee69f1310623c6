namespace Gloopa.Desktop.Config;

/// <summary>The keys the program answers itself (not typing), as flags: several can be pressed in one frame.</summary>
[Flags]
public enum HostKey
{
    None = 0,
    P = 1 << 0,
    Escape = 1 << 1,
    F11 = 1 << 2,
    M = 1 << 3,
    Enter = 1 << 4,
    Up = 1 << 5,
    Down = 1 << 6,
    Left = 1 << 7,
    Right = 1 << 8,
    Space = 1 << 9,

    /// <summary>Alt+Enter: the other way to toggle fullscreen.</summary>
    AltEnter = 1 << 10,
}

/// <summary>The names scripts use for <see cref="HostKey"/>.</summary>
public static class HostKeys
{
    private static readonly (string Name, HostKey Key)[] Table =
    [
        ("P", HostKey.P), ("Escape", HostKey.Escape), ("F11", HostKey.F11), ("M", HostKey.M), ("Enter", HostKey.Enter),
        ("Up", HostKey.Up), ("Down", HostKey.Down), ("Left", HostKey.Left), ("Right", HostKey.Right), ("Space", HostKey.Space),
    ];

    public static string Names => string.Join(", ", Array.ConvertAll(Table, t => t.Name));

    public static bool TryParse(string name, out HostKey key)
    {
        foreach (var (n, k) in Table)
        {
            if (n == name)
            {
                key = k;
                return true;
            }
        }
        key = HostKey.None;
        return false;
    }
}
