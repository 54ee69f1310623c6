namespace Gloopa.Engine.Platform.Android;

/// <summary>
/// What the Android runtime throws back through the bridge: an unknown class, field or method, a field read
/// as the wrong type, or an argument the runtime refuses.
/// </summary>
public sealed class AndroidException : Exception
{
    public AndroidException(string message)
        : base(message)
    {
    }
}
