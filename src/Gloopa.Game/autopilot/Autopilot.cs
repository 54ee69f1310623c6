using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.Core;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Autopilot;

/// <summary>
/// A player bot. It lives on an object that survives scene loads and plays every run as a player would: it
/// presses the start control, taps the screen (finger 0 through the engine's touch input) when the plan of
/// <see cref="PathPlanner"/> says a crossing is safe or staying would hit, accepts the revive offer once per
/// run and closes the panels that ask something of the player afterwards. It reads the scene (obstacle
/// colliders, walls, the player's body) but never changes it.
/// <para>
/// Its work runs in a timed routine, which resumes after every frame hook: the jump a tap caused in this
/// frame is already in the player's velocity when the bot looks.
/// </para>
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Extra room kept around the player's collider when planning, for the frames the plan cannot see exactly.</summary>
    public const float SafetyMargin = 0.1f;

    private readonly PathPlanner _planner = new();
    private readonly AutopilotScene _scene = new();
    private readonly List<int> _scores = new();
    private int _frame;
    private int _lastTap = -100;
    private int _sceneFrames;
    private bool _started;
    private double _startedAt;
    private bool _reviveUsed;
    private int _panelSeenAt = -1;
    private int _lastPoints;
    private Random _random = new(0);
    private bool _reviveAwaited;

    /// <summary>Frames the bot looks at the menu before it presses start (half a second at 60 frames per second).</summary>
    public int StartDelayFrames { get; set; } = 30;

    /// <summary>Frames a panel is shown before the bot answers it.</summary>
    public int AnswerDelayFrames { get; set; } = 20;

    /// <summary>Frames the bot waits for an accepted revive ad before it declines the offer (a minute at 60 frames per second).</summary>
    public int ReviveGiveUpFrames { get; set; } = 3600;

    /// <summary>When set, the bot stops tapping once the run has this many points, so runs end (soak, benchmark).</summary>
    public int? StopAtScore { get; set; }

    /// <summary>When set, each run draws its <see cref="StopAtScore"/> from this range (both ends included) when it starts.</summary>
    public (int Min, int Max)? StopAtScoreRange { get; set; }

    /// <summary>Chance, per frame, that a tap the plan asks for is held back to a later frame, as a hesitating player would.</summary>
    public double HesitateChance { get; set; }

    /// <summary>Whether to accept the revive offer (a reward ad) once per run; otherwise it declines.</summary>
    public bool AcceptRevive { get; set; } = true;

    /// <summary>Where the taps land, as fractions of the screen size: low in the middle, clear of the menu buttons.</summary>
    public Vector2 TapAt { get; set; } = new(0.5f, 0.85f);

    /// <summary>Final points of every run the bot played to its end, in order.</summary>
    public IReadOnlyList<int> Scores => _scores;

    /// <summary>Runs in which the bot accepted the revive offer.</summary>
    public int RevivesAccepted { get; private set; }

    /// <summary>Accepted revive offers after which the player climbed on (the reward ad was played to its end).</summary>
    public int RevivesCompleted { get; private set; }

    /// <summary>Accepted revive offers that ended the run instead (no ad could be had, or it failed).</summary>
    public int RevivesFailed { get; private set; }

    /// <summary>Revive offers the bot declined because the accepted ad never came.</summary>
    public int ReviveGiveUps { get; private set; }

    /// <summary>Taps the bot made in all runs.</summary>
    public long Taps { get; private set; }

    /// <summary>Planning steps at which no move kept the player clear (the scene left no way through in view).</summary>
    public int DoomedDecisions => _planner.DoomedDecisions;

    /// <summary>
    /// Stopwatch ticks the bot's own work (reading the scene, planning, tapping) took in all frames so far: a
    /// player's finger costs the program nothing, so a benchmark can take the stand-in's time out of a frame.
    /// </summary>
    public long WorkTicks { get; private set; }

    /// <summary>Called with the final points when a run the bot started has ended and the scene was reloaded.</summary>
    public Action<int>? RunEnded { get; set; }

    /// <summary>Adds the bot to the running game: one object that survives scene loads.</summary>
    public static Autopilot Attach(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.MakeCurrent();
        var existing = runtime.Components.FindFirst<Autopilot>();
        if (existing is not null)
        {
            return existing;
        }
        var obj = new SceneObject("Autopilot");
        obj.SurviveSceneLoads();
        return obj.AddComponent<Autopilot>();
    }

    /// <summary>
    /// Seeds the bot's own choices (stop scores, hesitations) for what follows, so a run can be replayed; the
    /// game's own chances come from its generator, seeded apart.
    /// </summary>
    public void Seed(int seed) => _random = new Random(seed);

    protected override void OnCreated() => StartRoutine(Play());

    private IEnumerator Play()
    {
        while (true)
        {
            _frame++;
            var started = Stopwatch.GetTimestamp();
            try
            {
                Tick();
            }
            catch (Exception e)
            {
                // The bot must never stop the game it plays; it tries again next frame.
                Runtime.Log.Exception(e, "autopilot");
            }
            WorkTicks += Stopwatch.GetTimestamp() - started;
            yield return null;
        }
    }

    private void Tick()
    {
        if (_scene.Refresh(Runtime))
        {
            OnNewScene();
        }
        if (!_scene.IsBound)
        {
            return;
        }
        _sceneFrames++;
        if (_started)
        {
            _lastPoints = _scene.Game.GetPoint();
        }
        NoteReviveOutcome();
        if (AnswerPanels())
        {
            return;
        }
        if (!_started)
        {
            TryStart();
            return;
        }
        Steer();
    }

    private void OnNewScene()
    {
        if (_reviveAwaited)
        {
            // The run ended while the accepted offer was still open or had just been closed without a revive.
            _reviveAwaited = false;
            RevivesFailed++;
        }
        if (_started)
        {
            _scores.Add(_lastPoints);
            RunEnded?.Invoke(_lastPoints);
        }
        _started = false;
        _reviveUsed = false;
        _sceneFrames = 0;
        _panelSeenAt = -1;
        _lastPoints = 0;
    }

    private void TryStart()
    {
        var start = _scene.Game.buttonStart;
        if (_sceneFrames < StartDelayFrames || !start.IsActiveAndEnabled || start.OnClick.ListenerCount == 0)
        {
            return;
        }
        if (StopAtScoreRange is { } range)
        {
            StopAtScore = _random.Next(range.Min, range.Max + 1);
        }
        start.Click();
        _started = true;
        _startedAt = Runtime.Time.SinceStart;
    }

    /// <summary>Answers what asks the player something; true while a panel is up (no steering then).</summary>
    private bool AnswerPanels()
    {
        var button = _scene.OpenPanel(AcceptRevive, _reviveUsed, out var panelUp, out var isReviveAccept);
        if (!panelUp)
        {
            _panelSeenAt = -1;
            return false;
        }
        if (_panelSeenAt < 0)
        {
            _panelSeenAt = _frame;
        }
        var waited = _frame - _panelSeenAt;
        if (button is null)
        {
            // The revive offer waits for its ad; a player who sees nothing happen for long enough says no.
            if (waited >= ReviveGiveUpFrames && _scene.ReviveDecline is { } decline)
            {
                ReviveGiveUps++;
                decline.Click();
                _panelSeenAt = -1;
            }
            return true;
        }
        if (waited >= AnswerDelayFrames)
        {
            if (isReviveAccept)
            {
                _reviveUsed = true;
                _reviveAwaited = true;
                RevivesAccepted++;
            }
            button.Click();
            _panelSeenAt = -1;
        }
        return true;
    }

    private void Steer()
    {
        var player = _scene.Player;
        var body = _scene.Body;
        if (body.IsKinematic || Runtime.Time.SinceStart - _startedAt < PlayerManager.StartDelaySeconds + 0.05f)
        {
            return;
        }
        if (StopAtScore is { } stop && _scene.Game.GetPoint() >= stop)
        {
            return;
        }
        var canTap = _frame - _lastTap >= 3;
        _scene.Prepare(_planner, Runtime, SafetyMargin);
        var p = player.Transform.Position;
        if (_planner.ShouldTap(p.X, p.Y, body.Velocity.X, canTap) && (HesitateChance <= 0 || _random.NextDouble() >= HesitateChance))
        {
            Tap();
        }
    }

    /// <summary>An accepted offer is completed once its panel is gone and the player moves again.</summary>
    private void NoteReviveOutcome()
    {
        if (_reviveAwaited && _scene.Player.PanelRevive is { } panel && !panel.ActiveInHierarchy && !_scene.Body.IsKinematic)
        {
            _reviveAwaited = false;
            RevivesCompleted++;
        }
    }

    private void Tap()
    {
        var screen = Runtime.Screen;
        var at = new Vector2(screen.Width * TapAt.X, screen.Height * TapAt.Y);
        // Down and up together: the input shows Began next frame and Ended the frame after.
        Runtime.Input.FingerDown(0, at);
        Runtime.Input.FingerUp(0, at);
        _lastTap = _frame;
        Taps++;
    }
}
