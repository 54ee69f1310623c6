using System.Collections;
using Gloopa.Engine.Audio;
using Gloopa.Engine.Platform.Android;

namespace Korbex.Vantrel;

/// <summary>
/// The ad's sound around the game: the scene's other audio is silenced while an ad plays and given its
/// volumes back afterwards, and a music volume below <see cref="minVolumePercentage"/> holds the ad paused
/// with <see cref="LowVolumeWarning"/> shown, when the backend asks for that check.
/// </summary>
public partial class QX_AdPlay
{
    // Reused for every search of the scene's sources, so silencing allocates only the snapshot itself.
    private readonly List<AudioSource> sceneSources = new();

    private bool volumeQueryFailureLogged;

    /// <summary>false: silences every other audio source of the scene, remembering its volume. true: gives the remembered volumes back.</summary>
    public void ToggleSceneAudio(bool _state)
    {
        if (!_state)
        {
            assV = new Dictionary<AudioSource, float>();
            sceneSources.Clear();
            Runtime.Components.FindAll(sceneSources, includeInactive: false);
            for (var i = 0; i < sceneSources.Count; i++)
            {
                var source = sceneSources[i];
                if (source != adAudioSource)
                {
                    assV[source] = source.Volume;
                }
            }
            sceneSources.Clear();
        }
        if (assV is null)
        {
            return;
        }
        foreach (var (source, volume) in assV)
        {
            // A scene reload between silencing and restoring destroys the sources of the old scene.
            if (source.IsDestroyed)
            {
                continue;
            }
            source.Volume = _state ? volume : 0f;
        }
    }

    /// <summary>Timed routine, one step a frame until stopped: tracks the play time and holds the ad while the music volume is low.</summary>
    public IEnumerator CheckSystemVolume()
    {
        adPlayTime = Ad_SecondsRun;
        volumeQueryFailureLogged = false;
        while (true)
        {
            if (API_Manager.FLAG_AD_VOLUME)
            {
                CheckVolumeOnce();
            }
            var run = Ad_SecondsRun;
            if (run > adPlayTime)
            {
                adPlayTime = run;
            }
            yield return null;
        }
    }

    private void CheckVolumeOnce()
    {
        // Without an audio manager there is nothing to compare: the ad plays, and its play time is still tracked.
        if (OSAudioManager.deviceAudio is null)
        {
            heldForLowVolume = false;
            return;
        }
        float volume;
        try
        {
            volume = OSAudioManager.GetSystemVolume();
        }
        catch (AndroidException e)
        {
            if (!volumeQueryFailureLogged)
            {
                volumeQueryFailureLogged = true;
                Runtime.Log.Error("[AndroidNativeVolumeService] music volume could not be read: " + e.Message);
            }
            heldForLowVolume = false;
            return;
        }
        if (volume < minVolumePercentage)
        {
            PauseAd();
            LowVolumeWarning.SetActive(true);
            heldForLowVolume = true;
        }
        else
        {
            ResumeAd();
            LowVolumeWarning.SetActive(false);
            heldForLowVolume = false;
        }
    }

    /// <summary>Pauses the ad's media if it is playing.</summary>
    public void PauseAd()
    {
        if (isVideoAd)
        {
            if (adVideoSource.IsPlaying)
            {
                adVideoSource.Pause();
            }
        }
        else if (adAudioSource.IsPlaying)
        {
            adAudioSource.Pause();
        }
    }

    /// <summary>Starts the ad's media if it is not playing and has not played to its end.</summary>
    public void ResumeAd()
    {
        // Playing media that has ended would start it again from its beginning, in the ad's last moments (a video
        // would open its address again).
        if (isVideoAd)
        {
            if (!adVideoSource.IsPlaying && !adVideoSource.HasEnded)
            {
                adVideoSource.Play();
            }
        }
        else if (!adAudioSource.IsPlaying && !adAudioSource.HasEnded)
        {
            adAudioSource.Play();
        }
    }
}
