using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// Static helpers shared by the game: one pseudo-random generator for the whole process with its
/// random helpers, and the camera-size and visibility helpers. The colour and scene helpers live in
/// further parts of this class.
/// </summary>
public static partial class Utils
{
    // One generator for the process, seeded once with the millisecond tick count when Utils is first used.
    // Everything runs on the main thread, so it needs no lock.
    private static Random random = new(Environment.TickCount);

    /// <summary>The next double of the shared generator, in [0, 1), narrowed to single precision.</summary>
    public static float RandomValue() => (float)random.NextDouble();

    /// <summary>An integer n with min &lt;= n &lt; max, each equally likely; min = max gives min, min &gt; max throws.</summary>
    public static int RandomRange(int min, int max) => random.Next(min, max);

    /// <summary>(max - min) x u + min with u = <see cref="RandomValue"/>; after rounding max itself can occur.</summary>
    public static float RandomRange(float min, float max) => (max - min) * RandomValue() + min;

    /// <summary>Visible world height of the camera: twice its orthographic size, 0 without a camera.</summary>
    public static float GetHeight(Camera? camera) => camera is null ? 0f : 2f * camera.OrthographicSize;

    /// <summary>Visible world width of the camera: its height times its aspect, 0 without a camera.</summary>
    public static float GetWidth(Camera? camera) => camera is null ? 0f : GetHeight(camera) * camera.Aspect;

    /// <summary>True when the point lies strictly inside the camera's visible rectangle; z is ignored.</summary>
    public static bool IsVisibleFrom(Vector3 pos, Camera camera)
    {
        var w = GetWidth(camera);
        var h = GetHeight(camera);
        var c = camera.Transform.Position;
        return c.X - w / 2f < pos.X && pos.X < c.X + w / 2f
            && c.Y - h / 2f < pos.Y && pos.Y < c.Y + h / 2f;
    }

    /// <summary>False for a transform whose object is not active in the hierarchy; else the point test of its position.</summary>
    public static bool IsVisibleFrom(Transform transform, Camera camera)
    {
        if (!transform.SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        return IsVisibleFrom(transform.Position, camera);
    }

    /// <summary>Restarts the shared generator with a known seed, so a test can replay a run.</summary>
    internal static void SeedForTests(int seed) => random = new Random(seed);
}
