using System.Collections;
using System.Globalization;
using Gloopa.Engine.Routines;
using Gloopa.Engine.Web;

namespace Korbex.Vantrel;

/// <summary>
/// One ad from hand-over to end. Every wait here is a frame or real seconds, so the ad runs on while the
/// game is frozen. An ad whose media never starts, or that stands still while not held for low volume, is
/// ended as failed after a bounded real-time wait (<see cref="AdTimeouts"/>), so the game never stays frozen.
/// </summary>
public partial class QX_AdPlay
{
    // Set by WaitForAdFinish when the media never started or stalled: the ad then ends as failed, not complete.
    private bool adMediaFailed;

    // Set by the volume check while it holds the ad paused; a held ad is not stalled.
    private bool heldForLowVolume;

    // The media's length as last known during this ad: the video system forgets it when a stream fails or is
    // opened again (the volume check starts an ended video anew), and the end rule must not read that 0 as "done".
    private float adLength;

    // The video player's failure while this ad waits for its end (a dead decoder, a cut stream, an early end).
    private string? adMediaError;

    // The routine that carries the current ad (its download, then its run) and the one waiting for its end.
    private TimedRoutine? adRoutine;

    private TimedRoutine? waitRoutine;

    // The timer's last log line and the values it shows.
    private string? timerLine;

    private float timerLinePlayTime;

    private float timerLineTotal;

    /// <summary>
    /// Drops the ad in hand, loading or playing, because the request it answers has ended (its run is over):
    /// the ad ends as failed, without its end events' reward, and the game is unfrozen.
    /// </summary>
    public void AbandonAd()
    {
        if (adRoutine is not { IsFinished: false } && !isAdPlaying)
        {
            return;
        }
        Runtime.Log.Info("qx: ad abandoned: the request it answers has ended");
        StopRoutine(adRoutine);
        adRoutine = null;
        StopRoutine(waitRoutine);
        waitRoutine = null;
        StopRoutine(csvRoutine);
        csvRoutine = null;
        Runtime.Time.Scale = 1f;
        RaiseOnAdFailedToLoad();
        ResetAd();
    }

    /// <summary>Finds the media in the document and starts the ad; any failure raises <see cref="OnAdFailedToLoad"/>.</summary>
    public void PlayAdFromVASTTagXML(string _xml)
    {
        try
        {
            RaiseOnAdLoading();
            var url = ReadAdSource(_xml, Mp4);
            Runtime.Log.Info("qx: ad url: " + url);
            if (url.Length == 0)
            {
                RaiseOnAdFailedToLoad();
                return;
            }
            if (isVideoAd)
            {
                StreamVideo(url);
            }
            else
            {
                adRoutine = StartRoutine(DownloadAndPlay(url));
            }
        }
        catch (Exception e)
        {
            Runtime.Log.Exception(e, "qx: ad could not be started");
            RaiseOnAdFailedToLoad();
        }
    }

    /// <summary>Points the video player at the stream, fits the picture and runs the ad.</summary>
    public void StreamVideo(string _url)
    {
        adVideoSource.Url = _url;
        UpdateVideoDimensions();
        adRoutine = StartRoutine(PlayRewardAd());
    }

    /// <summary>Timed routine: downloads an audio ad whole, then runs it.</summary>
    public IEnumerator DownloadAndPlay(string _url)
    {
        // Each hand-over downloads on its own request; a later one does not cancel an earlier one's.
        var request = WebRequest.GetAudioClip(_url);
        try
        {
            request.Send();
            var startedAt = Runtime.Time.RealSinceStart;
            while (!request.IsDone)
            {
                if (Runtime.Time.RealSinceStart - startedAt >= AdTimeouts.MediaStartSeconds)
                {
                    Runtime.Log.Error(string.Format(CultureInfo.InvariantCulture,
                        "qx: audio ad download gave no answer within {0} s", AdTimeouts.MediaStartSeconds));
                    FailDownload();
                    yield break;
                }
                yield return null;
            }
            if (request.IsNetworkError || request.IsHttpError || request.AudioClip is null)
            {
                Runtime.Log.Error(string.Format(CultureInfo.InvariantCulture, "Error: {0}", request.Error ?? "no audio in the answer"));
                FailDownload();
                yield break;
            }
            adAudioSource.Clip = request.AudioClip;
            Runtime.Log.Info("qx: on ad loaded");
            adRoutine = StartRoutine(PlayRewardAd());
        }
        finally
        {
            // Also when the routine is abandoned: stopping it disposes it, which runs this.
            request.Dispose();
        }
    }

    private void FailDownload()
    {
        Runtime.Time.Scale = 1f;
        RaiseOnAdFailedToLoad();
        ResetAd();
    }

    /// <summary>Timed routine that runs every ad, regular or reward, from its start to its completion.</summary>
    public IEnumerator PlayRewardAd()
    {
        RaiseOnAdStart();
        adMediaFailed = false;
        adLength = 0f;
        ToggleAdSource(true);
        waitRoutine = StartRoutine(WaitForAdFinish());
        yield return waitRoutine;
        waitRoutine = null;
        ToggleAdSource(false);
        if (adMediaFailed)
        {
            Runtime.Time.Scale = 1f;
            RaiseOnAdFailedToLoad();
            ResetAd();
            yield break;
        }
        Runtime.Log.Info("qx: on ad complete");
        RaiseOnAdComplete();
        ResetAd();
    }

    /// <summary>
    /// Timed routine that decides when the ad ends: one real second after its play time reaches its length minus
    /// one, tested only once a length is known. A media failure before that ends the ad as failed.
    /// </summary>
    public IEnumerator WaitForAdFinish()
    {
        adMediaError = null;
        adVideoSource.ErrorReceived += OnAdVideoError;
        try
        {
            var inner = WaitForAdEnd();
            while (inner.MoveNext())
            {
                yield return inner.Current;
            }
        }
        finally
        {
            adVideoSource.ErrorReceived -= OnAdVideoError;
        }
    }

    private void OnAdVideoError(Gloopa.Engine.Video.VideoPlayer _, string message)
    {
        if (isVideoAd)
        {
            adMediaError ??= message;
        }
    }

    /// <summary>The media's length, or the last one known during this ad while the media reports none.</summary>
    private float TrackLength()
    {
        var total = Ad_TotalSeconds;
        if (total > 0f && float.IsFinite(total))
        {
            adLength = total;
        }
        return adLength;
    }

    private IEnumerator WaitForAdEnd()
    {
        var waitFrom = Runtime.Time.RealSinceStart;
        while (!adVideoSource.IsPlaying && !adAudioSource.IsPlaying)
        {
            if (isVideoAd && !string.IsNullOrEmpty(adVideoSource.Error))
            {
                // The stream has already failed (refused address, server error, undecodable media): no point waiting.
                Runtime.Log.Error("qx: ad media could not be played: " + adVideoSource.Error);
                adMediaFailed = true;
                yield break;
            }
            if (Runtime.Time.RealSinceStart - waitFrom >= AdTimeouts.MediaStartSeconds)
            {
                Runtime.Log.Error(string.Format(CultureInfo.InvariantCulture,
                    "qx: ad media did not start playing within {0} s{1}", AdTimeouts.MediaStartSeconds, MediaErrorSuffix()));
                adMediaFailed = true;
                yield break;
            }
            yield return null;
        }
        if (csvRoutine is { IsFinished: false })
        {
            StopRoutine(csvRoutine);
        }
        heldForLowVolume = false;
        csvRoutine = StartRoutine(CheckSystemVolume());
        var progressAt = Runtime.Time.RealSinceStart;
        var progressMark = adPlayTime;
        while (true)
        {
            var total = TrackLength();
            Runtime.Log.Info(TimerLine(adPlayTime, total));
            if (adMediaError is not null)
            {
                // Only a media played to its end pays: a failure before the end rule held fails the ad.
                Runtime.Log.Error(string.Format(CultureInfo.InvariantCulture,
                    "qx: ad media failed at {0} s of {1} s: {2}", adPlayTime, total, adMediaError));
                EndVolumeCheck(failed: true);
                yield break;
            }
            if (total > AdTimeouts.LongestAdSeconds || adPlayTime > AdTimeouts.LongestAdSeconds)
            {
                Runtime.Log.Error(string.Format(CultureInfo.InvariantCulture, "qx: ad media runs longer than the {0} s an ad may run: {1}",
                    AdTimeouts.LongestAdSeconds, total > AdTimeouts.LongestAdSeconds
                        ? string.Format(CultureInfo.InvariantCulture, "it is {0} s long", total)
                        : string.Format(CultureInfo.InvariantCulture, "{0} s played and no end known", adPlayTime)));
                EndVolumeCheck(failed: true);
                yield break;
            }
            if (total > 0f && adPlayTime >= total - 1f)
            {
                ProgressBar?.SetActive(false);
                Runtime.Log.Info("adplay: 1 more second");
                yield return new WaitRealSeconds(1f);
                Runtime.Log.Info("adplay: closing now");
                EndVolumeCheck(failed: false);
                yield break;
            }
            var now = Runtime.Time.RealSinceStart;
            if (adPlayTime > progressMark || heldForLowVolume)
            {
                progressMark = adPlayTime;
                progressAt = now;
            }
            else if (now - progressAt >= AdTimeouts.MediaStallSeconds)
            {
                Runtime.Log.Error(string.Format(CultureInfo.InvariantCulture,
                    "qx: ad media stood still at {0} s for {1} s{2}", adPlayTime, AdTimeouts.MediaStallSeconds, MediaErrorSuffix()));
                EndVolumeCheck(failed: true);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The played ad's wait is over: its volume check stops, and with <paramref name="failed"/> the ad ends as failed.</summary>
    private void EndVolumeCheck(bool failed)
    {
        StopRoutine(csvRoutine);
        csvRoutine = null;
        adMediaFailed = failed;
    }

    /// <summary>
    /// The timer's log line. Its values stand still between two pictures of the video (the game draws about two
    /// frames for each), so the text is made only when they change.
    /// </summary>
    private string TimerLine(float playTime, float total)
    {
        if (timerLine is null || !playTime.Equals(timerLinePlayTime) || !total.Equals(timerLineTotal))
        {
            timerLinePlayTime = playTime;
            timerLineTotal = total;
            timerLine = string.Create(CultureInfo.InvariantCulture, $"ad timer: adPlayTime={playTime}, clipLength={total}");
        }
        return timerLine;
    }

    /// <summary>The video player's own error text, for the failure log line.</summary>
    private string MediaErrorSuffix()
    {
        var error = isVideoAd ? adVideoSource.Error : null;
        return string.IsNullOrEmpty(error) ? string.Empty : ": " + error;
    }
}
