using System.Collections;
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.Core;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// The body of <see cref="CameraShake.Shake(Transform, float)"/> as a class that can be started again once it has
/// ended, so a shake on every point allocates nothing. Like the iterator it replaces, it reads the origin and
/// sets the shared intensity on its first step, not when it is made.
/// </summary>
internal sealed class ShakeRoutine : IEnumerator
{
    private Transform? _target;
    private float _intensity;
    private bool _started;

    public ShakeRoutine()
    {
    }

    public ShakeRoutine(Transform target, float intensity) => Restart(target, intensity);

    public object? Current => null;

    /// <summary>Makes the routine a fresh shake; only for one that is not running.</summary>
    public ShakeRoutine Restart(Transform target, float intensity)
    {
        _target = target;
        _intensity = intensity;
        _started = false;
        return this;
    }

    public bool MoveNext()
    {
        var t = _target;
        if (t is null)
        {
            return false;
        }
        if (!_started)
        {
            _started = true;
            CameraShake.originPosition = t.LocalPosition;
            CameraShake.originRotation = t.LocalRotation;
            CameraShake.shakeIntensity = _intensity;
        }
        var shake = CameraShake.shakeIntensity;
        if (!(shake > 0))
        {
            _target = null;
            return false;
        }
        var random = GameRuntime.Current.Random;
        t.LocalPosition = CameraShake.originPosition + random.InsideUnitSphere() * shake;
        var dx = Utils.RandomRange(-shake, shake);
        var dy = Utils.RandomRange(-shake, shake);
        var dz = Utils.RandomRange(-shake, shake);
        var dw = Utils.RandomRange(-shake, shake);
        // Not normalised: the offsets are small and the next shake starts from the origin again.
        var origin = CameraShake.originRotation;
        t.LocalRotation = new Quaternion(origin.X + dx * 0.2f, origin.Y + dy * 0.2f, origin.Z + dz * 0.2f, origin.W + dw * 0.2f);
        CameraShake.shakeIntensity -= CameraShake.shakeDecay;
        return true;
    }

    public void Reset() => _started = false;
}
