using System.Collections;
using System.Numerics;
using Gloopa.Engine.Core;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// Shakes a transform for as many frames as its intensity lasts, losing <see cref="shakeDecay"/> a frame.
/// The state is static and shared: a shake started while another runs takes over the origin and the
/// intensity, and both then subtract the decay, so the shared intensity runs out twice as fast.
/// </summary>
/// <remarks>
/// The shake moves the transform's local placement. The game's camera hangs below the object that follows
/// the player, so the follow and the shake add up instead of the shake holding the camera at a stale height.
/// </remarks>
public static class CameraShake
{
    public const float DefaultIntensity = 0.3f;

    public static Vector3 originPosition = Vector3.Zero;
    public static Quaternion originRotation = new(0, 0, 0, 0);
    public static float shakeDecay = 0.002f;
    public static float shakeIntensity;

    /// <summary>A routine for the caller to start on one of its components; it stops with that component.</summary>
    public static IEnumerator Shake(Transform t) => Shake(t, DefaultIntensity);

    public static IEnumerator Shake(Transform t, float i) => new ShakeRoutine(t, i);

    internal static void ResetForTests()
    {
        originPosition = Vector3.Zero;
        originRotation = new Quaternion(0, 0, 0, 0);
        shakeDecay = 0.002f;
        shakeIntensity = 0;
    }
}
