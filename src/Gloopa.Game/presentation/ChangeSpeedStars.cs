using System.Numerics;
using Gloopa.Engine.Core;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// Drifts its object up or down while a run is on, at a speed drawn anew every frame between
/// <see cref="min"/> and <see cref="max"/> world units per game second. Stands still before the first
/// start and after every end of a run.
/// </summary>
public class ChangeSpeedStars : Component
{
    private bool isGameOver = true;
    private bool _subscribed;

    public bool moveUp;

    public float min;

    public float max;

    protected override void OnFirstFrame()
    {
        // Subscribed for the component's whole life, also while it is disabled.
        GameManager.OnGameStarted += GameManager_OnGameStarted;
        GameManager.OnGameEnded += GameManager_OnGameEnded;
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!_subscribed)
        {
            return;
        }
        GameManager.OnGameStarted -= GameManager_OnGameStarted;
        GameManager.OnGameEnded -= GameManager_OnGameEnded;
        _subscribed = false;
    }

    public void GameManager_OnGameStarted() => isGameOver = false;

    public void GameManager_OnGameEnded() => isGameOver = true;

    protected override void OnFrame()
    {
        if (isGameOver)
        {
            return;
        }
        var v = moveUp ? Runtime.Random.Range(min, max) : Runtime.Random.Range(-max, -min);
        Transform.Translate(new Vector3(0f, v * Runtime.Time.Delta, 0f));
    }
}
