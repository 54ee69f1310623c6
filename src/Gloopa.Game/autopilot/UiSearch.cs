using Gloopa.Engine.Core;
using Gloopa.Engine.UI;

namespace Gloopa.Game.Autopilot;

/// <summary>Finds a button in a panel's tree by a part of its object's name.</summary>
internal static class UiSearch
{
    /// <summary>
    /// The first active button under <paramref name="root"/> whose name contains <paramref name="namePart"/>
    /// (<paramref name="matches"/> true) or does not (false); null when there is none.
    /// </summary>
    public static UiButton? Button(SceneObject? root, string namePart, bool matches)
    {
        if (root is null || root.IsDestroyed)
        {
            return null;
        }
        var button = root.GetComponent<UiButton>();
        if (button is not null && root.Name.Contains(namePart, StringComparison.Ordinal) == matches)
        {
            return button;
        }
        var t = root.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = Button(t.GetChild(i).SceneObject, namePart, matches);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }
}
