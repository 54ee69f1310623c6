using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;
using Gloopa.Engine.UI;

namespace Gloopa.Game.Scene;

/// <summary>Small factories for UI widgets in canvas units (540 x 960, y up), so every panel of the game looks alike.</summary>
public static class SceneUi
{
    public static readonly Color TextColor = new(1f, 1f, 1f, 1f);
    public static readonly Color SoftTextColor = new(0.85f, 0.88f, 1f, 0.85f);
    public static readonly Color ButtonColor = new(1f, 0.55f, 0.25f, 1f);
    public static readonly Color QuietButtonColor = new(0.35f, 0.38f, 0.5f, 1f);
    public static readonly Color DimColor = new(0.02f, 0.02f, 0.08f, 0.7f);

    /// <summary>A canvas root that fills the screen.</summary>
    public static SceneObject Canvas(string name, int sortingOrder)
    {
        var obj = new SceneObject(name);
        obj.AddComponent(new Canvas { SortingOrder = sortingOrder });
        obj.AddComponent(new UiRect { Stretch = true, Size = Vector2.Zero });
        return obj;
    }

    /// <summary>A widget rectangle hung from <paramref name="anchor"/> of the parent (fractions of its size).</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.AddComponent(new UiRect { Anchor = anchor, Pivot = new Vector2(0.5f, 0.5f), Position = position, Size = size });
        return obj;
    }

    /// <summary>An empty rectangle that fills its parent, to group widgets that show and hide together.</summary>
    public static SceneObject Group(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.AddComponent(new UiRect { Stretch = true, Size = Vector2.Zero });
        return obj;
    }

    public static UiText Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, float fontSize, Color color)
    {
        var obj = Rect(parent, name, anchor, position, new Vector2(520, fontSize * 1.3f));
        return obj.AddComponent(new UiText { Text = text, FontSize = fontSize, Color = color, Align = TextAlign.Center });
    }

    /// <summary>A full-size image behind the parent's other widgets: a dim layer that keeps touches from what lies below.</summary>
    public static UiImage Backdrop(SceneObject parent, Color color)
    {
        var obj = new SceneObject("Backdrop", parent.Transform);
        obj.AddComponent(new UiRect { Stretch = true, Size = Vector2.Zero });
        return obj.AddComponent(new UiImage { Color = color, BlocksTouches = true });
    }

    /// <summary>A rounded button with a centred label; <paramref name="onClick"/> is bound as its listener when given.</summary>
    public static UiButton Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action? onClick = null, float fontSize = 34f)
    {
        var obj = Rect(parent, name, anchor, position, size);
        obj.AddComponent(new UiImage { Color = color, CornerRadius = size.Y * 0.5f });
        var button = obj.AddComponent(new UiButton());
        var labelObj = new SceneObject(name + " Label", obj.Transform);
        labelObj.AddComponent(new UiRect { Stretch = true, Size = Vector2.Zero });
        labelObj.AddComponent(new UiText { Text = label, FontSize = fontSize, Color = TextColor, Align = TextAlign.Center });
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }
        return button;
    }
}
