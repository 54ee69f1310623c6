using Gloopa.Engine.Core;
using Korbex.Vantrel;

namespace Gloopa.Game.Scene;

/// <summary>Writes one notable log line when an ad starts, ends or cannot be loaded, so a terminal shows the ad's road without its details.</summary>
public sealed class EventNotices : Component
{
    public static void Install(SceneBuilderContext context) => new SceneObject("EventNotices").AddComponent<EventNotices>();

    protected override void OnEnabled()
    {
        QX_AdPlay.OnAdStart += Started;
        QX_AdPlay.OnAdComplete += Ended;
        QX_AdPlay.OnAdFailedToLoad += Failed;
    }

    protected override void OnDisabled()
    {
        QX_AdPlay.OnAdStart -= Started;
        QX_AdPlay.OnAdComplete -= Ended;
        QX_AdPlay.OnAdFailedToLoad -= Failed;
    }

    private void Started() => Runtime.Log.Notice("ad: started");

    private void Ended() => Runtime.Log.Notice("ad: ended");

    private void Failed() => Runtime.Log.Notice("ad: could not be loaded");
}
