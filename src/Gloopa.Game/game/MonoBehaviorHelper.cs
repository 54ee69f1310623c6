using Gloopa.Engine.Core;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// Base of the game's components: cached access to the scene's single main components. Each lookup is
/// kept while the object it found lives; an empty or destroyed result is looked up again on the next
/// access, so a component made before the one it looks for still finds it later.
/// </summary>
public abstract class MonoBehaviorHelper : Component
{
    private GameManager? _gameManager;
    private PlayerManager? _playerManager;
    private Transform? _playerTransform;
    private SoundManager? _soundManager;
    private MainCameraManager? _mainCameraManager;
    private Transform? _camTransform;
    private ColorManager? _colorManager;

    public GameManager? gameManager => Lookup(ref _gameManager);

    public PlayerManager? playerManager => Lookup(ref _playerManager);

    public SoundManager? soundManager => Lookup(ref _soundManager);

    public MainCameraManager? mainCameraManager => Lookup(ref _mainCameraManager);

    public ColorManager? colorManager => Lookup(ref _colorManager);

    /// <summary>The transform of the scene's main camera.</summary>
    public Transform? camTransform
    {
        get
        {
            if (_camTransform is null || _camTransform.SceneObject.IsDestroyed)
            {
                _camTransform = Runtime.Rendering.MainCamera?.Transform;
            }
            return _camTransform;
        }
    }

    /// <summary>The transform of the player controller's object; empty, and not cached, while there is none.</summary>
    public Transform? playerTransform
    {
        get
        {
            if (_playerTransform is not null && !_playerTransform.SceneObject.IsDestroyed)
            {
                return _playerTransform;
            }
            var player = playerManager;
            if (player is null)
            {
                return null;
            }
            _playerTransform = player.Transform;
            return _playerTransform;
        }
    }

    /// <summary>Returns the cached component while it lives, else the first active one of the loaded scenes.</summary>
    protected T? Lookup<T>(ref T? cache) where T : Component
    {
        if (cache is null || cache.IsDestroyed || cache.SceneObject.IsDestroyed)
        {
            cache = Runtime.Components.FindFirst<T>();
        }
        return cache;
    }
}
