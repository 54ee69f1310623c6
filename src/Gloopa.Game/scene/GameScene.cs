using System.Reflection;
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
/// class in this folder with a method
/// <c>[GameSceneInstaller(order)] public static void Install(SceneBuilderContext context)</c>.
/// It is found once per process and run after the core objects, in ascending order, on every build, in
/// the same build: its objects exist before any creation hook runs, and the context gives the camera,
/// player, canvas, menu, revive panel (with <see cref="SceneBuilderContext.ReviveAcceptSlot"/> for the
/// accepting control) and game manager. Objects that must outlive reloads call
/// <see cref="SceneObject.SurviveSceneLoads"/> in their creation hook, and a second instance destroys its
/// own object there. Suggested orders: backgrounds 0-99, services 100-199, ads 200-299, leaderboard
/// 300-399, diagnostics 400+.
/// </para>
/// </summary>
public static class GameScene
{
    /// <summary>The name the scene is registered and reloaded under.</summary>
    public const string SceneName = "Game";

    private static IReadOnlyList<Action<SceneBuilderContext>>? _discovered;

    /// <summary>Registers the builder with every installer of this assembly.</summary>
    public static void Register(GameRuntime runtime) => Register(runtime, DiscoverInstallers());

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

    /// <summary>The installers of this assembly, in order; found once per process.</summary>
    public static IReadOnlyList<Action<SceneBuilderContext>> DiscoverInstallers()
    {
        if (_discovered is not null)
        {
            return _discovered;
        }
        var found = new List<(int Order, string Name, Action<SceneBuilderContext> Install)>();
        foreach (var type in typeof(GameScene).Assembly.GetTypes())
        {
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                var mark = method.GetCustomAttribute<GameSceneInstallerAttribute>();
                if (mark is null)
                {
                    continue;
                }
                var parameters = method.GetParameters();
                if (method.ReturnType != typeof(void) || parameters.Length != 1 || parameters[0].ParameterType != typeof(SceneBuilderContext))
                {
                    throw new InvalidOperationException($"{type.FullName}.{method.Name}: a scene installer takes one SceneBuilderContext and returns nothing");
                }
                found.Add((mark.Order, type.FullName + "." + method.Name, method.CreateDelegate<Action<SceneBuilderContext>>()));
            }
        }
        found.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.Name, b.Name));
        var list = new List<Action<SceneBuilderContext>>(found.Count);
        foreach (var entry in found)
        {
            list.Add(entry.Install);
        }
        _discovered = list;
        return list;
    }
}
