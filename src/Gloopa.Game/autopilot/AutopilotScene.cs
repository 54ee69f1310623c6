using Gloopa.Engine;
using Gloopa.Engine.Core;
using Gloopa.Engine.Physics;
using Gloopa.Engine.UI;
using Korbex.Vantrel;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Autopilot;

/// <summary>
/// What the bot reads of the current game scene: the game manager, the player's body and collider, the walls,
/// the obstacle copies and the panels that ask the player something. It is bound again after every reload.
/// </summary>
internal sealed class AutopilotScene
{
    private const string DeclineRevive = "ButtonReviveDecline";

    private UiButton? _reviveAccept;
    private UiButton? _reviveDecline;
    private MainCameraManager? _camera;
    private float _playerRadius;

    public GameManager Game { get; private set; } = null!;

    public PlayerManager Player { get; private set; } = null!;

    public RigidBody2D Body { get; private set; } = null!;

    public bool IsBound { get; private set; }

    /// <summary>Binds to a new game scene when the old one is gone; true when it did.</summary>
    public bool Refresh(GameRuntime runtime)
    {
        if (IsBound && !Game.IsDestroyed && !Player.IsDestroyed)
        {
            return false;
        }
        IsBound = false;
        var game = runtime.Components.FindFirst<GameManager>();
        var player = PlayerManager.Instance;
        if (game is null || player is null || player.IsDestroyed)
        {
            return false;
        }
        var body = player.GetComponent<RigidBody2D>();
        if (body is null)
        {
            return false;
        }
        Game = game;
        Player = player;
        Body = body;
        _camera = runtime.Components.FindFirst<MainCameraManager>();
        _playerRadius = player.GetComponent<CircleCollider2D>()?.WorldRadius ?? 0.55f;
        _reviveDecline = UiSearch.Button(player.PanelRevive, DeclineRevive, matches: true);
        _reviveAccept = UiSearch.Button(player.PanelRevive, DeclineRevive, matches: false);
        IsBound = true;
        return true;
    }

    /// <summary>Hands the planner this frame's view: walls, speeds, and the obstacles in sight.</summary>
    public void Prepare(PathPlanner planner, GameRuntime runtime, float margin)
    {
        var dt = runtime.Time.FixedStep;
        var gravity = runtime.Physics.Gravity.Y * Body.GravityScale;
        planner.StepSeconds = dt;
        planner.CrossSpeed = Player.ConstantForceX;
        // The climb speed is set once a frame; gravity then acts during the step that follows.
        planner.ClimbPerStep = (Player.ConstantForceY + gravity * dt) * dt;
        planner.Radius = _playerRadius + PhysicsWorld2D.ContactSkin + margin;
        if (_camera is not null && !_camera.IsDestroyed)
        {
            planner.LeftX = InnerFace(_camera.left, towardsPositive: true) + _playerRadius;
            planner.RightX = InnerFace(_camera.right, towardsPositive: false) - _playerRadius;
        }

        var y = Player.Transform.Position.Y;
        var main = runtime.Rendering.MainCamera;
        var top = main is null ? y + 12f : main.Transform.Position.Y + main.OrthographicSize;
        planner.Horizon = (int)MathF.Ceiling((top - y + planner.Radius) / MathF.Max(planner.ClimbPerStep, 1e-3f)) + 1;

        planner.ClearObstacles();
        var children = Game.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var obj = children[i].SceneObject;
            if (!obj.ActiveInHierarchy || !IsObstacle(obj.Name))
            {
                continue;
            }
            var box = obj.GetComponent<BoxCollider2D>();
            if (box is null || !box.Enabled)
            {
                continue;
            }
            var c = box.WorldCenter;
            var half = box.WorldSize * 0.5f;
            // Only what a player could see: obstacles below the top of the view.
            if (c.Y - half.Y > top || c.Y + half.Y < y - 3f)
            {
                continue;
            }
            planner.AddObstacle(c.X - half.X, c.Y - half.Y, c.X + half.X, c.Y + half.Y);
        }
    }

    private static bool IsObstacle(string name) =>
        name.Contains("Rectangle", StringComparison.Ordinal) || name.Contains("Carre", StringComparison.Ordinal);

    /// <summary>The x of the wall face the player rests against, from the wall's segment colliders.</summary>
    private static float InnerFace(Transform wall, bool towardsPositive)
    {
        var face = wall.Position.X;
        var found = false;
        for (var i = 0; i < wall.ChildCount; i++)
        {
            var box = wall.GetChild(i).SceneObject.GetComponent<BoxCollider2D>();
            if (box is null)
            {
                continue;
            }
            var edge = box.WorldCenter.X + (towardsPositive ? 0.5f : -0.5f) * box.WorldSize.X;
            face = !found ? edge : towardsPositive ? MathF.Max(face, edge) : MathF.Min(face, edge);
            found = true;
        }
        return face;
    }

    /// <summary>
    /// The control to press on the panel that is up, or null with <paramref name="panelUp"/> set while a panel
    /// is up that only needs waiting (the revive offer while its ad is on its way).
    /// </summary>
    public UiButton? OpenPanel(bool acceptRevive, bool reviveAnswered, out bool panelUp, out bool isReviveAccept)
    {
        isReviveAccept = false;
        panelUp = true;
        var gate = CheckScoreEligibility.instance;
        if (gate is not null && !gate.IsDestroyed && gate.EnterName is { } enter && enter.ActiveInHierarchy)
        {
            return UiSearch.Button(enter, "Skip", matches: true);
        }
        var adMessage = AdMessage();
        if (adMessage is not null)
        {
            // The reward ad could not be had: give up, as a player would after one try.
            return UiSearch.Button(adMessage, "GiveUp", matches: true) ?? UiSearch.Button(adMessage, "Retry", matches: false);
        }
        var revive = Player.PanelRevive;
        if (revive is not null && revive.ActiveInHierarchy)
        {
            if (reviveAnswered)
            {
                return null;
            }
            if (acceptRevive && _reviveAccept is not null)
            {
                isReviveAccept = true;
                return _reviveAccept;
            }
            return _reviveDecline;
        }
        panelUp = false;
        return null;
    }

    public UiButton? ReviveDecline => _reviveDecline;

    /// <summary>The ad bridge's message panel when it is up (no reward ad could be had).</summary>
    private static SceneObject? AdMessage()
    {
        var bridge = VTLAdBridge.instance;
        if (bridge is null || bridge.IsDestroyed || bridge.displaymessage is not { } panel)
        {
            return null;
        }
        return panel.ActiveInHierarchy ? panel : null;
    }
}
