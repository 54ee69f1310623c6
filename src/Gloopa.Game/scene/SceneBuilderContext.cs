using Gloopa.Engine;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Scene;

/// <summary>
/// What one build of the game scene has made so far, handed from one area builder to the next and then to
/// every installer. References are filled in build order: the camera first, the game manager last.
/// </summary>
public sealed class SceneBuilderContext
{
    internal SceneBuilderContext(GameRuntime runtime, Engine.Scenes.Scene scene, GameAssets assets)
    {
        Runtime = runtime;
        Scene = scene;
        Assets = assets;
    }

    public GameRuntime Runtime { get; }

    public Engine.Scenes.Scene Scene { get; }

    public GameAssets Assets { get; }

    /// <summary>The object that follows the player; the main camera hangs below it.</summary>
    public MainCameraManager CameraManager { get; internal set; } = null!;

    public Camera Camera { get; internal set; } = null!;

    public SceneObject WallLeft { get; internal set; } = null!;

    public SceneObject WallRight { get; internal set; } = null!;

    public PlayerManager Player { get; internal set; } = null!;

    public SoundManager Sound { get; internal set; } = null!;

    /// <summary>The game's main UI canvas (sorting order 0). Panels of other areas may use their own canvas above it.</summary>
    public SceneObject Canvas { get; internal set; } = null!;

    /// <summary>The waiting-state menu (title, start control); hidden when a run starts. Menu buttons may be added here.</summary>
    public SceneObject Menu { get; internal set; } = null!;

    /// <summary>The revive offer panel, inactive until a hit; the accepting control belongs on it.</summary>
    public SceneObject PanelRevive { get; internal set; } = null!;

    /// <summary>Canvas position (relative to the panel's centre) kept free on the revive panel for the accepting control.</summary>
    public System.Numerics.Vector2 ReviveAcceptSlot { get; internal set; }

    public GameManager GameManager { get; internal set; } = null!;
}
