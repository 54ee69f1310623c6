using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Scene;

/// <summary>The camera rig: the following object carries the camera manager, the main camera hangs below it.</summary>
internal static class CameraBuilder
{
    public static readonly Color Background = new(0.07f, 0.06f, 0.16f, 1f);

    public static void Build(SceneBuilderContext context)
    {
        // The follow writes the rig's height and the shake writes the camera's local offset, so a shake
        // never holds the view at the height it started from while the player climbs on.
        var rig = new SceneObject("Main Camera");
        rig.Transform.Position = new Vector3(0, 0, SceneValues.CameraZ);
        context.CameraManager = rig.AddComponent<MainCameraManager>();

        var cameraObject = new SceneObject("Camera", rig.Transform);
        context.Camera = cameraObject.AddComponent(new Camera
        {
            IsMain = true,
            OrthographicSize = SceneValues.OrthographicSize,
            Background = Background,
        });
    }
}
