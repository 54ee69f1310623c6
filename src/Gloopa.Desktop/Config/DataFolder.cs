namespace Gloopa.Desktop.Config;

/// <summary>Where the player's data lives: the settings store, the log, the advertising id, the local services' database.</summary>
public static class DataFolder
{
    /// <summary>
    /// --data-dir when given, else $XDG_DATA_HOME/gloopa, else ~/.local/share/gloopa. A relative
    /// XDG_DATA_HOME is ignored, as the XDG base directory rules ask.
    /// </summary>
    public static string Resolve(string? dataDirOption, Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(dataDirOption))
        {
            return Path.GetFullPath(dataDirOption);
        }
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
        {
            return Path.Combine(xdg, "gloopa");
        }
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
        return Path.Combine(home, ".local", "share", "gloopa");
    }
}
