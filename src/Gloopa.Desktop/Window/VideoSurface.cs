using System.Numerics;
using Gloopa.Engine.Video;
using Raylib_cs;

namespace Gloopa.Desktop.Window;

/// <summary>
/// Draws the frames of video players (render textures). Planar YUV frames go to the device as three one-channel
/// textures and are turned into colour by a small shader as they are drawn, so neither ffmpeg nor the main
/// thread converts pixels. The picture keeps its own shape: it is fitted inside the surface it is drawn on,
/// with the surface's own background showing beside it. Without shaders the planes are converted here.
/// </summary>
internal sealed unsafe class VideoSurface : IDisposable
{
    // BT.601 limited range, as ffmpeg's decoders put out: luma 16-235, chroma 16-240 around 128.
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D planeU;
        uniform sampler2D planeV;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float y = (texture(texture0, fragTexCoord).r - 0.0625) * 1.1644;
            float u = texture(planeU, fragTexCoord).r - 0.5;
            float v = texture(planeV, fragTexCoord).r - 0.5;
            vec3 rgb = vec3(y + 1.5960 * v, y - 0.3918 * u - 0.8130 * v, y + 2.0172 * u);
            finalColor = vec4(clamp(rgb, 0.0, 1.0), 1.0) * colDiffuse * fragColor;
        }
        """;

    private readonly TextureCache _textures;
    private Planes? _planes;
    private RenderTexture? _planesOf;
    private Shader _shader;
    private int _locU;
    private int _locV;
    private bool _shaderTried;
    private bool _shaderOk;
    private byte[] _rgba = Array.Empty<byte>();
    private Gloopa.Engine.Rendering.Texture? _converted;
    private int _countedVersion = -1;
    private RenderTexture? _countedOf;

    public VideoSurface(TextureCache textures)
    {
        _textures = textures;
    }

    /// <summary>Frames sent to the graphics device since the start (each frame once, all its planes together).</summary>
    public static long Uploads { get; private set; }

    /// <summary>The part of <paramref name="surface"/> a picture of <paramref name="width"/> x <paramref name="height"/> fills at its own aspect, centred.</summary>
    public static Rectangle Fit(Rectangle surface, int width, int height)
    {
        if (width <= 0 || height <= 0 || surface.Width <= 0 || surface.Height <= 0)
        {
            return surface;
        }
        var scale = MathF.Min(surface.Width / width, surface.Height / height);
        var w = width * scale;
        var h = height * scale;
        return new Rectangle(surface.X + ((surface.Width - w) * 0.5f), surface.Y + ((surface.Height - h) * 0.5f), w, h);
    }

    public void Draw(RenderTexture video, Rectangle surface, Raylib_cs.Color tint)
    {
        if (video.IsReleased || video.Pixels.Length < VideoFrameSize.Bytes(video.Format, video.Width, video.Height))
        {
            return;
        }
        var dest = Fit(surface, video.Width, video.Height);
        if (video.Format != VideoFrameFormat.I420)
        {
            var version = video.Version;
            if (_textures.TryGet(video, out var device))
            {
                CountUpload(video, version);
                Raylib.DrawTexturePro(device, new Rectangle(0, 0, device.Width, device.Height), dest, Vector2.Zero, 0, tint);
            }
            return;
        }
        if (!ShaderReady())
        {
            DrawConverted(video, dest, tint);
            return;
        }
        var planes = PlanesFor(video);
        // Raylib binds the extra planes with the batch that the shader draws.
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _locU, planes.U);
        Raylib.SetShaderValueTexture(_shader, _locV, planes.V);
        Raylib.DrawTexturePro(planes.Y, new Rectangle(0, 0, video.Width, video.Height), dest, Vector2.Zero, 0, tint);
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// Makes the colour shader and draws once with it, unseen (one fully transparent pixel), so that the first
    /// picture of an ad does not also wait for the driver to compile the shader. Call between frames' drawing
    /// calls, once, at a frame with little else to do.
    /// </summary>
    public void Prepare()
    {
        if (!ShaderReady())
        {
            return;
        }
        // Planes of a token size; the first picture replaces them with its own.
        var planes = _planes ??= new Planes(2, 2);
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _locU, planes.U);
        Raylib.SetShaderValueTexture(_shader, _locV, planes.V);
        Raylib.DrawTexturePro(planes.Y, new Rectangle(0, 0, 2, 2), new Rectangle(0, 0, 1, 1), Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 0));
        Raylib.EndShaderMode();
    }

    private void CountUpload(RenderTexture video, int version)
    {
        if (!ReferenceEquals(video, _countedOf) || version != _countedVersion)
        {
            _countedOf = video;
            _countedVersion = version;
            Uploads++;
        }
    }

    private bool ShaderReady()
    {
        if (!_shaderTried)
        {
            _shaderTried = true;
            _shader = Raylib.LoadShaderFromMemory(null, FragmentShader);
            _shaderOk = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
            if (_shaderOk)
            {
                _locU = Raylib.GetShaderLocation(_shader, "planeU");
                _locV = Raylib.GetShaderLocation(_shader, "planeV");
                _shaderOk = _locU >= 0 && _locV >= 0;
            }
        }
        return _shaderOk;
    }

    /// <summary>The device planes of <paramref name="video"/>, made at its size and refreshed when it holds a new frame.</summary>
    private Planes PlanesFor(RenderTexture video)
    {
        var planes = _planes;
        if (planes is null || !ReferenceEquals(_planesOf, video) || planes.Width != video.Width || planes.Height != video.Height)
        {
            planes?.Dispose();
            planes = new Planes(video.Width, video.Height);
            _planes = planes;
            _planesOf = video;
        }
        if (planes.Version != video.Version)
        {
            planes.Upload(video.Pixels);
            planes.Version = video.Version;
            Uploads++;
        }
        return planes;
    }

    /// <summary>Where no shader can be made: the planes turned into RGBA here, slower but the same picture.</summary>
    private void DrawConverted(RenderTexture video, Rectangle dest, Raylib_cs.Color tint)
    {
        if (_converted is null || _converted.Width != video.Width || _converted.Height != video.Height)
        {
            _rgba = new byte[video.Width * video.Height * 4];
            _converted = new Gloopa.Engine.Rendering.Texture("video frame", video.Width, video.Height, _rgba);
            _countedVersion = -1;
        }
        if (!ReferenceEquals(video, _countedOf) || video.Version != _countedVersion)
        {
            I420.ToRgba(video.Pixels, video.Width, video.Height, _rgba);
            _converted.MarkChanged();
            CountUpload(video, video.Version);
        }
        if (_textures.TryGet(_converted, out var device))
        {
            Raylib.DrawTexturePro(device, new Rectangle(0, 0, device.Width, device.Height), dest, Vector2.Zero, 0, tint);
        }
    }

    public void Dispose()
    {
        _planes?.Dispose();
        _planes = null;
        if (_shaderOk)
        {
            Raylib.UnloadShader(_shader);
            _shaderOk = false;
        }
    }

    /// <summary>The three one-channel textures of one picture size.</summary>
    private sealed class Planes : IDisposable
    {
        public Planes(int width, int height)
        {
            Width = width;
            Height = height;
            Y = Make(width, height);
            U = Make(VideoFrameSize.ChromaWidth(width), VideoFrameSize.ChromaHeight(height));
            V = Make(VideoFrameSize.ChromaWidth(width), VideoFrameSize.ChromaHeight(height));
        }

        public int Width { get; }

        public int Height { get; }

        public int Version { get; set; } = int.MinValue;

        public Texture2D Y { get; }

        public Texture2D U { get; }

        public Texture2D V { get; }

        public void Upload(byte[] frame)
        {
            var luma = Width * Height;
            var chroma = VideoFrameSize.ChromaWidth(Width) * VideoFrameSize.ChromaHeight(Height);
            fixed (byte* p = frame)
            {
                Raylib.UpdateTexture(Y, p);
                Raylib.UpdateTexture(U, p + luma);
                Raylib.UpdateTexture(V, p + luma + chroma);
            }
        }

        private static Texture2D Make(int width, int height)
        {
            // An empty texture of the plane's size; the frames are written into it.
            var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedGrayscale, 1);
            var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }

        public void Dispose()
        {
            Raylib.UnloadTexture(Y);
            Raylib.UnloadTexture(U);
            Raylib.UnloadTexture(V);
        }
    }
}
