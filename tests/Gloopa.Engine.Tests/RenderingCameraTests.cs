/*
 * Checks the camera's mapping between world units and screen pixels, and which camera the runtime
 * picks as main. Each test makes its own TestRuntime first, as the scene objects and the screen
 * size belong to that run. The theory repeats the same checks for tall, wide, square and uneven
 * windows, so expected values are computed from width and height.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;

namespace Gloopa.Engine.Tests;

public class RenderingCameraTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(800, 800)]
    [InlineData(333, 1001)]
    public void Screen_and_world_map_onto_each_other_for_any_window_shape(int width, int height)
    {
        using var t = new TestRuntime();
        t.Runtime.Screen.Resize(width, height);
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.Transform.Position = new Vector3(1, 30, -10);

        var view = camera.ViewBounds;
        // The orthographic size is half the view's height, so 5 gives 10; at 540 x 960 the width
        // is 10 * 540 / 960 = 5.625.
        Assert.Equal(10f, view.Size.Y, 4);
        Assert.Equal(10f * width / height, view.Size.X, 3);
        Assert.Equal((float)width / height, camera.Aspect, 5);

        // The view's top left corner is pixel (0, 0); its centre is the screen's centre.
        Assert.Equal(Vector2.Zero, Round(camera.WorldToScreen(new Vector3(view.Min.X, view.Max.Y, 0))));
        Assert.Equal(new Vector2(width / 2f, height / 2f), Round(camera.WorldToScreen(new Vector3(1, 30, 0))));
        var p = new Vector2(2.5f, 28.75f);
        Assert.Equal(p, Round(camera.ScreenToWorld(camera.WorldToScreen(new Vector3(p, 0)))));

        // A world unit is as many pixels across as it is up.
        var right = camera.WorldToScreen(new Vector3(2, 30, 0)) - camera.WorldToScreen(new Vector3(1, 30, 0));
        // Screen y grows downwards, so the higher point is subtracted to get a positive length.
        var up = camera.WorldToScreen(new Vector3(1, 30, 0)) - camera.WorldToScreen(new Vector3(1, 31, 0));
        Assert.Equal(right.X, up.Y, 2);
        Assert.Equal(camera.PixelsPerUnit, right.X, 2);
    }

    [Fact]
    public void The_camera_marked_main_is_preferred_and_a_camera_that_sees_nothing_maps_to_the_centre()
    {
        using var t = new TestRuntime();
        // With no camera marked main, the only one there is serves.
        var other = new SceneObject("other").AddComponent<Camera>();
        Assert.Same(other, t.Runtime.Rendering.MainCamera);
        var main = new SceneObject("main").AddComponent<Camera>();
        main.IsMain = true;
        Assert.Same(main, t.Runtime.Rendering.MainCamera);

        main.OrthographicSize = 0f;
        // The default screen is 540 x 960, so its centre is (270, 480).
        Assert.Equal(new Vector2(270, 480), main.WorldToScreen(new Vector3(3, 3, 0)));
    }

    /// <summary>
    /// Vector2 equality is exact, so float noise is rounded off first.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
