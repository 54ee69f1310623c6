using Korbex.Vantrel;
using System.Numerics;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// The revive offer of a run: answered once, it either lets the player climb on from the hit point with
/// the obstacles cleared and the points kept, or ends the run at once.
/// </summary>
public partial class PlayerManager
{
    /// <summary>The offer's accepting control: asks the ad bridge for a reward ad; repeated calls while one is pending are dropped there.</summary>
    public void LoadAdRevival()
    {
        VTLAdBridge.instance!.LoadAdRewarded(RewardType.RESPAWN);
    }

    /// <summary>Closes the offer and applies its outcome; true after a completed reward ad.</summary>
    public void RewardRespawnStatus(bool rewardedVideoSuccess)
    {
        alreadyUseContinue = true;
        PanelRevive.SetActive(false);
        if (rewardedVideoSuccess)
        {
            RewardedVideoSuccess();
        }
        else
        {
            gameManager?.GameOver();
        }
    }

    /// <summary>Revives the player where it was hit; the ladder, the points and the spawner go on.</summary>
    public void RewardedVideoSuccess()
    {
        gameManager?.DespawnAll();
        _rigidbody.Velocity = Vector2.Zero;
        _rigidbody.IsKinematic = false;
        canJump = true;
        isGameOver = false;
        SetColliderEnabled(true);
        // On towards the wall of the half it is in.
        _rigidbody.Velocity = new Vector2(Transform.Position.X >= 0 ? ConstantForceX : -ConstantForceX, ConstantForceY);
        StartRoutine(CoUpdate());
        var cameraManager = mainCameraManager;
        if (cameraManager is not null)
        {
            cameraManager.stopFollow = false;
        }
    }
}
