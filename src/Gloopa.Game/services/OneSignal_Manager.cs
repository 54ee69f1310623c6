using Gloopa.Engine.Core;
using Gloopa.Game.Services.Push;

/// <summary>Starts the push-notification SDK once before the first frame of its scene.</summary>
public class OneSignal_Manager : Component
{
    /// <summary>The push service's identifier of this app; set on the scene object from the configuration.</summary>
    internal string APP_ID = string.Empty;

    protected override void OnFirstFrame()
    {
        var sdk = PushSdk.Default;
        sdk.LogLevel = PushLogLevel.Info;
        sdk.AlertLevel = PushLogLevel.Fatal;
        sdk.Initialize(APP_ID);
    }
}
