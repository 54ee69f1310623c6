namespace Gloopa.Desktop.Tests;

/// <summary>A fresh folder under the system's temporary folder, removed with everything in it.</summary>
internal sealed class HostTestFolder : IDisposable
{
    public HostTestFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gloopa-desktop-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a finishing process; the system's temporary folder is cleaned anyway.
        }
    }
}
