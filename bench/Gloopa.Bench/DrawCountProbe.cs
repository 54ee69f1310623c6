using System.Diagnostics;
using Gloopa.Desktop.Hosting;
using Gloopa.Engine;
using Gloopa.Engine.Rendering;
using Gloopa.Engine.UI;
using Gloopa.Game.Autopilot;
using Raylib_cs;

namespace Gloopa.Bench;

/// <summary>
/// Counts, frame by frame, what the real program drew: sprites (world sprites past culling, live particles and
/// UI images, each one textured quad) and text strings with their characters. Reads the same engine lists the
/// drawers read, between the frame's work and its buffer swap, and allocates nothing once its lists have grown.
/// It also keeps what the autopilot's own work took in each frame: the bench's stand-in for a player, whose
/// finger would cost the program nothing.
/// </summary>
internal sealed class DrawCountProbe : IFrameProbe
{
    private readonly List<UiDrawItem> _items = new(128);
    private readonly List<ParticleEffect> _effects = new(16);
    private readonly float[] _playerMs;
    private Autopilot? _player;
    private long _playerTicks;

    public DrawCountProbe(int capacity)
    {
        Sprites = new int[capacity];
        Texts = new int[capacity];
        Characters = new int[capacity];
        _playerMs = new float[capacity];
    }

    public int[] Sprites { get; }

    public int[] Texts { get; }

    public int[] Characters { get; }

    public int Frames { get; private set; }

    /// <summary>The size of the program's window in its last frame (the baselines open theirs at that size).</summary>
    public (int Width, int Height) Window { get; private set; }

    /// <summary>Records the drawing calls for the replay; its frame ends here, outside the frame's work.</summary>
    public DrawRecorder? Recorder { get; init; }

    /// <summary>The frame loop's own summary line ("frames: N, frame mean ..."), once the loop has ended.</summary>
    public string? Summary { get; private set; }

    /// <summary>The program's work per frame with the autopilot's own work taken out, once the loop has ended.</summary>
    public WorkFigures? WorkLessPlayer { get; private set; }

    /// <summary>The autopilot's own work per frame, once the loop has ended.</summary>
    public WorkFigures? Player { get; private set; }

    public void AfterWork(GameRuntime runtime, int spritesDrawn)
    {
        if (Frames >= Sprites.Length)
        {
            return;
        }
        Recorder?.EndFrame();
        Window = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _player ??= runtime.Components.FindFirst<Autopilot>();
        if (_player is not null)
        {
            _playerMs[Frames] = (float)Stopwatch.GetElapsedTime(0, _player.WorkTicks - _playerTicks).TotalMilliseconds;
            _playerTicks = _player.WorkTicks;
        }
        var sprites = spritesDrawn + LiveParticles(runtime);
        var texts = 0;
        var characters = 0;
        runtime.Ui.CollectDrawables(_items);
        for (var i = 0; i < _items.Count; i++)
        {
            switch (_items[i].Widget)
            {
                case UiImage image when image.FillAmount > 0 && image.Color.A > 0:
                    sprites++;
                    break;
                case UiText text when text.Text.Length > 0 && text.Color.A > 0:
                    texts += Lines(text.Text);
                    characters += text.Text.Length;
                    break;
                case UiInputField field:
                    var shown = field.Text.Length == 0 ? field.Placeholder : field.Text;
                    if (shown.Length > 0)
                    {
                        texts++;
                        characters += shown.Length;
                    }
                    break;
            }
        }
        _items.Clear();
        Sprites[Frames] = sprites;
        Texts[Frames] = texts;
        Characters[Frames] = characters;
        Frames++;
    }

    public void Finished(FrameStats stats)
    {
        Summary = stats.Summary();
        // As the summary does: the first frame (start-up) is left out.
        var less = new float[Math.Max(0, Frames - 1)];
        var player = new float[less.Length];
        for (var i = 1; i < Frames; i++)
        {
            less[i - 1] = stats.WorkMs(i) - _playerMs[i];
            player[i - 1] = _playerMs[i];
        }
        WorkLessPlayer = WorkFigures.Of(less);
        Player = WorkFigures.Of(player);
    }

    public double Mean(int[] perFrame)
    {
        double sum = 0;
        for (var i = 0; i < Frames; i++)
        {
            sum += perFrame[i];
        }
        return sum / Math.Max(1, Frames);
    }

    public int Max(int[] perFrame)
    {
        var max = 0;
        for (var i = 0; i < Frames; i++)
        {
            max = Math.Max(max, perFrame[i]);
        }
        return max;
    }

    private int LiveParticles(GameRuntime runtime)
    {
        runtime.Rendering.GetEffectOrder(_effects);
        var count = 0;
        for (var e = 0; e < _effects.Count; e++)
        {
            var particles = _effects[e].Particles;
            var live = Math.Min(_effects[e].LiveCount, particles.Length);
            for (var i = 0; i < live; i++)
            {
                if (particles[i].Size > 0 && particles[i].Color.A > 0)
                {
                    count++;
                }
            }
        }
        _effects.Clear();
        return count;
    }

    private static int Lines(string text)
    {
        var lines = 1;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                lines++;
            }
        }
        return lines;
    }
}
