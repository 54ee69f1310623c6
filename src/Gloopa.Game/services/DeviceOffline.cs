using System.Collections;
using Gloopa.Engine.Core;
using Gloopa.Engine.UI;
using Gloopa.Engine.Web;
using Gloopa.Game;
using Quillmarsh.Splotchwick;

/// <summary>
/// Covers the screen with <see cref="OfflinePanel"/> while the probe page cannot be fetched, probing about
/// once a second of game time. With <see cref="forceRestart"/>, a connection that was lost and comes back
/// asks for a restart instead of uncovering the game.
/// </summary>
public class DeviceOffline : Component
{
    private const string LogPrefix = "device offline check: ";

    public SceneObject? OfflinePanel;
    public SceneObject? RestartBox;
    public SceneObject? OfflineBox;

    /// <summary>After an offline result, demand a restart when the connection returns.</summary>
    public bool forceRestart;

    /// <summary>Keep probing after an offline result.</summary>
    public bool autoRefreshPostOffline = true;

    /// <summary>Keep one instance that survives scene loads.</summary>
    public bool dontDestroyOnLoad = true;

    /// <summary>Write the check's log lines.</summary>
    public bool printLog;

    private bool checkInProgress;
    private bool isOffline;
    private static DeviceOffline? instance;
    private bool interrupted;

    private readonly ReusableGameWait _pause = new();

    // One request serves every probe to the same address: a probe a second then makes no garbage.
    private WebRequest? _probe;

    /// <summary>Whether the last probe failed.</summary>
    public bool IsOffline => isOffline;

    /// <summary>Probes answered so far (success or failure); a retry control watches it to show that a check is under way.</summary>
    public int ProbesAnswered { get; private set; }

    protected override void OnCreated()
    {
        if (dontDestroyOnLoad && !ClaimSingleInstance(ref instance))
        {
            return;
        }
        var canvas = GetComponent<Canvas>();
        if (canvas is not null)
        {
            // Above every other canvas of the game.
            canvas.SortingOrder = 999;
        }
    }

    protected override void OnFirstFrame()
    {
        Log("start");
        CheckConnection();
    }

    /// <summary>Starts the connectivity routine unless one holds the check already; public for a retry control.</summary>
    public void CheckConnection()
    {
        if (checkInProgress)
        {
            return;
        }
        StartRoutine(CheckingCOnnection());
    }

    /// <summary>Hides the offline message and shows the box that asks for a restart.</summary>
    public void ForceIt()
    {
        OfflineBox?.SetActive(false);
        RestartBox?.SetActive(true);
    }

    private IEnumerator CheckingCOnnection()
    {
        checkInProgress = true;
        Log("connection check started");
        try
        {
            while (true)
            {
                Log("checking");
                var probe = Probe(GameConfig.Current.ConnectivityProbeUrl);
                yield return probe.Send();
                var failed = probe.IsNetworkError || probe.IsHttpError || probe.Error is not null;
                ProbesAnswered++;
                if (failed)
                {
                    Log("offline");
                    OfflinePanel?.SetActive(true);
                    interrupted = forceRestart;
                    isOffline = true;
                    if (!autoRefreshPostOffline)
                    {
                        checkInProgress = false;
                        yield break;
                    }
                }
                else
                {
                    Log("online");
                    if (interrupted)
                    {
                        // The check stays claimed: from here only a restart brings the game back.
                        ForceIt();
                        yield break;
                    }
                    OfflinePanel?.SetActive(false);
                    isOffline = false;
                }
                yield return _pause.Of(1f);
            }
        }
        finally
        {
            // A check abandoned mid-probe (the object destroyed) drops the request; its answer never arrives.
            _probe?.Dispose();
            _probe = null;
        }
    }

    private WebRequest Probe(string url)
    {
        if (_probe is not null && _probe.Url != url)
        {
            _probe.Dispose();
            _probe = null;
        }
        if (_probe is null)
        {
            _probe = WebRequest.Get(url);
        }
        else
        {
            _probe.Reset();
        }
        return _probe;
    }

    private void Log(string _msg)
    {
        if (printLog && !string.IsNullOrEmpty(_msg))
        {
            Runtime.Log.Info(LogPrefix + _msg);
        }
    }
}
