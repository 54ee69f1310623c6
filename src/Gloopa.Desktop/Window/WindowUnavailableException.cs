namespace Gloopa.Desktop.Window;

/// <summary>The window cannot be opened: no display, or the display refused it.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
