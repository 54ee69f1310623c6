namespace Gloopa.Engine.Platform.Android;

/// <summary>
/// Stand-in for the bridge to the Android runtime, filled with desktop values: named classes with static
/// fields, the package's version name, the advertising identifier and the music stream volume.
/// TODO(backend/ads helpers).
/// </summary>
public sealed class AndroidBridge
{
    private readonly GameRuntime _runtime;

    internal AndroidBridge(GameRuntime runtime)
    {
        _runtime = runtime;
    }
}
