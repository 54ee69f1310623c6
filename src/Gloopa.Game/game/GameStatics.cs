using Korbex.Vantrel;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// The game's process-wide state in one place: the static event lists, the shared shake and the player
/// instance, the backend client's and the ad path's statics outlive scene loads by design, so a test that
/// starts a fresh runtime clears them first.
/// </summary>
internal static class GameStatics
{
    internal static void ResetForTests()
    {
        GameManager.ClearListenersForTests();
        InputTouch.ClearListenersForTests();
        PlayerManager.ClearInstanceForTests();
        CameraShake.ResetForTests();
        API_Manager.ResetStatics();
        CheckScoreEligibility.ResetStatics();
        VTLAdBridge.ResetStatics();
        QX_AdPlay.ResetStatics();
        Gloopa.Game.Services.Push.PushSdk.ResetForTests();
    }
}
