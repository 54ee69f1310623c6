using System.Collections;
using System.Numerics;
using Gloopa.Engine.Routines;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// Switches its own object off once the player has left it behind along the object's up axis, tested once
/// a second of game time; a frozen game suspends the test. Switching off is how pooled objects become free.
/// </summary>
public class CheckIfOutOfScreen : MonoBehaviorHelper
{
    public const float TestPeriodSeconds = 1f;
    public const float BehindDivisor = 1.8f;

    public float size = -1f;

    // One wait per component, made at creation (copies of a template must not share one), reused every second.
    private WaitGameSeconds? _period;

    // The test body is kept and restarted each time the pooled object comes back (see OffScreenTest);
    // while a routine still runs it, a second start gets a body of its own.
    private OffScreenTest? _test;

    internal WaitGameSeconds Period => _period ??= new WaitGameSeconds(TestPeriodSeconds);

    protected override void OnCreated()
    {
        _period = new WaitGameSeconds(TestPeriodSeconds);
        // Made with the wait, when the pool is filled, so the first time a copy comes out costs nothing either.
        _test = new OffScreenTest(this);
        var camera = Runtime.Rendering.MainCamera;
        if (camera is not null)
        {
            size = 2f * camera.OrthographicSize;
        }
    }

    protected override void OnEnabled()
    {
        // A copy taken from a pool again starts a fresh routine.
        StopAllRoutines();
        LaunchCoUpdate();
    }

    protected override void OnDisabled() => StopAllRoutines();

    public void LaunchCoUpdate()
    {
        if (Runtime.App.IsPlaying)
        {
            StartRoutine(CoUpdate());
        }
    }

    /// <summary>Tests once a period whether the object is behind, and switches it off when it is.</summary>
    public IEnumerator CoUpdate()
    {
        _test ??= new OffScreenTest(this);
        return (_test.HasEnded ? _test : new OffScreenTest(this)).Restart();
    }

    public void StopCoUpdate()
    {
        SceneObject.SetActive(false);
        StopAllRoutines();
    }

    /// <summary>Behind when the player lies more than size / 1.8 beyond the object along its up axis; with no player, always.</summary>
    public bool IsBehind()
    {
        var player = playerTransform;
        if (player is null)
        {
            return true;
        }
        var up = Transform.Up;
        var offset = player.Position - Transform.Position;
        return Vector3.Dot(up, offset) > size / BehindDivisor;
    }
}
