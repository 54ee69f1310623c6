namespace Gloopa.Desktop.Window;

/// <summary>Where --screenshot may write: into a folder that already exists, under a name that is not a folder.</summary>
internal static class ScreenshotTarget
{
    /// <summary>Why the picture cannot go to <paramref name="path"/>, or null when it may.</summary>
    public static string? Problem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return e.Message;
        }
        if (Directory.Exists(full))
        {
            return "that is a folder, not a file name";
        }
        var folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder))
        {
            return $"the folder {folder} does not exist";
        }
        return null;
    }
}
