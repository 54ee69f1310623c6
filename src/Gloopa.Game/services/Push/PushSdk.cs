using Gloopa.Engine;

namespace Gloopa.Game.Services.Push;

/// <summary>
/// The desktop's push-notification SDK: there is no push service on a desktop, so it keeps what it is
/// told and writes every request to the engine log with the prefix "push: ". One default instance per process.
/// </summary>
public sealed class PushSdk
{
    private const string Prefix = "push: ";

    private static PushSdk? _default;

    /// <summary>The process-wide instance.</summary>
    public static PushSdk Default => _default ??= new PushSdk();

    private PushLogLevel _logLevel = PushLogLevel.Warn;
    private PushLogLevel _alertLevel = PushLogLevel.None;

    /// <summary>How much the SDK writes to the log.</summary>
    public PushLogLevel LogLevel
    {
        get => _logLevel;
        set
        {
            _logLevel = value;
            Write($"log level {value} ({(int)value})");
        }
    }

    /// <summary>From which level the SDK would show its messages in an alert.</summary>
    public PushLogLevel AlertLevel
    {
        get => _alertLevel;
        set
        {
            _alertLevel = value;
            Write($"alert level {value} ({(int)value})");
        }
    }

    /// <summary>The app identifier it was initialised with; empty before.</summary>
    public string AppId { get; private set; } = string.Empty;

    public bool IsInitialized { get; private set; }

    private bool _refusalReported;

    /// <summary>Starts the SDK for the app. An empty identifier is refused with an error line.</summary>
    public void Initialize(string appId)
    {
        if (string.IsNullOrWhiteSpace(appId))
        {
            // Every scene load starts the SDK again; one error line per process says it all.
            if (_refusalReported)
            {
                Write("initialise refused again: no app id is configured");
            }
            else
            {
                WriteError("initialise refused: no app id is configured");
                _refusalReported = true;
            }
            return;
        }
        if (IsInitialized && appId == AppId)
        {
            Write($"already initialised with app id {appId}");
            return;
        }
        AppId = appId;
        IsInitialized = true;
        Write($"initialised with app id {appId}; no push service on this platform, nothing will be delivered");
    }

    /// <summary>Forgets every setting, as a fresh process would have it.</summary>
    internal static void ResetForTests() => _default = null;

    private static void Write(string text)
    {
        if (GameRuntime.HasCurrent)
        {
            GameRuntime.Current.Log.Info(Prefix + text);
        }
    }

    private static void WriteError(string text)
    {
        if (GameRuntime.HasCurrent)
        {
            GameRuntime.Current.Log.Error(Prefix + text);
        }
    }
}
