using Gloopa.Engine.Core;

namespace Gloopa.Engine.UI;

/// <summary>
/// One widget to draw: a <see cref="UiImage"/>, <see cref="UiText"/>, <see cref="UiInputField"/> or
/// <see cref="UiButton"/>, its canvas, where it lands on the screen, and how many pixels one canvas unit is
/// there (canvas scale times the scale of the widget's objects), for font sizes and corner radii.
/// </summary>
public readonly record struct UiDrawItem(Component Widget, Canvas Canvas, ScreenRect Rect, float PixelsPerUnit);
