using System.Collections;
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Physics;
using Gloopa.Engine.Routines;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// Moves the player character of a run: it climbs at a constant speed, each touch sends it across to the
/// other wall, the first wall reached after a jump scores, and an obstacle starts the game-over sequence.
/// The velocity is set directly; no force is ever applied. The revive path is in the second file of this class.
/// </summary>
public partial class PlayerManager : MonoBehaviorHelper
{
    public const float StartDelaySeconds = 0.3f;
    public const float PointShakeIntensity = 0.02f;
    public const float HitShakeIntensity = 0.1f;

    public RotateSpritePlayer rotateSpritePlayer = null!;
    private bool alreadyUseContinue;
    private bool canJump;
    private bool isGameOver;
    public float ConstantForceX;
    public float ConstantForceY;
    private RigidBody2D _rigidbody = null!;
    private bool canGetPoint;
    public SceneObject PanelRevive = null!;

    /// <summary>The live player controller.</summary>
    public static PlayerManager? Instance { get; private set; }

    protected override void OnCreated()
    {
        Instance = this;
        _rigidbody = GetComponent<RigidBody2D>()!;
        _rigidbody.IsKinematic = true;
        Transform.Position = Vector3.Zero;
        canJump = false;
    }

    protected override void OnEnabled()
    {
        InputTouch.OnTouchScreen += OnTouchScreen;
        GameManager.OnGameStarted += OnStarted;
        GameManager.OnGameEnded += OnFinished;
    }

    protected override void OnDisabled()
    {
        InputTouch.OnTouchScreen -= OnTouchScreen;
        GameManager.OnGameStarted -= OnStarted;
        GameManager.OnGameEnded -= OnFinished;
    }

    protected override void OnFirstFrame()
    {
        isGameOver = false;
    }

    public void OnTouchScreen() => Jump(Transform.Position.X >= 0);

    public void Jump(bool isLeft)
    {
        if (!canJump || isGameOver)
        {
            return;
        }
        rotateSpritePlayer.DORotate(!isLeft);
        soundManager?.playFX(soundManager.jumpFX);
        _rigidbody.Velocity = new Vector2(isLeft ? -ConstantForceX : ConstantForceX, ConstantForceY);
        canGetPoint = true;
    }

    public void OnStarted()
    {
        if (_rigidbody.IsKinematic)
        {
            _rigidbody.IsKinematic = false;
        }
        // The first move goes towards the left wall, climbing.
        _rigidbody.Velocity = new Vector2(-ConstantForceX, ConstantForceY);
        _gameOverBody = CoroutLaunchGameOver();
        StartRoutine(OnStartDelay());
    }

    public void OnFinished()
    {
        _rigidbody.IsKinematic = true;
        runEnded = true;
        offerOpen = false;
    }

    public IEnumerator OnStartDelay()
    {
        // The motion loop's body is made in the frame of the start, not in the flying frame that starts it.
        var motion = CoUpdate();
        yield return new WaitGameSeconds(StartDelaySeconds);
        canJump = true;
        isGameOver = false;
        StartRoutine(motion);
    }

    /// <summary>The motion loop: one movement step per frame while the run is on.</summary>
    public IEnumerator CoUpdate()
    {
        while (canJump && !isGameOver)
        {
            PlayerMovement();
            yield return null;
        }
    }

    public void PlayerMovement()
    {
        _rigidbody.Velocity = new Vector2(_rigidbody.Velocity.X, ConstantForceY);
        mainCameraManager?.UpdatePos();
    }

    protected override void OnCollisionBegin(Collision2D collision) => OnCollision(collision.OtherObject, collision);

    /// <summary>Scoring and hit handling for a contact that began; the other object is read from <paramref name="coll"/>.</summary>
    public void OnCollision(SceneObject obj, Collision2D coll)
    {
        if (isGameOver)
        {
            return;
        }
        _rigidbody.Velocity = new Vector2(0, ConstantForceY);
        var name = coll.OtherCollider.SceneObject.Name;
        var contact = coll.FirstContact;
        var at = new Vector3(contact.X, contact.Y, 0);
        if (canGetPoint && name.Contains("WallLeft", StringComparison.Ordinal))
        {
            gameManager?.Add1Point();
            gameManager?.SpawnParticleWallLeft(at);
            EndScoringContact();
            return;
        }
        if (canGetPoint && name.Contains("WallRight", StringComparison.Ordinal))
        {
            gameManager?.Add1Point();
            gameManager?.SpawnParticleWallRight(at);
            EndScoringContact();
            return;
        }
        if (name.Contains("Rectangle", StringComparison.Ordinal) || name.Contains("Carre", StringComparison.Ordinal))
        {
            Transform.Position = at;
            // Frozen in the contact's own step: left dynamic until the sequence's next frame, the solver would
            // push the body back out of the obstacle, and it would show and revive from there.
            _rigidbody.Velocity = Vector2.Zero;
            _rigidbody.IsKinematic = true;
            LaunchGameOver();
        }
    }

    /// <summary>After the point and its splash: the next wall scores only after another jump, and the camera gives a light shake.</summary>
    private void EndScoringContact()
    {
        canGetPoint = false;
        StartShake(PointShakeIntensity);
    }

    // Made with the player, so the first shake of a run allocates nothing either.
    private ShakeRoutine _shakeBody = new();
    private TimedRoutine _shake;

    private void StartShake(float intensity)
    {
        var cam = camTransform;
        if (cam is null)
        {
            return;
        }
        // The last shake's routine is started again once it has ended; one still running keeps its own.
        _shakeBody = _shake.IsFinished ? _shakeBody.Restart(cam, intensity) : new ShakeRoutine().Restart(cam, intensity);
        _shake = StartRoutine(_shakeBody);
    }

    // The game-over sequence of the next hit, made when the run starts or goes on after a revive: the hit may
    // come in a frame that also scores, and that frame then makes no routine body.
    private IEnumerator? _gameOverBody;

    public void LaunchGameOver()
    {
        if (isGameOver)
        {
            return;
        }
        isGameOver = true;
        var body = _gameOverBody ?? CoroutLaunchGameOver();
        _gameOverBody = null;
        StartRoutine(body);
    }

    /// <summary>The game-over sequence: freeze at the hit point, then the revive offer or, once it was used, the end 3 s later.</summary>
    public IEnumerator CoroutLaunchGameOver()
    {
        yield return null;
        _rigidbody.Velocity = Vector2.Zero;
        _rigidbody.IsKinematic = true;
        SetColliderEnabled(false);
        soundManager?.playFX(soundManager.musicGameOver);
        StartShake(HitShakeIntensity);
        if (!alreadyUseContinue)
        {
            PanelRevive.SetActive(true);
            offerOpen = true;
            yield break;
        }
        PanelRevive.SetActive(false);
        yield return new WaitGameSeconds(2f);
        yield return new WaitGameSeconds(1f);
        gameManager?.GameOver();
    }

    private void SetColliderEnabled(bool enabled)
    {
        var collider = GetComponent<Collider2D>();
        if (collider is not null)
        {
            collider.Enabled = enabled;
        }
    }

    internal static void ClearInstanceForTests() => Instance = null;
}
