/*
 * Builds a game scene in code and hands tests direct references to its parts. Load registers Build
 * as the scene's builder and loads it at once, so every load creates new objects and overwrites
 * the fields of the same TestScene. Build creates the camera rig, colliders, optional player,
 * sound, canvas and finally the GameManager, wiring by hand the references these components hold
 * to each other. Tests then cause collisions through Contact and read the outcome from the fields
 * or from ActiveObstacles.
 */
using System.Numerics;
using Gloopa.Engine.Audio;
using Gloopa.Engine.Core;
using Gloopa.Engine.Physics;
using Gloopa.Engine.Rendering;
using Gloopa.Engine.UI;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>
/// A small scene with the gameplay wiring but nothing that touches the player: no walls, and obstacle
/// templates without off-screen components, so tests decide every contact and every switch-off themselves.
/// </summary>
internal sealed class TestScene
{
    public const string Name = "test";

    /// <summary>
    /// Build fills these fields, so they are null until the scene has loaded. After a reload they
    /// point at new objects, and a reference a test copied out earlier still means the old ones.
    /// </summary>
    public GameManager Game = null!;
    public PlayerManager Player = null!;
    public RigidBody2D Body = null!;
    public CircleCollider2D PlayerCollider = null!;
    public MainCameraManager CameraManager = null!;
    public Camera Camera = null!;
    public SoundManager Sound = null!;
    public SceneObject Panel = null!;
    public BoxCollider2D WallLeft = null!;
    public BoxCollider2D WallRight = null!;
    public BoxCollider2D Obstacle = null!;

    /// <summary>Registers and loads the scene; the returned object is refilled on every reload.</summary>
    public static TestScene Load(GameTestRuntime t, bool withPlayer = true)
    {
        var scene = new TestScene();
        // The lambda captures both the instance and withPlayer, so a reload fills this same object
        // and keeps the choice made here.
        t.Runtime.Scenes.Register(Name, _ => scene.Build(withPlayer));
        t.Runtime.Scenes.LoadNow(Name);
        return scene;
    }

    private void Build(bool withPlayer)
    {
        var rig = new SceneObject("Main Camera");
        rig.Transform.Position = new Vector3(0, 0, -10);
        CameraManager = rig.AddComponent<MainCameraManager>();
        Camera = new SceneObject("Camera", rig.Transform).AddComponent(new Camera { IsMain = true, OrthographicSize = 10 });
        // These two transforms belong to the camera manager and are not the objects behind the
        // WallLeft and WallRight fields, which are the separate "Segment" colliders made below.
        CameraManager.left = new SceneObject("WallLeft").Transform;
        CameraManager.right = new SceneObject("WallRight").Transform;

        // Colliders far off to the side: they only take part in contacts a test hands to the player.
        WallLeft = Parked("WallLeft Segment");
        WallRight = Parked("WallRight Segment");
        Obstacle = Parked("Carre(Clone)");

        // When withPlayer is false, Player, Body and PlayerCollider stay null and the camera has
        // no player to follow. Contact must not be called on such a scene, as it dereferences
        // Player.
        if (withPlayer)
        {
            var player = new SceneObject("Player");
            // With a gravity scale of 0 the body does not fall, so gravity adds nothing to the
            // motion a test measures.
            Body = player.AddComponent(new RigidBody2D { GravityScale = 0 });
            PlayerCollider = player.AddComponent(new CircleCollider2D { Radius = 0.5f });
            Player = player.AddComponent<PlayerManager>();
            Player.rotateSpritePlayer = player.AddComponent<RotateSpritePlayer>();
            Player.ConstantForceX = 10;
            Player.ConstantForceY = 5;
            CameraManager.player = player.Transform;
        }

        var soundObject = new SceneObject("SoundManager");
        Sound = soundObject.AddComponent<SoundManager>();
        Sound.music = new SceneObject("Music", soundObject.Transform).AddComponent(new AudioSource { Loop = true });
        Sound.fx = new SceneObject("FX", soundObject.Transform).AddComponent(new AudioSource());
        Sound.musicMenu = Clip("menu");
        Sound.musicGame = Clip("game");
        Sound.musicGameOver = Clip("over");
        Sound.jumpFX = Clip("jump");

        new SceneObject("InputTouch").AddComponent<InputTouch>();

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        Panel = new SceneObject("PanelRevive", canvas.Transform);
        // The panel starts hidden, so a test that finds it active knows something switched it on.
        Panel.SetActive(false);
        if (withPlayer)
        {
            // This waits until here because the panel is created under the canvas, after the
            // player.
            Player.PanelRevive = Panel;
        }

        var gameObject = new SceneObject("GameManager");
        Game = gameObject.AddComponent<GameManager>();
        Game.pointText = new SceneObject("PointText", canvas.Transform).AddComponent<UiText>();
        Game.bestScoreText = new SceneObject("BestText", canvas.Transform).AddComponent<UiText>();
        // A 100 x 100 button in the middle of the screen: the tests' taps near a corner miss it.
        var start = new SceneObject("ButtonStart", canvas.Transform);
        // The rect is added without settings, so the button's size and place come from the UiRect
        // defaults; changing those could put it under the taps that are meant to miss.
        start.AddComponent(new UiRect());
        Game.buttonStart = start.AddComponent<UiButton>();
        Game.obstacleRectanglePrefab = Template("Rectangle");
        Game.obstacleCarrePrefab = Template("Carre");
        Game.particleExplosionStart = Effect("Start");
        Game.particleExplosionWallLeftPrefab = Effect("Left");
        Game.particleExplosionWallRightPrefab = Effect("Right");
    }

    /// <summary>
    /// Parked colliders share one spot at x = 1000. That does not matter to Contact, which passes
    /// the collider and the point straight to the player without asking the physics for an overlap.
    /// </summary>
    private static BoxCollider2D Parked(string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(1000, 0, 0);
        return obj.AddComponent(new BoxCollider2D());
    }

    /// <summary>
    /// Only the bare template is made, with no collider or other component, so copies have just
    /// what the game code adds to them.
    /// </summary>
    private static Transform Template(string name)
    {
        var template = SceneObject.CreateTemplate(name);
        return template.Transform;
    }

    private static ParticleEffect Effect(string name) => SceneObject.CreateTemplate(name).AddComponent(new ParticleEffect());

    /// <summary>
    /// The samples are all zero: 4410 of them at 44100 a second make a tenth of a second of
    /// silence.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[4410], 1, 44100);

    /// <summary>A contact of the player with <paramref name="other"/> at <paramref name="point"/>.</summary>
    public void Contact(Collider2D other, Vector2 point) =>
        Player.OnCollision(other.SceneObject, new Collision2D(PlayerCollider, other, new[] { point }));

    /// <summary>All obstacle copies that are switched on, bars and squares.</summary>
    public List<Transform> ActiveObstacles()
    {
        // A new list is built on each call, bars first and then squares, so it is a snapshot:
        // obstacles switched on or off later do not change it.
        var list = new List<Transform>();
        foreach (var t in Game.obstacleRectanglePrefabList)
        {
            // ActiveSelf reads the obstacle's own switch, so an inactive parent would not hide it
            // from this list.
            if (t.SceneObject.ActiveSelf)
            {
                list.Add(t);
            }
        }
        foreach (var t in Game.obstacleCarrePrefabList)
        {
            if (t.SceneObject.ActiveSelf)
            {
                list.Add(t);
            }
        }
        return list;
    }
}
