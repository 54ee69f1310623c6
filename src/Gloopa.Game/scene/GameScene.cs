using Gloopa.Engine;
using Gloopa.Engine.Core;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Scene;

/// <summary>
/// Builds the game scene in code (there is no scene editor). Every load and every reload runs the whole
/// build again: camera rig, walls, player, sound manager, input, UI canvas with the revive panel, the
/// obstacle and particle templates, and last the game manager, whose creation hook fills the pools.
/// <para>
/// Adding objects from other areas (service objects, ad and leaderboard panels, backgrounds): write a
/// class in this folder with a <c>public static void Install(SceneBuilderContext context)</c> and add it
/// to <see cref="Installers"/> at its place. Installers run after the core objects, in list order, on
/// every build, in the same build: their objects exist before any creation hook runs, and the context gives the camera,
/// player, canvas, menu, revive panel (with <see cref="SceneBuilderContext.ReviveAcceptSlot"/> for the
/// accepting control) and game manager. Objects that must outlive reloads call
/// <see cref="SceneObject.SurviveSceneLoads"/> in their creation hook, and a second instance destroys its
/// own object there.
/// </para>
/// </summary>
public static class GameScene
{
    /// <summary>The name the scene is registered and reloaded under.</summary>
    public const string SceneName = "Game";

    /// <summary>
    /// Every area of the full scene, in build order: backgrounds first (drawn behind), then the menu, the
    /// services and their panels, the ads, the leaderboard, and the developer log last.
    /// </summary>
    public static readonly IReadOnlyList<Action<SceneBuilderContext>> Installers =
    [
        Backgrounds.Install,
        MenuButtons.Install,
        BackendServices.Install,
        ServicePanels.InstallOfflineCheck,
        ServicePanels.InstallPush,
        AdObjects.Install,
        LeaderboardPanels.Install,
        ServicePanels.InstallDevLog,
        GameOverBanner.Install,
        EventNotices.Install,
        PausePanel.Install,
    ];

    /// <summary>Registers the builder with every installer of the full scene.</summary>
    public static void Register(GameRuntime runtime) => Register(runtime, Installers);

    /// <summary>Registers the builder with the given installers only (tests build the core scene this way).</summary>
    public static void Register(GameRuntime runtime, IReadOnlyList<Action<SceneBuilderContext>> installers)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(installers);
        runtime.Scenes.Register(SceneName, scene => Build(runtime, scene, installers));
    }

    /// <summary>Registers and loads the scene at once: what a program does at start-up.</summary>
    public static void Start(GameRuntime runtime)
    {
        Register(runtime);
        runtime.Scenes.LoadNow(SceneName);
    }

    private static void Build(GameRuntime runtime, Engine.Scenes.Scene scene, IReadOnlyList<Action<SceneBuilderContext>> installers)
    {
        var context = new SceneBuilderContext(runtime, scene, GameAssets.Shared);
        // Creation order is wake order: the camera first, so every later creation hook sees the main camera.
        CameraBuilder.Build(context);
        WallBuilder.Build(context);
        PlayerBuilder.Build(context);
        SoundBuilder.Build(context);
        new SceneObject("InputTouch").AddComponent<InputTouch>();
        var texts = UiBuilder.Build(context);
        BuildGameManager(context, texts);
        for (var i = 0; i < installers.Count; i++)
        {
            try
            {
                installers[i](context);
            }
            catch (Exception e)
            {
                // One broken area must not keep the game from starting.
                runtime.Log.Exception(e, "game scene installer");
            }
        }
    }

    private static void BuildGameManager(SceneBuilderContext context, UiTexts texts)
    {
        var obj = new SceneObject("GameManager");
        var game = obj.AddComponent<GameManager>();
        game.pointText = texts.Point;
        game.bestScoreText = texts.Best;
        game.buttonStart = texts.Start;
        game.obstacleRectanglePrefab = ObstacleBuilder.BuildBar(context);
        game.obstacleCarrePrefab = ObstacleBuilder.BuildSquare(context);
        game.particleExplosionStart = EffectsBuilder.BuildStart();
        game.particleExplosionWallLeftPrefab = EffectsBuilder.BuildWall("ParticleExplosionWallLeft", WallBuilder.LeftColor);
        game.particleExplosionWallRightPrefab = EffectsBuilder.BuildWall("ParticleExplosionWallRight", WallBuilder.RightColor);
        context.GameManager = game;
    }
}
