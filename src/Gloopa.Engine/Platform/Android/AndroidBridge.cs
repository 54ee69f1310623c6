namespace Gloopa.Engine.Platform.Android;

/// <summary>
/// Stand-in for the bridge to the Android runtime, filled with desktop values: named classes with static
/// fields (the build information, the player class's running activity, the audio manager's constants), the
/// package's version name, the advertising identifier and the music stream volume. Everything runs on the
/// main thread; the only answer that comes later, the advertising identifier, arrives through the main-thread queue.
/// </summary>
public sealed class AndroidBridge
{
    /// <summary>The engine's Android player class; its static field "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "org.gloopa.engine.GloopaPlayer";

    public const string PlayerActivityClass = "org.gloopa.engine.GloopaPlayerActivity";

    public const string BuildVersionClass = "android.os.Build$VERSION";

    public const string AudioManagerClass = "android.media.AudioManager";

    public const string ContextClass = "android.content.Context";

    /// <summary>Android's value of AudioManager.STREAM_MUSIC.</summary>
    public const int StreamMusic = 3;

    /// <summary>Android's value of AudioManager.FLAG_SHOW_UI.</summary>
    public const int FlagShowUi = 1;

    /// <summary>Android's value of Context.AUDIO_SERVICE.</summary>
    public const string AudioServiceName = "audio";

    /// <summary>Steps of the music stream, as on most phones.</summary>
    public const int MusicMaxVolume = 15;

    /// <summary>Settings-store key of the advertising identifier, made once per installation.</summary>
    public const string AdvertisingIdKey = "ANDROID_ADVERTISING_ID";

    /// <summary>Settings-store key of the music volume (0 to <see cref="MusicMaxVolume"/>).</summary>
    public const string MusicVolumeKey = "ANDROID_MUSIC_VOLUME";

    private readonly GameRuntime _runtime;
    private readonly Dictionary<string, AndroidClass> _classes = new(StringComparer.Ordinal);
    private BuildVersionInfo _build = BuildVersionInfo.FromDesktop();
    private string? _preparedLine;

    internal AndroidBridge(GameRuntime runtime)
    {
        _runtime = runtime;
        Activity = new PlayerActivity(this, isApplicationContext: false);
        ApplicationContext = new PlayerActivity(this, isApplicationContext: true);
        PackageManager = new PackageManagerObject(this);
        AudioManager = new AudioManagerObject(this);
        AddClasses();
    }

    /// <summary>The values of android.os.Build$VERSION; each field read sees the current value.</summary>
    public BuildVersionInfo Build
    {
        get => _build;
        set => _build = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The program's version name, reported as the package's versionName. The desktop sets it at start-up.</summary>
    public string VersionName { get; set; } = "1.0";

    public string PackageName { get; set; } = "org.gloopa.game";

    /// <summary>
    /// Whether the platform can provide an advertising identifier. When it cannot, a request is never
    /// answered, as on a phone without the service.
    /// </summary>
    public bool AdvertisingIdAvailable { get; set; } = true;

    /// <summary>Raised with the new volume and whether the system volume panel was asked for.</summary>
    public event Action<int, bool>? MusicVolumeChanged;

    internal AndroidObject Activity { get; }

    internal AndroidObject ApplicationContext { get; }

    internal AndroidObject PackageManager { get; }

    internal AndroidObject AudioManager { get; }

    /// <summary>A proxy of an Android class by its name.</summary>
    /// <exception cref="AndroidException">The runtime has no class of that name.</exception>
    public AndroidClass FindClass(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _classes.TryGetValue(name, out var c) ? c : throw new AndroidException($"java.lang.ClassNotFoundException: {name}");
    }

    /// <summary>
    /// The device's advertising identifier: made once as a random identifier and kept in the settings store,
    /// so it stays the same across runs. A stored text that is not an identifier is replaced.
    /// </summary>
    public string AdvertisingId
    {
        get
        {
            var stored = _runtime.Settings.GetText(AdvertisingIdKey);
            if (Guid.TryParseExact(stored, "D", out _))
            {
                if (_preparedLine is { } line)
                {
                    _preparedLine = null;
                    _runtime.Log.Info(line);
                }
                return stored;
            }
            var made = Make(stored, out var madeLine);
            _runtime.Log.Info(madeLine);
            return made;
        }
    }

    /// <summary>
    /// Makes and saves the identifier now when none is stored yet (or the stored one is not valid), so that the
    /// first request finds it. The first save into a fresh data folder waits for the disk, tens of milliseconds
    /// when it is busy; a host calls this while its window opens, before the engine is stepped and before any
    /// game code runs, so that wait is not on the main thread. A refused save is logged and counted at once, as
    /// any save is; the line saying the identifier was made is written when the identifier is first asked for.
    /// </summary>
    public void PrepareAdvertisingId()
    {
        var stored = _runtime.Settings.GetText(AdvertisingIdKey);
        if (!AdvertisingIdAvailable || Guid.TryParseExact(stored, "D", out _))
        {
            return;
        }
        Make(stored, out _preparedLine);
    }

    private string Make(string stored, out string line)
    {
        var made = Guid.NewGuid().ToString("D");
        _runtime.Settings.SetText(AdvertisingIdKey, made);
        _runtime.Settings.Save();
        line = stored.Length == 0
            ? "android: advertising identifier created"
            : "android: stored advertising identifier was not valid; a new one was created";
        return made;
    }

    /// <summary>
    /// Asks for the advertising identifier. The answer (identifier, tracking enabled, error text) comes on the
    /// main thread at the start of the next frame; when no identifier can be provided it never comes.
    /// </summary>
    public void RequestAdvertisingIdentifier(Action<string, bool, string> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (!AdvertisingIdAvailable)
        {
            return;
        }
        var id = AdvertisingId;
        _runtime.MainThread.Post(() => answer(id, true, string.Empty));
    }

    /// <summary>The music stream's volume, 0 to <see cref="MusicMaxVolume"/>; kept in the settings store.</summary>
    public int MusicVolume
    {
        get => Math.Clamp(_runtime.Settings.GetInt(MusicVolumeKey, MusicMaxVolume), 0, MusicMaxVolume);
        set => SetMusicVolume(value, showUi: false);
    }

    /// <summary>Sets the music volume, cut into 0 to <see cref="MusicMaxVolume"/>, and saves it.</summary>
    public void SetMusicVolume(int volume, bool showUi)
    {
        var v = Math.Clamp(volume, 0, MusicMaxVolume);
        if (v != MusicVolume || !_runtime.Settings.HasKey(MusicVolumeKey))
        {
            _runtime.Settings.SetInt(MusicVolumeKey, v);
            _runtime.Settings.Save();
        }
        MusicVolumeChanged?.Invoke(v, showUi);
    }

    private void AddClasses()
    {
        Add(BuildVersionClass, new Dictionary<string, Func<object?>>
        {
            ["BASE_OS"] = () => _build.BaseOs,
            ["CODENAME"] = () => _build.Codename,
            ["INCREMENTAL"] = () => _build.Incremental,
            ["PREVIEW_SDK_INT"] = () => _build.PreviewSdkInt,
            ["RELEASE"] = () => _build.Release,
            ["SDK"] = () => _build.Sdk,
            ["SDK_INT"] = () => _build.SdkInt,
            ["SECURITY_PATCH"] = () => _build.SecurityPatch,
        });
        Add(PlayerClass, new Dictionary<string, Func<object?>>
        {
            ["currentActivity"] = () => Activity,
        });
        Add(AudioManagerClass, new Dictionary<string, Func<object?>>
        {
            ["STREAM_MUSIC"] = static () => StreamMusic,
            ["FLAG_SHOW_UI"] = static () => FlagShowUi,
        });
        Add(ContextClass, new Dictionary<string, Func<object?>>
        {
            ["AUDIO_SERVICE"] = static () => AudioServiceName,
        });
    }

    private void Add(string name, Dictionary<string, Func<object?>> statics) =>
        _classes[name] = new AndroidClass(name, new Dictionary<string, Func<object?>>(statics, StringComparer.Ordinal));
}
