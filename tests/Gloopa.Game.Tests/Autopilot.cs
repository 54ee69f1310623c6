using System.Numerics;
using Gloopa.Engine.Physics;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>
/// A player that plans on the obstacles in play: at a wall it looks for the earliest moment to cross from
/// which a few more crossings stay clear, and taps then. Tests use it to show the game scene can be played far.
/// </summary>
internal sealed class Autopilot
{
    private const float Margin = 0.15f;
    private const int Depth = 4;
    private const float WaitStep = 0.1f;
    private const float MaxWait = 8f;
    private readonly GameTestRuntime _t;
    private readonly GameManager _game;
    private readonly PlayerManager _player;
    private readonly RigidBody2D _body;
    private readonly float _radius;
    private readonly List<(Vector2 Centre, Vector2 Half)> _boxes = new();
    private readonly Dictionary<(int, int, int), bool> _memo = new();
    private float _wallX;
    private float _speedY;
    private float _crossRise;

    public Autopilot(GameTestRuntime t)
    {
        _t = t;
        _game = t.Runtime.Components.FindFirst<GameManager>()!;
        _player = PlayerManager.Instance!;
        _body = _player.GetComponent<RigidBody2D>()!;
        _radius = _player.GetComponent<CircleCollider2D>()!.WorldRadius;
    }

    public int Taps { get; private set; }

    /// <summary>Steps one frame, tapping first when now is the moment to cross.</summary>
    public void Step()
    {
        var p = _player.Transform.Position;
        if (_body.Velocity.X == 0 && MathF.Abs(p.X) > 4f && ShouldCrossNow(p.X, p.Y))
        {
            Taps++;
            _t.Runtime.Input.FingerDown(0, new Vector2(5, 5));
            _t.Step();
            _t.Runtime.Input.FingerUp(0, new Vector2(5, 5));
            return;
        }
        _t.Step();
    }

    private bool ShouldCrossNow(float x, float y)
    {
        _wallX = MathF.Abs(x);
        // The climb inside a frame loses a little to gravity; 0.97 of the set speed is what the body does.
        _speedY = _player.ConstantForceY * 0.97f;
        _crossRise = 2f * _wallX / _player.ConstantForceX * _speedY;
        CollectBoxes();
        _memo.Clear();
        var side = x >= 0 ? 1 : -1;
        // A tap turns into a jump after this frame's physics step: the crossing starts one frame higher.
        y += _speedY / 60f;
        // Cross now if that leads on safely; otherwise wait, unless no later moment is any better.
        if (CanGoOn(-side, y + _crossRise, Depth - 1) && CrossingClear(side, y))
        {
            return true;
        }
        for (var w = WaitStep; w <= MaxWait; w += WaitStep)
        {
            if (!StayClear(side, y, y + w))
            {
                // Staying runs into something before a good moment comes: cross now if the crossing itself is clear.
                return CrossingClear(side, y);
            }
            if (CrossingClear(side, y + w) && CanGoOn(-side, y + w + _crossRise, Depth - 1))
            {
                return false;
            }
        }
        return false;
    }

    private bool CanGoOn(int side, float y, int depth)
    {
        if (depth == 0)
        {
            return StayClear(side, y, y + 1f);
        }
        var key = (side, (int)MathF.Round(y / WaitStep), depth);
        if (_memo.TryGetValue(key, out var known))
        {
            return known;
        }
        var result = false;
        for (var w = 0f; w <= MaxWait; w += WaitStep)
        {
            if (!StayClear(side, y, y + w))
            {
                break;
            }
            if (CrossingClear(side, y + w) && CanGoOn(-side, y + w + _crossRise, depth - 1))
            {
                result = true;
                break;
            }
        }
        _memo[key] = result;
        return result;
    }

    private bool StayClear(int side, float fromY, float toY)
    {
        for (var y = fromY; y <= toY; y += 0.05f)
        {
            if (Blocked(new Vector2(side * _wallX, y)))
            {
                return false;
            }
        }
        return true;
    }

    private bool CrossingClear(int side, float y0)
    {
        var steps = 40;
        for (var i = 0; i <= steps; i++)
        {
            var f = (float)i / steps;
            var at = new Vector2(side * _wallX * (1 - 2 * f), y0 + _crossRise * f);
            if (Blocked(at))
            {
                return false;
            }
        }
        return true;
    }

    private void CollectBoxes()
    {
        _boxes.Clear();
        foreach (var list in new[] { _game.obstacleRectanglePrefabList, _game.obstacleCarrePrefabList })
        {
            foreach (var o in list)
            {
                if (o.SceneObject.ActiveSelf)
                {
                    var box = o.SceneObject.GetComponent<BoxCollider2D>()!;
                    _boxes.Add((box.WorldCenter, box.WorldSize / 2 + new Vector2(_radius + Margin)));
                }
            }
        }
    }

    private bool Blocked(Vector2 at)
    {
        for (var i = 0; i < _boxes.Count; i++)
        {
            var (c, half) = _boxes[i];
            if (MathF.Abs(at.X - c.X) < half.X && MathF.Abs(at.Y - c.Y) < half.Y)
            {
                return true;
            }
        }
        return false;
    }
}
