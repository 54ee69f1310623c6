using Gloopa.Engine.Storage;

namespace Gloopa.Desktop.Window;

/// <summary>
/// Where the window was and how large, and whether it was fullscreen, kept in the settings so the next start
/// opens it the same way. The rectangle is the window's own (not fullscreen) one.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string XKey = "WINDOW_X";
    public const string YKey = "WINDOW_Y";
    public const string WidthKey = "WINDOW_WIDTH";
    public const string HeightKey = "WINDOW_HEIGHT";
    public const string FullscreenKey = "WINDOW_FULLSCREEN";

    /// <summary>Smallest window the game is usable in.</summary>
    public const int MinWidth = 180;
    public const int MinHeight = 320;

    /// <summary>Share of the work area the first window may take.</summary>
    public const double StartShare = 0.9;

    /// <summary>The remembered placement, or null when none is stored or it is unusable.</summary>
    public static WindowPlacement? Load(SettingsStore settings)
    {
        if (!settings.HasKey(WidthKey) || !settings.HasKey(HeightKey))
        {
            return null;
        }
        var p = new WindowPlacement(settings.GetInt(XKey, 0), settings.GetInt(YKey, 0), settings.GetInt(WidthKey, 0),
            settings.GetInt(HeightKey, 0), settings.GetInt(FullscreenKey, 0) == 1);
        return p.Width >= MinWidth && p.Height >= MinHeight && p.Width <= 16384 && p.Height <= 16384 ? p : null;
    }

    public void Save(SettingsStore settings)
    {
        settings.SetInt(XKey, X);
        settings.SetInt(YKey, Y);
        settings.SetInt(WidthKey, Width);
        settings.SetInt(HeightKey, Height);
        settings.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// The first window on a work area: the game's 9:16 at its preferred height, made smaller when that is more
    /// than <see cref="StartShare"/> of the area in either direction, and centred in the area.
    /// </summary>
    public static WindowPlacement Start((int X, int Y, int Width, int Height) area, int preferredHeight)
    {
        var maxW = (int)(area.Width * StartShare);
        var maxH = (int)(area.Height * StartShare);
        var h = Math.Min(preferredHeight, maxH);
        var w = (int)Math.Round(h * (double)Viewport.AspectWidth / Viewport.AspectHeight);
        if (w > maxW)
        {
            w = maxW;
            h = (int)Math.Round(w * (double)Viewport.AspectHeight / Viewport.AspectWidth);
        }
        w = Math.Max(MinWidth, w);
        h = Math.Max(MinHeight, h);
        return new WindowPlacement(area.X + (area.Width - w) / 2, area.Y + (area.Height - h) / 2, w, h, false);
    }

    /// <summary>Whether the window's top edge (where it is grabbed) lies on the area, so a window left on a monitor that is gone is not restored off-screen.</summary>
    public bool TopEdgeOn((int X, int Y, int Width, int Height) area)
    {
        var visible = Math.Min(X + Width, area.X + area.Width) - Math.Max(X, area.X);
        return visible >= 60 && Y >= area.Y && Y < area.Y + area.Height - 40;
    }
}
