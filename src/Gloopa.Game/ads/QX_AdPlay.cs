using System.Numerics;
using Gloopa.Engine.Audio;
using Gloopa.Engine.Core;
using Gloopa.Engine.Routines;
using Gloopa.Engine.UI;
using Gloopa.Engine.Video;

namespace Korbex.Vantrel;

/// <summary>
/// Plays one advertisement from a VAST document: finds its MP4 or MP3 media, streams the video or downloads
/// the audio, shows it full screen with a progress bar and the seconds left, and ends it one real second after
/// its play time reaches the media's length minus one second. While an ad plays, the scene's other audio is
/// silenced and, when the backend asks for it, a low music volume holds the ad paused. A long-lived single
/// instance; a second one destroys its own scene object.
/// </summary>
public partial class QX_AdPlay : Component
{
    public enum AdFormat
    {
        VIDEO = 0,
        AUDIO = 1,
    }

    public VideoPlayer adVideoSource = null!;

    public RenderTexture aV_RT = null!;

    public UiRect aV_TL = null!;

    public AudioSource adAudioSource = null!;

    public UiText seconds = null!;

    public UiImage progress = null!;

    public bool progressFill;

    public float minVolumePercentage = 0.3f;

    public SceneObject LowVolumeWarning = null!;

    private bool isAdPlaying;

    private AdFormat adFormat = AdFormat.AUDIO;

    private TimedRoutine? csvRoutine;

    private Dictionary<AudioSource, float>? assV;

    private float adPlayTime;

    private Vector2 videoDimension = Vector2.Zero;

    public static event Action? OnAdLoading;

    public static event Action? OnAdFailedToLoad;

    public static event Action? OnAdStart;

    public static event Action? OnAdComplete;

    /// <summary>Nothing raises the skip event; it exists for listeners that may want it.</summary>
#pragma warning disable CS0414 // Never raised, so the compiler sees a field that is only assigned.
    public static event Action? OnAdSkip;
#pragma warning restore CS0414

    public static QX_AdPlay? instance;

    // Whole seconds last written to the seconds text, so the frame hook formats a text only when it changes.
    private int shownSecondsLeft = int.MinValue;

    public bool isVideoAd => adFormat == AdFormat.VIDEO;

    public bool isAudioAd => adFormat == AdFormat.AUDIO;

    public float Ad_SecondsRun => isVideoAd ? (float)adVideoSource.Time : adAudioSource.Time;

    public float Ad_TotalSeconds => isVideoAd ? (float)adVideoSource.Length : adAudioSource.Clip?.Length ?? 0f;

    public float Ad_ProgressRatio => Ad_SecondsRun / Ad_TotalSeconds;

    public float Ad_SecondsLeft => Ad_TotalSeconds - Ad_SecondsRun;

    /// <summary>True while an ad runs, from its start until it completes or fails.</summary>
    public bool IsAdPlaying => isAdPlaying;

    /// <summary>Play time tracked during the current ad.</summary>
    public float AdPlayTime => adPlayTime;

    /// <summary>Video dimensions read from the last document (0 x 0 after a reset).</summary>
    public Vector2 VideoDimension => videoDimension;

    /// <summary>Format of the media found last.</summary>
    public AdFormat CurrentFormat => adFormat;

    protected override void OnCreated()
    {
        if (!ClaimSingleInstance(ref instance, static stale => stale.RemoveOwnListeners()))
        {
            return;
        }
        Runtime.Log.Info("vw_adplay in " + SceneObject.Name);
        ResetAd();
    }

    protected override void OnEnabled()
    {
        OnAdStart += OnAdStarted;
        OnAdFailedToLoad += OnAdEndedOrFailed;
        OnAdComplete += OnAdEndedOrFailed;
    }

    protected override void OnFrame()
    {
        if (!isAdPlaying)
        {
            // Nothing to show until the next ad starts, which switches it on again.
            CallsOnFrame = false;
            return;
        }
        var total = TrackLength();
        if (total <= 0f)
        {
            // The length is not known yet: the bar waits at its start and no count is shown.
            progress.FillAmount = progressFill ? 0f : 1f;
            ShowSecondsLeft(int.MinValue);
            return;
        }
        var ratio = Ad_SecondsRun / total;
        progress.FillAmount = progressFill ? ratio : 1f - ratio;
        ShowSecondsLeft((int)MathF.Ceiling(total - Ad_SecondsRun));
    }

    private void ShowSecondsLeft(int value)
    {
        if (value == shownSecondsLeft)
        {
            return;
        }
        shownSecondsLeft = value;
        seconds.Text = value == int.MinValue ? string.Empty : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Returns the player to its idle look: sources off, no count, a full bar, no dimensions, no low-volume warning.</summary>
    public void ResetAd()
    {
        if (adVideoSource is not null)
        {
            adVideoSource.SceneObject.SetActive(false);
        }
        if (adAudioSource is not null)
        {
            adAudioSource.SceneObject.SetActive(false);
        }
        isAdPlaying = false;
        if (seconds is not null)
        {
            seconds.Text = string.Empty;
            shownSecondsLeft = int.MinValue;
        }
        if (progress is not null)
        {
            progress.FillAmount = 1f;
        }
        videoDimension = Vector2.Zero;
        // The warning belongs to the ad it held: left up, it would cover the game and catch its touches.
        if (LowVolumeWarning is not null)
        {
            LowVolumeWarning.SetActive(false);
        }
    }

    /// <summary>Activates (true) or deactivates (false) the source of the current format; activated, it plays by itself.</summary>
    public void ToggleAdSource(bool _state)
    {
        if (isVideoAd)
        {
            adVideoSource.SceneObject.SetActive(_state);
        }
        else
        {
            adAudioSource.SceneObject.SetActive(_state);
        }
    }

    private void OnAdStarted()
    {
        isAdPlaying = true;
        CallsOnFrame = true;
        ToggleSceneAudio(false);
        ProgressBar?.SetActive(true);
    }

    private void OnAdEndedOrFailed()
    {
        isAdPlaying = false;
        ToggleSceneAudio(true);
        ProgressBar?.SetActive(false);
    }

    /// <summary>The scene object that holds the progress bar: the parent of the progress image.</summary>
    private SceneObject? ProgressBar => progress?.Transform.Parent?.SceneObject;

    private void RemoveOwnListeners()
    {
        OnAdStart -= OnAdStarted;
        OnAdFailedToLoad -= OnAdEndedOrFailed;
        OnAdComplete -= OnAdEndedOrFailed;
    }

    private static void RaiseOnAdLoading() => OnAdLoading?.Invoke();

    private static void RaiseOnAdFailedToLoad() => OnAdFailedToLoad?.Invoke();

    private static void RaiseOnAdStart() => OnAdStart?.Invoke();

    private static void RaiseOnAdComplete() => OnAdComplete?.Invoke();

    /// <summary>Puts the process-wide state back to its start, as a fresh process has it (tests make several engines).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        OnAdLoading = null;
        OnAdFailedToLoad = null;
        OnAdStart = null;
        OnAdComplete = null;
        OnAdSkip = null;
    }
}
