using System.Numerics;
using Gloopa.Engine.Core;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// Places the two walls symmetrically about the screen's centre line once, and keeps the camera's height
/// equal to the player's, driven by the player controller after each of its movement steps.
/// </summary>
public class MainCameraManager : MonoBehaviorHelper
{
    public const float WallMarginFraction = 0.15f;

    public Transform player = null!;
    public Transform left = null!;
    public Transform right = null!;
    public bool stopFollow;
    public bool useContantWidth = true;
    public float constantWidth = 7f;

    protected override void OnEnabled()
    {
        GameManager.OnGameStarted += OnStarted;
        GameManager.OnGameEnded += OnFinished;
    }

    protected override void OnDisabled()
    {
        GameManager.OnGameStarted -= OnStarted;
        GameManager.OnGameEnded -= OnFinished;
    }

    protected override void OnFirstFrame()
    {
        stopFollow = false;
        var camera = Runtime.Rendering.MainCamera;
        if (camera is null)
        {
            return;
        }
        var h = 2f * camera.OrthographicSize;
        var w = h * camera.Aspect;
        var b = useContantWidth ? constantWidth : MathF.Min(h * 0.5f, w * 0.5f);
        var m = WallMarginFraction * b;
        left.Position = new Vector3(m - b, 0, 0);
        right.Position = new Vector3(b - m, 0, 0);
    }

    /// <summary>Copies the player's height to the camera: no smoothing, no offset; x and z never change.</summary>
    public void UpdatePos()
    {
        if (stopFollow)
        {
            return;
        }
        var own = Transform.Position;
        if (player is null)
        {
            return;
        }
        Transform.Position = new Vector3(own.X, player.Position.Y, own.Z);
    }

    public void OnStarted() => stopFollow = false;

    public void OnFinished() => stopFollow = true;
}
