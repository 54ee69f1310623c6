using System.Diagnostics;
using Gloopa.Desktop.Hosting;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Korbex.Vantrel;
using Quillmarsh.Splotchwick;

namespace Gloopa.Bench;

/// <summary>
/// Times every frame of the real program (from one frame's end of work to the next, so the buffer swap and the
/// frame-rate wait are in it) and marks the frames of a video ad: from the frame its video object is switched
/// on (the decoder starts) to one second after it is switched off (teardown, revive). Counts the video frames
/// sent to the graphics device meanwhile: the drawer uploads the ad's texture whenever its version moved, once a
/// drawn frame. Accepts the first revive offer of the run, once, as a player would. Allocates nothing per frame.
/// </summary>
internal sealed class AdFrameProbe : IFrameProbe
{
    /// <summary>Frames after the ad that still count as its end.</summary>
    private const int Tail = 60;

    private readonly float[] _frameMs;
    private readonly float[] _workMs;
    private readonly bool[] _inAd;
    private readonly long[] _bytes;
    private long _last;
    private long _allocated;
    private int _sinceAd = int.MaxValue;
    private int _version;
    private bool _accepted;

    public AdFrameProbe(int capacity)
    {
        _frameMs = new float[capacity];
        _workMs = new float[capacity];
        _inAd = new bool[capacity];
        _bytes = new long[capacity];
    }

    public int Frames { get; private set; }

    /// <summary>The first and the last of the (last) ad's frames, counted from the loop's first frame; -1 without an ad.</summary>
    public (int First, int Last) AdFrames
    {
        get
        {
            var last = Array.LastIndexOf(_inAd, true, Math.Max(Frames - 1, 0));
            var first = last;
            while (first > 0 && _inAd[first - 1])
            {
                first--;
            }
            return (first, last);
        }
    }

    public int Ads { get; private set; }

    public long Uploads { get; private set; }

    public string? Summary { get; private set; }

    public void AfterWork(GameRuntime runtime, int spritesDrawn)
    {
        var now = Stopwatch.GetTimestamp();
        if (Frames >= _frameMs.Length)
        {
            return;
        }
        _frameMs[Frames] = _last == 0 ? 0f : (float)Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        _bytes[Frames] = allocated - _allocated;
        _allocated = allocated;
        AcceptFirstOffer(runtime);
        var playing = QX_AdPlay.instance is { } ad && ad.adVideoSource.SceneObject.ActiveSelf;
        if (playing)
        {
            var texture = QX_AdPlay.instance!.aV_RT;
            if (_sinceAd != 0)
            {
                Ads++;
                Uploads = 0;
                _version = texture.Version;
            }
            _sinceAd = 0;
            if (texture.Version != _version)
            {
                _version = texture.Version;
                Uploads++;
            }
        }
        else if (_sinceAd != int.MaxValue)
        {
            _sinceAd++;
        }
        _inAd[Frames] = _sinceAd <= Tail;
        Frames++;
    }

    public void Finished(FrameStats stats)
    {
        Summary = stats.Summary();
        for (var i = 0; i < Frames; i++)
        {
            _workMs[i] = stats.WorkMs(i);
        }
    }

    private void AcceptFirstOffer(GameRuntime runtime)
    {
        if (_accepted || PlayerManager.Instance is not { } player || !player.PanelRevive.ActiveSelf)
        {
            return;
        }
        _accepted = true;
        var buttons = new List<UiButton>();
        runtime.Components.FindAll(buttons);
        buttons.Find(b => b.Name == "ButtonReviveAccept" && b.IsActiveAndEnabled)?.Click();
    }

    /// <summary>
    /// What the main thread allocated in the ad's frames: in all of them, and the median frame's (a frame that plays
    /// on, without the hand-over's buffers or the first picture's).
    /// </summary>
    public (long Total, long Median) AdBytes()
    {
        var frames = new List<long>();
        for (var i = FrameStats.Settle; i < Frames; i++)
        {
            if (_inAd[i])
            {
                frames.Add(_bytes[i]);
            }
        }
        if (frames.Count == 0)
        {
            return (0, 0);
        }
        frames.Sort();
        long total = 0;
        frames.ForEach(b => total += b);
        return (total, frames[frames.Count / 2]);
    }

    /// <summary>
    /// Longest frame, its count and the frames over <paramref name="overMs"/>, of the ad's frames or of the others;
    /// and the longest work among them (input, step, sound, drawing calls: the program's part, before the swap and the wait).
    /// </summary>
    public (double Max, int Count, int Over, double MaxWork) Longest(bool inAd, double overMs)
    {
        double max = 0;
        double maxWork = 0;
        var count = 0;
        var over = 0;
        // The first frames are the start-up's (window, fonts, first uploads): not the ad's business.
        for (var i = FrameStats.Settle; i < Frames; i++)
        {
            if (_inAd[i] != inAd)
            {
                continue;
            }
            count++;
            max = Math.Max(max, _frameMs[i]);
            maxWork = Math.Max(maxWork, _workMs[i]);
            if (_frameMs[i] > overMs)
            {
                over++;
            }
        }
        return (max, count, over, maxWork);
    }
}
