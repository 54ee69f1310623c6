using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.UI;
using Korbex.Vantrel;

namespace Gloopa.Game.Scene;

/// <summary>
/// Stacks the rows under the list panel's container from its top down, one row height apart, in child
/// order, numbers them from 1 and marks those under the device's saved name. Rows waiting for removal at
/// the end of the frame take no place. While there is no row, the empty-list label shows instead.
/// </summary>
public sealed class LeaderboardRowStack : Component
{
    public float RowHeight = 44f;

    /// <summary>Shown while the container holds no row; may be left unset.</summary>
    public SceneObject? EmptyLabel;

    protected override void OnFrame()
    {
        var children = Transform;
        var slot = 0;
        var ownName = Runtime.Settings.GetText(CheckScoreEligibility.SavedNameKey) ?? string.Empty;
        for (var i = 0; i < children.ChildCount; i++)
        {
            var row = children.GetChild(i).SceneObject;
            if (row.IsDestroyed)
            {
                continue;
            }
            var rect = row.GetComponent<UiRect>();
            if (rect is null)
            {
                continue;
            }
            var position = new Vector2(0, -slot * RowHeight);
            if (rect.Position != position)
            {
                rect.Position = position;
            }
            row.GetComponent<LeaderboardRowMark>()?.Apply(slot + 1, ownName);
            slot++;
        }
        if (EmptyLabel is not null && EmptyLabel.ActiveSelf != (slot == 0))
        {
            EmptyLabel.SetActive(slot == 0);
        }
    }
}
