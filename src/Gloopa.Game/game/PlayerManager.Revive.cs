using Korbex.Vantrel;
using System.Numerics;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// The revive offer of a run: answered once, it either lets the player climb on from the hit point with
/// the obstacles cleared and the points kept, or ends the run at once.
/// </summary>
public partial class PlayerManager
{
    // The revive offer is shown and not answered yet: the player is frozen at its hit.
    private bool offerOpen;

    // GameOver has ended the run; nothing brings it back.
    private bool runEnded;

    /// <summary>True while the player is frozen at a hit with its revive offer open: the only time the revive operations act.</summary>
    public bool IsOfferOpen => offerOpen && isGameOver && !runEnded;

    /// <summary>The offer's accepting control: asks the ad bridge for a reward ad; repeated calls while one is pending are dropped there.</summary>
    public void LoadAdRevival()
    {
        if (!IsOfferOpen)
        {
            Runtime.Log.Info("revive: no revive offer is open; no ad is asked for");
            return;
        }
        VTLAdBridge.instance!.LoadAdRewarded(RewardType.RESPAWN);
    }

    /// <summary>Closes the offer and applies its outcome; true after a completed reward ad. Without an open offer it does nothing.</summary>
    public void RewardRespawnStatus(bool rewardedVideoSuccess)
    {
        if (!IsOfferOpen)
        {
            // A late answer of an ad asked for in an earlier state of this run, or in an earlier run.
            Runtime.Log.Info("revive: answer " + (rewardedVideoSuccess ? "true" : "false") + " ignored: no revive offer is open");
            return;
        }
        offerOpen = false;
        alreadyUseContinue = true;
        PanelRevive.SetActive(false);
        if (rewardedVideoSuccess)
        {
            RewardedVideoSuccess();
        }
        else
        {
            // A reward still on its way belongs to the run that is ending now.
            VTLAdBridge.instance?.EndRewardRequest("the revive offer was declined");
            gameManager?.GameOver();
        }
    }

    /// <summary>Revives the player where it was hit; the ladder, the points and the spawner go on. Only a player frozen at a hit is revived.</summary>
    public void RewardedVideoSuccess()
    {
        if (!isGameOver || runEnded)
        {
            Runtime.Log.Info("revive: no revive: the player is not frozen at a hit");
            return;
        }
        gameManager?.DespawnAll();
        _rigidbody.Velocity = Vector2.Zero;
        _rigidbody.IsKinematic = false;
        canJump = true;
        isGameOver = false;
        SetColliderEnabled(true);
        // On towards the wall of the half it is in.
        _rigidbody.Velocity = new Vector2(Transform.Position.X >= 0 ? ConstantForceX : -ConstantForceX, ConstantForceY);
        StartRoutine(CoUpdate());
        _gameOverBody = CoroutLaunchGameOver();
        var cameraManager = mainCameraManager;
        if (cameraManager is not null)
        {
            cameraManager.stopFollow = false;
        }
    }
}
